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
/// that cover it. <see cref="AllScreens"/> lists the screens; each opens in its own scene.
/// </summary>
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
    /// A screen checked: <see cref="Open"/> builds it in a fresh scene (540×960 window, fixed font metrics) and
    /// returns what to check.
    /// </summary>
    public sealed record ScreenCase(string Name, Func<Scene, OpenedScreen> Open);

    /// <summary>
    /// An open screen: the object whose widgets must stay on the canvas, the height at the canvas top that fixed
    /// bars cover (nothing of the screen may be drawn there), and an optional further check run at every size.
    /// </summary>
    public readonly record struct OpenedScreen(GameObject Root, float CoveredTop, Action<Scene, string>? CheckAtEachSize = null);

    /// <summary>
    /// Every screen: the browser's list, and each test page opened from it. A game screen joins with one more
    /// <c>yield return</c>: its name and a function that builds it in the given scene and returns its root.
    /// </summary>
    public static IEnumerable<ScreenCase> AllScreens()
    {
        _ = typeof(TestBrowserApp).Assembly;
        yield return new ScreenCase("(test browser list)", scene =>
        {
            var app = TestBrowserApp.Create(scene, VisualTestScene.DiscoverAll());
            Run(scene, 2);
            return new OpenedScreen(app.GameObject, 0f, (s, size) => AssertEveryRowCanBeScrolledIntoView(s, app, size));
        });

        var pages = VisualTestScene.DiscoverAll();
        for (var i = 0; i < pages.Count; i++)
        {
            var index = i;
            yield return new ScreenCase(pages[i].Title, scene =>
            {
                var app = TestBrowserApp.Create(scene, VisualTestScene.DiscoverAll());
                Run(scene, 2);
                app.Open(index);
                Run(scene, 30);
                return new OpenedScreen(app.Current!.Root, TestBrowserApp.BarHeight);
            });
        }
    }

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var screen in AllScreens())
        {
            data.Add(screen.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_lays_itself_out_again_for_each_window_size(string name)
    {
        var screen = AllScreens().Single(s => s.Name == name);
        Fonts.Backend = new FixedFontBackend();
        var scene = new Scene(new ManualClock());
        scene.View.SetWindowSize(540, 960);
        try
        {
            var opened = screen.Open(scene);
            foreach (var (w, h) in Sizes)
            {
                scene.View.SetWindowSize(w, h);
                Run(scene, 3);
                var size = $"{w}x{h} (canvas height {GameView.CanvasHeight:0})";
                var outside = WidgetsOutside(opened.Root, opened.CoveredTop);
                Assert.True(outside.Count == 0, $"{name} at {size}: " + string.Join("; ", outside));
                opened.CheckAtEachSize?.Invoke(scene, size);
            }
        }
        finally
        {
            scene.Clear();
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
        scene.Input.Feed(GameView.ScreenToWindow(GameView.CanvasToScreen(canvas)), false, false, notches);
        scene.RunFrame(0.02f);
        scene.Input.Feed(GameView.ScreenToWindow(GameView.CanvasToScreen(canvas)), false, false);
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
