namespace Starsling.Gameplay.Patterns;

/// <summary>
/// One hand-made slab of the field, 1024 units wide and 1280 high, as a pattern file holds it. Level 100 closes a
/// stage; level 200 is used while fever lasts; other levels are drawn by the stage table.
/// </summary>
public sealed class PatternData
{
    /// <summary>Level of a pattern that closes a stage and carries the stage line.</summary>
    public const int StageCloserLevel = 100;

    /// <summary>Level of the patterns used while fever lasts.</summary>
    public const int FeverLevel = 200;

    public int Level;

    /// <summary>Blocks in file order: ordinary blocks first, then the wormhole pair.</summary>
    public List<BlockPatternData> BlockList = new();

    /// <summary>Items in file order: items first, then coins.</summary>
    public List<ItemPatternData> ItemList = new();

    /// <summary>The file the record came from, without folder and extension; only log lines use it.</summary>
    public string? Filename;
}
