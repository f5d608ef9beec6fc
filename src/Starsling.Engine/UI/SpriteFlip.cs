namespace Starsling.Engine.UI;

/// <summary>Mirroring of a sprite widget's picture.</summary>
public enum SpriteFlip
{
    None,
    Horizontally,
    Vertically,
    Both,
}
