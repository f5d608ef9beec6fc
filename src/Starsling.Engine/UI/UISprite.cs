using System.Drawing;
using System.Numerics;
using Starsling.Engine.Assets;

namespace Starsling.Engine.UI;

/// <summary>
/// A sprite widget showing an atlas sprite chosen by name (<see cref="SpriteName"/>), or a sprite given directly.
/// A name no atlas holds draws nothing and logs a warning once.
/// </summary>
public class UISprite : SpriteWidget
{
    private string? spriteName;
    private Sprite? sprite;
    private bool resolved;

    /// <summary>The atlas sprite's name; setting it looks the sprite up.</summary>
    public string? SpriteName
    {
        get => spriteName;
        set
        {
            if (spriteName == value && resolved)
            {
                return;
            }

            spriteName = value;
            sprite = null;
            resolved = false;
        }
    }

    /// <summary>The sprite drawn (null when the name is unknown). Setting it also sets <see cref="SpriteName"/>.</summary>
    public Sprite? Sprite
    {
        get
        {
            Resolve();
            return sprite is { IsDestroyed: false } ? sprite : null;
        }
        set
        {
            sprite = value;
            spriteName = value?.Name;
            resolved = true;
        }
    }

    /// <summary>True when there is a sprite to draw.</summary>
    public bool IsValid => Sprite is not null;

    /// <inheritdoc />
    protected override bool TryGetSource(out Texture? texture, out RectangleF uv, out Vector4 border, out Vector2 pixelSize)
    {
        var s = Sprite;
        if (s is null)
        {
            texture = null;
            uv = default;
            border = default;
            pixelSize = default;
            return false;
        }

        texture = s.Texture;
        var r = s.Rect;
        uv = new RectangleF(r.X / texture.Width, r.Y / texture.Height, r.Width / texture.Width, r.Height / texture.Height);
        border = s.Border;
        pixelSize = new Vector2(r.Width, r.Height);
        return true;
    }

    private void Resolve()
    {
        if (resolved)
        {
            return;
        }

        resolved = true;
        if (string.IsNullOrEmpty(spriteName))
        {
            sprite = null;
            return;
        }

        sprite = SpriteAtlases.Get(spriteName);
        if (sprite is null)
        {
            Application.Log(LogType.Warning, $"The sprite '{spriteName}' is in no atlas ('{Name}').", string.Empty);
        }
    }
}
