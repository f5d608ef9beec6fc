using System.Drawing;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Audio;
using Starsling.Engine.UI;

namespace Starsling.Data;

/// <summary>
/// Loads packaged textures by path and keeps each loaded until its group is released, so screens that switch
/// pictures often load each one once; makes whole-texture sprites and keeps track of them so they can be
/// destroyed together.
/// </summary>
public sealed class TextureManager
{
    /// <summary>Pixels per unit of the sprites made here.</summary>
    public const float SpritePixelsPerUnit = 64f;

    private readonly Dictionary<TextureType, Dictionary<string, Texture>> textureTypeMap = new();
    private readonly Dictionary<Texture, TextureInfo> texInfo = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> createdSprites = new(ReferenceEqualityComparer.Instance);
    private readonly Func<string, Texture?> loadTexture;
    private readonly Action releaseUnusedAssets;

    /// <summary>A manager over the packaged assets.</summary>
    public TextureManager()
        : this(LoadPackagedTexture, Resources.UnloadUnusedAssets)
    {
    }

    /// <summary>A manager over the given loader and release step.</summary>
    internal TextureManager(Func<string, Texture?> loadTexture, Action releaseUnusedAssets)
    {
        this.loadTexture = loadTexture;
        this.releaseUnusedAssets = releaseUnusedAssets;
    }

    /// <summary>
    /// The texture at <paramref name="path"/> under <paramref name="type"/>: the one held since its first load,
    /// else loaded now and held. Null when there is no asset (nothing is remembered, so a later call tries again).
    /// </summary>
    public Texture? LoadTexture(TextureType type, string path)
    {
        if (!textureTypeMap.TryGetValue(type, out var paths))
        {
            paths = new Dictionary<string, Texture>(StringComparer.Ordinal);
            textureTypeMap[type] = paths;
        }

        if (paths.TryGetValue(path, out var held))
        {
            return held;
        }

        var texture = loadTexture(path);
        if (texture is null)
        {
            return null;
        }

        paths[path] = texture;
        texInfo[texture] = new TextureInfo(type, path);
        return texture;
    }

    /// <summary>The type and path a held texture was loaded under.</summary>
    public bool TryGetTextureInfo(Texture texture, out TextureInfo info) => texInfo.TryGetValue(texture, out info);

    /// <summary>
    /// A sprite covering the whole texture at <paramref name="path"/>, pivot in the centre, 64 pixels per unit;
    /// null when the texture cannot be loaded. The sprite is destroyed by <see cref="DeleteSprite"/> or
    /// <see cref="DestroyAllSprites"/>.
    /// </summary>
    public Sprite? CreateSprite(TextureType type, string path)
    {
        var texture = LoadTexture(type, path);
        if (texture is null)
        {
            return null;
        }

        var sprite = Sprite.Create(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), SpritePixelsPerUnit);
        createdSprites.Add(sprite);
        return sprite;
    }

    /// <summary>True when <paramref name="sprite"/> was made here and is not destroyed yet.</summary>
    public bool IsCreatedHere(Sprite? sprite) => sprite is not null && createdSprites.Contains(sprite);

    /// <summary>Destroys <paramref name="sprite"/> at once if it was made here; any other sprite is left alone.</summary>
    public void DeleteSprite(Sprite? sprite)
    {
        if (sprite is not null && createdSprites.Remove(sprite))
        {
            sprite.Destroy();
        }
    }

    /// <summary>
    /// Gives <paramref name="destImage"/> a new whole-texture sprite of <paramref name="path"/>, drawn as
    /// <paramref name="renderType"/>. The widget's current sprite is destroyed first when it was made here (a
    /// sprite from elsewhere is only let go). Returns the new sprite; null when the widget is absent (nothing
    /// changes) or the texture cannot be loaded (the widget is then left without a sprite).
    /// </summary>
    public Sprite? ReplaceSprite(UITexture? destImage, TextureType type, string path, SpriteType renderType)
    {
        if (!destImage.IsAlive())
        {
            return null;
        }

        DeleteSprite(destImage!.Sprite);
        var sprite = CreateSprite(type, path);
        destImage.Type = renderType;
        destImage.Sprite = sprite;
        return sprite;
    }

    /// <summary>
    /// Destroys the sprite of <paramref name="image"/> if it was made here, then clears the widget's sprite
    /// either way. Does nothing for an absent widget.
    /// </summary>
    public void DeleteSprite(UITexture? image)
    {
        if (!image.IsAlive())
        {
            return;
        }

        DeleteSprite(image!.Sprite);
        image.Sprite = null;
    }

    /// <summary>Destroys every sprite made here.</summary>
    public void DestroyAllSprites()
    {
        foreach (var sprite in createdSprites)
        {
            sprite.Destroy();
        }

        createdSprites.Clear();
    }

    /// <summary>
    /// Releases every texture held under <paramref name="texType"/>, forgets them, then has the asset cache drop
    /// everything no longer in use. A texture object also held under another type stays loaded there.
    /// </summary>
    public void UnloadTextures(TextureType texType)
    {
        if (textureTypeMap.Remove(texType, out var paths))
        {
            foreach (var texture in paths.Values)
            {
                var heldElsewhere = FindHolder(texture);
                if (heldElsewhere is { } other)
                {
                    texInfo[texture] = other;
                    continue;
                }

                texInfo.Remove(texture);
                texture.Unload();
            }
        }

        releaseUnusedAssets();
    }

    /// <summary>The number of textures held over all types.</summary>
    public int GetLoadedTextureCount()
    {
        var count = 0;
        foreach (var paths in textureTypeMap.Values)
        {
            count += paths.Count;
        }

        return count;
    }

    /// <summary>The number of sprites made here and not destroyed.</summary>
    public int GetCreatedSpriteCount() => createdSprites.Count;

    private TextureInfo? FindHolder(Texture texture)
    {
        foreach (var (type, paths) in textureTypeMap)
        {
            foreach (var (path, held) in paths)
            {
                if (ReferenceEquals(held, texture))
                {
                    return new TextureInfo(type, path);
                }
            }
        }

        return null;
    }

    private static Texture? LoadPackagedTexture(string path)
    {
        var texture = Resources.Load<Texture>(path);
        if (texture is null && (Resources.Exists<TextAsset>(path) || Resources.Exists<AudioClip>(path)))
        {
            throw new InvalidOperationException($"The asset at {path} is not a texture.");
        }

        return texture;
    }
}
