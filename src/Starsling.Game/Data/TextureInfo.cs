namespace Starsling.Data;

/// <summary>Under which type and path a texture was loaded.</summary>
public readonly record struct TextureInfo(TextureType TextureType, string TexturePath);
