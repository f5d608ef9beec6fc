using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.TestBrowser;

namespace Starsling.Tests.TestBrowser;

/// <summary>Every page of the visual test browser builds, runs its frames headless and passes its own check.</summary>
[Collection(Audio.AudioDeviceCollection.Name)] // the audio page plays on the process's device and its pause
public sealed class VisualTestSceneTests
{
    public static TheoryData<string> Titles()
    {
        // Referencing the game assembly makes sure its scenes are loaded before discovery.
        _ = typeof(TestBrowserApp).Assembly;
        var data = new TheoryData<string>();
        foreach (var scene in VisualTestScene.DiscoverAll())
        {
            data.Add(scene.Title);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void Scene_builds_runs_and_verifies(string title)
    {
        var test = VisualTestScene.DiscoverAll().Single(t => t.Title == title);
        Fonts.Backend = new FixedFontBackend();
        var scene = new Scene(new ManualClock());
        var list = new DrawList();
        var run = new VisualSceneRun(scene, test);
        scene.AfterLateUpdate += () =>
        {
            list.Clear();
            run.Paint(list);
        };

        new SceneHarness(scene).Frames(test.HeadlessFrames);

        try
        {
            AssertWidgetsKeepToThePageArea(run.Root);
            test.Verify(run.Root);
            Assert.False(run.Root.IsDestroyed);
        }
        finally
        {
            scene.Clear();
        }
    }

    /// <summary>
    /// Every widget on screen lies inside the view and below the browser's scene bar, which covers the top
    /// <see cref="TestBrowserApp.BarHeight"/> units (particles may fly anywhere).
    /// </summary>
    private static void AssertWidgetsKeepToThePageArea(GameObject root)
    {
        var outside = new List<string>();
        var widgets = new List<Widget>();
        root.GetComponentsInChildren(widgets);
        foreach (var w in widgets)
        {
            // Widgets without area or not visible cover nothing on the page, so their position
            // does not matter.
            if (w is ParticleEmitter || w.Width <= 0f || w.Height <= 0f || !w.IsVisibleOnScreen)
            {
                continue;
            }

            var view = UICamera.ViewFor(w.Transform);
            var c = w.WorldCorners;
            var a = view.ToCanvas(c.TopLeft);
            var b = view.ToCanvas(c.BottomRight);
            // A flipped or turned widget can have its corners swapped, so the edges are sorted
            // before they are compared.
            var (left, right) = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
            var (top, bottom) = (MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
            // Half a unit of tolerance absorbs rounding: a left edge at -0.4 passes, one at -0.6
            // is reported.
            if (top < TestBrowserApp.BarHeight - 0.5f || left < -0.5f || right > GameView.CanvasWidth + 0.5f || bottom > GameView.CanvasHeight + 0.5f)
            {
                outside.Add($"{w.GameObject.Name} ({left:0}, {top:0}) to ({right:0}, {bottom:0})");
            }
        }

        // Offenders are collected first, so one failure names all of them with their rectangles.
        Assert.True(outside.Count == 0, "outside the page area: " + string.Join("; ", outside));
    }

    [Fact]
    public void Titles_are_unique()
    {
        var titles = VisualTestScene.DiscoverAll().Select(t => t.Title).ToList();
        Assert.NotEmpty(titles);
        Assert.Equal(titles.Count, titles.Distinct(StringComparer.Ordinal).Count());
    }
}
