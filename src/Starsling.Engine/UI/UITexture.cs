using System.Drawing;
using System.Numerics;
using Starsling.Engine.Assets;

namespace Starsling.Engine.UI;

/// <summary>
/// A sprite widget showing a whole texture (<see cref="MainTexture"/>, or the part of it in <see cref="UVRect"/>) or
/// a sprite made at run time (<see cref="Sprite"/>, which takes precedence). A destroyed sprite or an unloaded
/// texture draws nothing.
/// </summary>
public class UITexture : SpriteWidget
{
    private Texture? texture;
    private Sprite? sprite;

    /// <summary>The texture shown: the sprite's when a sprite is set. Setting it clears the sprite.</summary>
    public Texture? MainTexture
    {
        get => sprite?.Texture ?? texture;
        set
        {
            texture = value;
            sprite = null;
        }
    }

    /// <summary>A run-time sprite to show instead of a whole texture.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>The part of <see cref="MainTexture"/> shown, in texture coordinates (0..1, origin top left).</summary>
    public RectangleF UVRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Nine-slice borders in pixels for a sliced whole texture (x left, y top, z right, w bottom).</summary>
    public Vector4 Border { get; set; }

    /// <inheritdoc />
    protected override bool TryGetSource(out Texture? tex, out RectangleF uv, out Vector4 border, out Vector2 pixelSize)
    {
        if (sprite is not null)
        {
            tex = sprite.Texture;
            if (sprite.IsDestroyed || tex.IsUnloaded)
            {
                uv = default;
                border = default;
                pixelSize = default;
                return false;
            }

            var r = sprite.Rect;
            uv = new RectangleF(r.X / tex.Width, r.Y / tex.Height, r.Width / tex.Width, r.Height / tex.Height);
            border = sprite.Border;
            pixelSize = new Vector2(r.Width, r.Height);
            return true;
        }

        tex = texture;
        if (tex is null || tex.IsUnloaded)
        {
            uv = default;
            border = default;
            pixelSize = default;
            return false;
        }

        uv = UVRect;
        border = Border;
        pixelSize = new Vector2(tex.Width * uv.Width, tex.Height * uv.Height);
        return true;
    }
}
