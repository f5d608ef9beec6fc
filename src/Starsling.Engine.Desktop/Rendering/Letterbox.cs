using System.Numerics;

namespace Starsling.Engine.Desktop.Rendering;

/// <summary>
/// Where the canvas sits in the window: scaled uniformly to fit and centred, with bars on the two sides that do not
/// fill. <see cref="Scale"/> is window pixels per canvas unit.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    /// <summary>Fits a canvas of <paramref name="canvasWidth"/> × <paramref name="canvasHeight"/> units into a window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float canvasWidth, float canvasHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / canvasWidth, h / canvasHeight);
        // The bound side fills the window exactly; rounding must not push it a pixel off.
        var ox = MathF.Max(0f, MathF.Floor((w - canvasWidth * scale) * 0.5f + 1e-3f));
        var oy = MathF.Max(0f, MathF.Floor((h - canvasHeight * scale) * 0.5f + 1e-3f));
        return new Letterbox(scale, ox, oy, canvasWidth, canvasHeight);
    }

    /// <summary>The canvas in window pixels, rounded outwards to whole pixels.</summary>
    public (int X, int Y, int Width, int Height) PixelRect =>
        ((int)OffsetX, (int)OffsetY, (int)MathF.Ceiling(CanvasWidth * Scale), (int)MathF.Ceiling(CanvasHeight * Scale));

    /// <summary>A window pixel position in canvas units (outside the canvas when the pixel is on a bar).</summary>
    public Vector2 ToCanvas(Vector2 windowPixels) =>
        new((windowPixels.X - OffsetX) / Scale, (windowPixels.Y - OffsetY) / Scale);

    /// <summary>A canvas position in window pixels.</summary>
    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    /// <summary>True when a canvas position lies on the canvas.</summary>
    public bool Contains(Vector2 canvas) =>
        canvas.X >= 0f && canvas.Y >= 0f && canvas.X < CanvasWidth && canvas.Y < CanvasHeight;
}
