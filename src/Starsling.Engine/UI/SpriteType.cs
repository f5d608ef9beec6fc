namespace Starsling.Engine.UI;

/// <summary>How a sprite widget lays its picture over its rectangle.</summary>
public enum SpriteType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: the corners keep their size, the edges and the middle stretch.</summary>
    Sliced,

    /// <summary>Part of the picture, by <see cref="SpriteWidget.FillAmount"/> and <see cref="SpriteWidget.FillDirection"/>.</summary>
    Filled,
}
