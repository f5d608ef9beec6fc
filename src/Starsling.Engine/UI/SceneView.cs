using System.Drawing;
using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// The view of one scene: the portrait rectangle of the window the game draws into, letterboxed (or pillarboxed)
/// when the window's shape is outside <see cref="MinAspect"/>..<see cref="MaxAspect"/>, and the scene's enabled
/// cameras. The UI canvas is <see cref="GameView.CanvasWidth"/> (1024) units wide and as high as the view's aspect
/// makes it. The host calls <see cref="SetWindowSize"/> for the scene it runs, at start and on every resize.
/// Screen pixels (what the game calls the screen) are pixels of the view, origin bottom left; the safe area is the
/// whole view. Gameplay code reads it through <see cref="GameView"/>.
/// </summary>
public sealed class SceneView
{
    private readonly List<UICamera> cameras = new();
    private int windowWidth = 540;
    private int windowHeight = 960;
    private float minAspect = 9f / 21f;
    private float maxAspect = 3f / 4f;
    private RectangleF viewRect = new(0, 0, 540, 960);

    /// <summary>A view of a 540 × 960 window (hosts keep one for the time no scene runs).</summary>
    public SceneView()
    {
    }

    /// <summary>The narrowest view shape (width ÷ height) before bars appear above and below.</summary>
    public float MinAspect
    {
        get => minAspect;
        set
        {
            minAspect = value;
            Recompute();
        }
    }

    /// <summary>The widest view shape (width ÷ height) before bars appear left and right.</summary>
    public float MaxAspect
    {
        get => maxAspect;
        set
        {
            maxAspect = value;
            Recompute();
        }
    }

    /// <summary>The window's width in pixels.</summary>
    public int WindowWidth => windowWidth;

    /// <summary>The window's height in pixels.</summary>
    public int WindowHeight => windowHeight;

    /// <summary>The view inside the window, in window pixels (origin top left).</summary>
    public RectangleF ViewRect => viewRect;

    /// <summary>The view's width in pixels (the game's screen width).</summary>
    public int Width => Math.Max(1, (int)MathF.Round(viewRect.Width));

    /// <summary>The view's height in pixels (the game's screen height).</summary>
    public int Height => Math.Max(1, (int)MathF.Round(viewRect.Height));

    /// <summary>The canvas height in units: 1024 × view height ÷ view width.</summary>
    public float CanvasHeight => GameView.CanvasWidth * viewRect.Height / viewRect.Width;

    /// <summary>Canvas units per view pixel.</summary>
    public float UnitsPerPixel => GameView.CanvasWidth / viewRect.Width;

    /// <summary>The safe area in screen pixels (x, y from the bottom left, width, height): the whole view.</summary>
    public RectangleF SafeArea => new(0, 0, viewRect.Width, viewRect.Height);

    /// <summary>Counts changes of the view (a resize can change the host's text metrics, so labels lay out again).</summary>
    public int Version { get; private set; }

    /// <summary>The enabled cameras of the scene, in the order they were enabled.</summary>
    public IReadOnlyList<UICamera> Cameras => cameras;

    /// <summary>
    /// The transform from canvas units to window pixels (row vectors: window = canvas × matrix), for the host's
    /// renderer: a uniform scale by view width ÷ 1024 and a shift to the view's corner.
    /// </summary>
    public Matrix3x2 CanvasToWindow
    {
        get
        {
            var s = viewRect.Width / GameView.CanvasWidth;
            return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(viewRect.X, viewRect.Y);
        }
    }

    /// <summary>Sets the window size in pixels and places the view inside it.</summary>
    public void SetWindowSize(int width, int height)
    {
        windowWidth = Math.Max(1, width);
        windowHeight = Math.Max(1, height);
        Recompute();
    }

    /// <summary>Window pixels (origin top left) to screen pixels of the view (origin bottom left).</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        new(window.X - viewRect.X, viewRect.Bottom - window.Y);

    /// <summary>Screen pixels of the view (origin bottom left) to window pixels (origin top left).</summary>
    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(screen.X + viewRect.X, viewRect.Bottom - screen.Y);

    /// <summary>Screen pixels (origin bottom left) to canvas units (origin top left, y down).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var k = UnitsPerPixel;
        return new Vector2(screen.X * k, (viewRect.Height - screen.Y) * k);
    }

    /// <summary>Canvas units (origin top left, y down) to screen pixels (origin bottom left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var k = 1f / UnitsPerPixel;
        return new Vector2(canvas.X * k, viewRect.Height - canvas.Y * k);
    }

    internal void AddCamera(UICamera camera) => cameras.Add(camera);

    internal void RemoveCamera(UICamera camera) => cameras.Remove(camera);

    private void Recompute()
    {
        float w = windowWidth;
        float h = windowHeight;
        var aspect = w / h;
        if (aspect > maxAspect)
        {
            w = h * maxAspect;
        }
        else if (aspect < minAspect)
        {
            h = w / minAspect;
        }

        // Whole pixels keep the picture sharp.
        w = MathF.Round(w);
        h = MathF.Round(h);
        viewRect = new RectangleF(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), w, h);
        Version++;
    }
}
