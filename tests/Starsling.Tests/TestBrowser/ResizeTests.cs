using System.Drawing;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.TestBrowser;

namespace Starsling.Tests.TestBrowser;

/// <summary>
/// Every screen survives the window changing size and shape (a drag of the window's edge, F11, Alt+Enter) and lays
/// itself out again for each: nothing throws, and everything drawn stays on the canvas and out from under the bars
/// that cover it. <see cref="Screens"/> lists the screens; each opens in its own scene through the browser.
/// </summary>
[Collection(nameof(SceneCollection))]
public sealed class ResizeTests
{
    /// <summary>
    /// Window sizes in pixels, run in this order from the start size: taller and shorter than the game view's shape
    /// allows (bars appear), 9:16, 3:4, 9:21, a wide and a square window, and back.
    /// </summary>
    public static readonly (int Width, int Height)[] Sizes =
    {
        (1280, 720), (540, 960), (360, 840), (1000, 1000), (300, 1000), (1920, 1080), (600, 800), (540, 960),
    };

    /// <summary>
    /// The screens checked: the browser's list, and each test page opened from it. A later screen joins with a
    /// line here: its name and what opens it in a scene that already holds the browser (or builds its own UI root),
    /// returning the object under which its widgets are checked and the canvas height its fixed bars cover.
    /// </summary>
    public static TheoryData<string> Screens()
    {
        _ = typeof(TestBrowserApp).Assembly;
        var data = new TheoryData<string> { ListScreen };
        foreach (var page in VisualTestScene.DiscoverAll())
        {
            data.Add(page.Title);
        }

        return data;
    }

    private const string ListScreen = "(test browser list)";

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryScreenLaysItselfOutAgainForEachWindowSize(string screen)
    {
        GameView.SetWindowSize(540, 960);
        Fonts.Backend = new FixedFontBackend();
        Input.Reset();
        UICamera.ResetPointerState();
        var scene = new Scene(new ManualClock());
        try
        {
            var app = TestBrowserApp.Create(scene, VisualTestScene.DiscoverAll());
            Run(scene, 2);
            GameObject checkedRoot;
            float coveredTop;
            if (screen == ListScreen)
            {
                checkedRoot = app.GameObject;
                coveredTop = 0f;
            }
            else
            {
                app.Open(app.Tests.ToList().FindIndex(t => t.Title == screen));
                Run(scene, 30);
                checkedRoot = app.Current!.Root;
                coveredTop = TestBrowserApp.BarHeight;
            }

            foreach (var (w, h) in Sizes)
            {
                GameView.SetWindowSize(w, h);
                Run(scene, 3);
                var outside = WidgetsOutside(checkedRoot, coveredTop);
                Assert.True(outside.Count == 0, $"{screen} at {w}x{h} (canvas height {GameView.CanvasHeight:0}): " + string.Join("; ", outside));
                if (screen == ListScreen)
                {
                    AssertEveryRowCanBeScrolledIntoView(scene, app, $"{w}x{h}");
                }
            }
        }
        finally
        {
            scene.Clear();
            Input.Reset();
            GameView.SetWindowSize(540, 960);
        }
    }

    /// <summary>
    /// The list rows sit in the scrolling region between the header and the footer; the wheel brings the last row
    /// fully into view and then the first one again.
    /// </summary>
    private static void AssertEveryRowCanBeScrolledIntoView(Scene scene, TestBrowserApp app, string size)
    {
        var rows = app.Rows;
        var region = Region(rows[0]);
        Assert.True(region.Top >= TestBrowserApp.HeaderHeight - 0.5f && region.Bottom <= GameView.CanvasHeight - TestBrowserApp.FooterHeight + 0.5f,
            $"at {size} the list region {region} runs under the header or the footer");

        var last = rows[^1].GetComponent<Widget>()!;
        for (var i = 0; i < rows.Count + 2 && !FullyInside(last, region); i++)
        {
            Wheel(scene, -1f);
        }

        Assert.True(FullyInside(last, region), $"at {size} the wheel never brought the last row into view");
        var first = rows[0].GetComponent<Widget>()!;
        for (var i = 0; i < rows.Count + 2 && !FullyInside(first, region); i++)
        {
            Wheel(scene, 1f);
        }

        Assert.True(FullyInside(first, region), $"at {size} the wheel never brought the first row back");
    }

    private static void Wheel(Scene scene, float notches)
    {
        // Over the middle of the list.
        var canvas = new Vector2(GameView.CanvasWidth * 0.5f, GameView.CanvasHeight * 0.5f);
        Input.Feed(GameView.ScreenToWindow(GameView.CanvasToScreen(canvas)), false, false, notches);
        scene.RunFrame(0.02f);
        Input.Feed(GameView.ScreenToWindow(GameView.CanvasToScreen(canvas)), false, false);
        scene.RunFrame(0.02f);
    }

    private static RectangleF Region(Component inside)
    {
        var panel = inside.GetComponentInParent<UIPanel>()!;
        Assert.NotEqual(UIClipping.None, panel.Clipping);
        return Bounds(panel.WorldClipCorners, UICamera.ViewFor(panel.Transform));
    }

    private static bool FullyInside(Widget w, RectangleF region)
    {
        var b = Bounds(w.WorldCorners, UICamera.ViewFor(w.Transform));
        return b.Top >= region.Top - 0.5f && b.Bottom <= region.Bottom + 0.5f;
    }

    /// <summary>
    /// The widgets under <paramref name="root"/> whose drawn part (their rectangle cut to every clipping panel
    /// above them) reaches off the canvas or into its top <paramref name="coveredTop"/> units. Hidden widgets and
    /// particles, which may fly anywhere, do not count; a widget pushed wholly off the canvas does.
    /// </summary>
    public static List<string> WidgetsOutside(GameObject root, float coveredTop)
    {
        var outside = new List<string>();
        var widgets = new List<Widget>();
        root.GetComponentsInChildren(widgets);
        foreach (var w in widgets)
        {
            if (w is ParticleEmitter || w.Width <= 0f || w.Height <= 0f || !w.IsActiveAndEnabled || w.FinalAlpha <= 0.001f)
            {
                continue;
            }

            var view = UICamera.ViewFor(w.Transform);
            var drawn = Bounds(w.WorldCorners, view);
            for (var t = w.Transform; t is not null && !drawn.IsEmpty; t = t.Parent)
            {
                if (t.GameObject.GetComponent<UIPanel>() is { IsActiveAndEnabled: true, Clipping: not UIClipping.None } panel)
                {
                    drawn = RectangleF.Intersect(drawn, Bounds(panel.WorldClipCorners, view));
                }
            }

            if (drawn.Width <= 0.5f || drawn.Height <= 0.5f)
            {
                continue;
            }

            if (drawn.Top < coveredTop - 0.5f || drawn.Left < -0.5f || drawn.Right > GameView.CanvasWidth + 0.5f || drawn.Bottom > GameView.CanvasHeight + 0.5f)
            {
                outside.Add($"{w.GameObject.Name} ({drawn.Left:0}, {drawn.Top:0}) to ({drawn.Right:0}, {drawn.Bottom:0})");
            }
        }

        return outside;
    }

    private static RectangleF Bounds(in RectCorners world, CameraView view)
    {
        var a = view.ToCanvas(world.BottomLeft);
        var b = view.ToCanvas(world.TopRight);
        return RectangleF.FromLTRB(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.RunFrame(0.02f);
        }
    }
}
