namespace Starsling.Data;

/// <summary>Groups of textures that are released together.</summary>
public enum TextureType
{
    /// <summary>Textures of effects and widgets.</summary>
    UI = 0,

    /// <summary>Background pictures.</summary>
    BG = 1,
}
