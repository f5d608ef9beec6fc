using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starsling.Engine.Assets;
using Starsling.Engine.Desktop.Native;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Desktop.Startup;
using Starsling.Engine.UI;

namespace Starsling.Engine.Desktop;

/// <summary>
/// The desktop host's window: its size (never taller than the desktop on opening, resizable), borderless
/// fullscreen and back, the letterbox that places the canvas in it, whether it is hidden, and its icon. The host's
/// loop asks it for the letterbox once a frame; everything else here happens on window events.
/// </summary>
internal sealed class HostWindow
{
    /// <summary>The picture of the window's icon.</summary>
    public const string IconPath = "Icon/icon";

    private readonly GameWindow window;
    private readonly GraphicsDeviceManager graphics;
    private readonly DrawListSnapshot shown;
    private readonly SceneView windowView = new();
    private int windowedWidth;
    private int windowedHeight;
    private bool resizing;
    private bool flagsUnavailable;

    public HostWindow(Game game, GraphicsDeviceManager graphics, DrawListSnapshot shown, int width, int height)
    {
        window = game.Window;
        this.graphics = graphics;
        this.shown = shown;
        windowedWidth = width;
        windowedHeight = height;
        window.Title = "Starsling";
        window.AllowUserResizing = true;
        window.ClientSizeChanged += OnClientSizeChanged;
    }

    /// <summary>Raised after the user resized the window and the back buffer follows it.</summary>
    public event Action? Resized;

    /// <summary>Where the canvas sits in the window.</summary>
    public Letterbox Letterbox { get; private set; } = Letterbox.Fit(HostOptions.DefaultWindowWidth, HostOptions.DefaultWindowHeight, 1024f, 1820f);

    /// <summary>The window's size in pixels, as the scenes are told it.</summary>
    public SceneView View => windowView;

    /// <summary>Switches between the window and borderless fullscreen on the current display.</summary>
    public void ToggleFullscreen()
    {
        resizing = true;
        try
        {
            if (!graphics.IsFullScreen)
            {
                windowedWidth = graphics.PreferredBackBufferWidth;
                windowedHeight = graphics.PreferredBackBufferHeight;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
                graphics.IsFullScreen = true;
            }
            else
            {
                graphics.IsFullScreen = false;
                graphics.PreferredBackBufferWidth = windowedWidth;
                graphics.PreferredBackBufferHeight = windowedHeight;
            }

            graphics.ApplyChanges();
            shown.Invalidate();
        }
        finally
        {
            resizing = false;
        }
    }

    /// <summary>Keeps the portrait shape but never opens taller than the desktop.</summary>
    public void FitToDisplay()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var maxHeight = mode.Height - 64;
        if (maxHeight > 200 && graphics.PreferredBackBufferHeight > maxHeight)
        {
            var scale = maxHeight / (float)graphics.PreferredBackBufferHeight;
            graphics.PreferredBackBufferWidth = Math.Max(64, (int)(graphics.PreferredBackBufferWidth * scale));
            graphics.PreferredBackBufferHeight = maxHeight;
            windowedWidth = graphics.PreferredBackBufferWidth;
            windowedHeight = graphics.PreferredBackBufferHeight;
            graphics.ApplyChanges();
        }
    }

    /// <summary>
    /// Places the canvas for this frame: the scene's game view (or, with no scene, the window's own) decides where it
    /// sits, the draw list being built for its height; the fonts draw at the letterbox's scale.
    /// </summary>
    public void UpdateLetterbox(Scene? scene, DesktopFonts fonts)
    {
        var pp = graphics.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != windowView.WindowWidth || pp.BackBufferHeight != windowView.WindowHeight)
        {
            windowView.SetWindowSize(pp.BackBufferWidth, pp.BackBufferHeight);
        }

        var sceneView = scene?.View ?? windowView;
        if (sceneView.WindowWidth != windowView.WindowWidth || sceneView.WindowHeight != windowView.WindowHeight)
        {
            sceneView.SetWindowSize(windowView.WindowWidth, windowView.WindowHeight);
        }

        var view = sceneView.ViewRect;
        Letterbox = new Letterbox(view.Width / GameView.CanvasWidth, view.X, view.Y, GameView.CanvasWidth, sceneView.CanvasHeight);
        fonts.PixelScale = Letterbox.Scale;
    }

    /// <summary>True while the window is minimised or hidden (false where SDL cannot tell).</summary>
    public bool ReadHidden()
    {
        if (flagsUnavailable)
        {
            return false;
        }

        try
        {
            return (Sdl.GetWindowFlags(window.Handle) & (Sdl.WindowHidden | Sdl.WindowMinimized)) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            flagsUnavailable = true;
            return false;
        }
    }

    /// <summary>Sets the window's icon from the packaged picture; a failure is a warning.</summary>
    public void SetIcon()
    {
        try
        {
            if (Resources.Load<Starsling.Engine.Assets.Texture>(IconPath) is { Pixels: { } pixels } icon)
            {
                var (w, h, rgba) = IconPixels(icon.Width, icon.Height, pixels);
                Sdl.TrySetWindowIcon(window.Handle, w, h, rgba);
            }
        }
        catch (Exception e) when (e is InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            Application.Log(LogType.Warning, $"The window icon was not set: {e.Message}", string.Empty);
        }
    }

    /// <summary>
    /// Icons larger than 64 pixels are box-filtered down by whole factors: some X servers drop a large icon
    /// property, and title bars and task bars show small icons anyway.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) IconPixels(int width, int height, byte[] rgba)
    {
        var f = 1;
        while (width / (f * 2) >= 64 && height / (f * 2) >= 64 && width % (f * 2) == 0 && height % (f * 2) == 0)
        {
            f *= 2;
        }

        if (f == 1)
        {
            return (width, height, rgba);
        }

        var w = width / f;
        var h = height / f;
        var result = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Average premultiplied, so transparent pixels do not darken the edges.
                float r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < f; dy++)
                {
                    for (var dx = 0; dx < f; dx++)
                    {
                        var i = ((y * f + dy) * width + x * f + dx) * 4;
                        var pa = rgba[i + 3] / 255f;
                        r += rgba[i] * pa;
                        g += rgba[i + 1] * pa;
                        b += rgba[i + 2] * pa;
                        a += pa;
                    }
                }

                var o = (y * w + x) * 4;
                if (a > 0f)
                {
                    result[o] = (byte)Math.Clamp(r / a + 0.5f, 0f, 255f);
                    result[o + 1] = (byte)Math.Clamp(g / a + 0.5f, 0f, 255f);
                    result[o + 2] = (byte)Math.Clamp(b / a + 0.5f, 0f, 255f);
                    result[o + 3] = (byte)Math.Clamp(a * 255f / (f * f) + 0.5f, 0f, 255f);
                }
            }
        }

        return (w, h, result);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen)
        {
            return;
        }

        var b = window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0)
        {
            return;
        }

        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
            shown.Invalidate();
        }
        finally
        {
            resizing = false;
        }

        Resized?.Invoke();
    }
}
