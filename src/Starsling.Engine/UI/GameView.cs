using System.Drawing;
using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// A read-only view of the active scene's <see cref="SceneView"/>: the window, the letterboxed game view inside it
/// and the canvas (<see cref="CanvasWidth"/> units wide). Without an active scene it reports a 540 × 960 window.
/// </summary>
public static class GameView
{
    /// <summary>The width of the UI canvas in units.</summary>
    public const float CanvasWidth = 1024f;

    private static readonly SceneView Unset = new();

    private static SceneView Current => Scene.Active?.View ?? Unset;

    /// <inheritdoc cref="SceneView.MinAspect"/>
    public static float MinAspect => Current.MinAspect;

    /// <inheritdoc cref="SceneView.MaxAspect"/>
    public static float MaxAspect => Current.MaxAspect;

    /// <inheritdoc cref="SceneView.WindowWidth"/>
    public static int WindowWidth => Current.WindowWidth;

    /// <inheritdoc cref="SceneView.WindowHeight"/>
    public static int WindowHeight => Current.WindowHeight;

    /// <inheritdoc cref="SceneView.ViewRect"/>
    public static RectangleF ViewRect => Current.ViewRect;

    /// <inheritdoc cref="SceneView.Width"/>
    public static int Width => Current.Width;

    /// <inheritdoc cref="SceneView.Height"/>
    public static int Height => Current.Height;

    /// <inheritdoc cref="SceneView.CanvasHeight"/>
    public static float CanvasHeight => Current.CanvasHeight;

    /// <inheritdoc cref="SceneView.UnitsPerPixel"/>
    public static float UnitsPerPixel => Current.UnitsPerPixel;

    /// <inheritdoc cref="SceneView.SafeArea"/>
    public static RectangleF SafeArea => Current.SafeArea;

    /// <inheritdoc cref="SceneView.Version"/>
    public static int Version => Current.Version;

    /// <inheritdoc cref="SceneView.CanvasToWindow"/>
    public static Matrix3x2 CanvasToWindow => Current.CanvasToWindow;

    /// <inheritdoc cref="SceneView.WindowToScreen"/>
    public static Vector2 WindowToScreen(Vector2 window) => Current.WindowToScreen(window);

    /// <inheritdoc cref="SceneView.ScreenToWindow"/>
    public static Vector2 ScreenToWindow(Vector2 screen) => Current.ScreenToWindow(screen);

    /// <inheritdoc cref="SceneView.ScreenToCanvas"/>
    public static Vector2 ScreenToCanvas(Vector2 screen) => Current.ScreenToCanvas(screen);

    /// <inheritdoc cref="SceneView.CanvasToScreen"/>
    public static Vector2 CanvasToScreen(Vector2 canvas) => Current.CanvasToScreen(canvas);
}
