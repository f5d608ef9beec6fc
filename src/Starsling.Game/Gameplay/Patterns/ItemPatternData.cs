namespace Starsling.Gameplay.Patterns;

/// <summary>One item of a pattern: its kind and place, in units from the pattern's centre.</summary>
public sealed class ItemPatternData
{
    /// <summary>Identifier of the item kind in the item table.</summary>
    public int UniqueID;

    public int PosX;

    public int PosY;
}
