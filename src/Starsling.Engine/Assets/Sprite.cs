using System.Drawing;
using System.Numerics;

namespace Starsling.Engine.Assets;

/// <summary>
/// A rectangle of a texture, with nine-slice borders (left, top, right, bottom, in pixels), a pivot (0..1, from the
/// bottom left) and a pixels-per-unit factor. Sprites of the atlases are named and unique; sprites made at run
/// time by <see cref="Create"/> are destroyed by their maker.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, Texture texture, RectangleF rect, Vector4 border, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels, y down from the top of the texture.</summary>
    public RectangleF Rect { get; }

    /// <summary>Nine-slice borders in pixels: X = left, Y = top, Z = right, W = bottom.</summary>
    public Vector4 Border { get; }

    /// <summary>The pivot in the sprite's rectangle, 0..1 on each axis.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>True when the sprite has nine-slice borders.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    public bool IsDestroyed { get; private set; }

    /// <summary>Makes a sprite over <paramref name="rect"/> of <paramref name="texture"/>.</summary>
    public static Sprite Create(Texture texture, RectangleF rect, Vector2 pivot, float pixelsPerUnit) =>
        Create(texture.Name, texture, rect, Vector4.Zero, pivot, pixelsPerUnit);

    /// <summary>Makes a named sprite with nine-slice borders.</summary>
    public static Sprite Create(string name, Texture texture, RectangleF rect, Vector4 border, Vector2 pivot, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Left < 0 || rect.Top < 0 || rect.Right > texture.Width || rect.Bottom > texture.Height || rect.Width <= 0 || rect.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"The sprite '{name}' lies outside its texture '{texture.Name}'.");
        }

        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(border), $"The borders of sprite '{name}' do not fit inside it.");
        }

        return new Sprite(name, texture, rect, border, pivot, pixelsPerUnit <= 0 ? 100f : pixelsPerUnit);
    }

    /// <summary>Marks the sprite destroyed; widgets stop drawing it.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => Name;
}
