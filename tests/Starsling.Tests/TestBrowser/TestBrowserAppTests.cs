/*
 * Drives the test browser headless, with simulated pointer and key input against a list of two
 * small pages and one page that paints for itself. The test framework makes a new instance of the
 * class for each test, so the constructor gives each one a fresh scene and app, and Dispose clears
 * that scene afterwards. Input reaches the app when a frame runs, so the tests feed input, run a
 * frame and then look at the app's state.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.TestBrowser;
using Starsling.TestBrowser.Scenes;

namespace Starsling.Tests.TestBrowser;

public sealed class TestBrowserAppTests : IDisposable
{
    private readonly Scene scene;
    private readonly TestBrowserApp app;

    public TestBrowserAppTests()
    {
        // The font backend is set before the app is created, because it is shared state that the
        // app's labels are built on.
        Fonts.Backend = new FixedFontBackend();
        scene = new Scene(new ManualClock());
        // The order matters: tests open pages by their index here, so 0 is A, 1 is B and 2 is the
        // renderer page.
        app = TestBrowserApp.Create(scene, new VisualTestScene[] { new CountingScene("A"), new CountingScene("B"), new RendererScene() });
        scene.RunFrame(0.02f);
    }

    public void Dispose()
    {
        scene.Clear();
    }

    [Fact]
    public void Clicking_a_row_opens_its_scene_under_the_browser_and_escape_returns()
    {
        var row = At(app.Rows[1].Transform);
        TestPageKit.PointerFrame(scene, row, true);
        // The press alone must open nothing; the click completes on release.
        Assert.Null(app.Current);
        TestPageKit.PointerFrame(scene, row, false);
        Assert.Equal("B", app.Current?.Test.Title);
        // The root is kept because Current becomes null on closing, and the test still has to see
        // that the page was destroyed.
        var root = app.Current!.Root;
        Assert.Same(app.Transform, root.Transform.Parent);

        scene.Input.Feed(Vector2.Zero, false, true);
        scene.RunFrame(0.02f);
        Assert.Null(app.Current);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void Back_button_closes_and_painter_scenes_draw_after_the_widgets()
    {
        app.Open(2);
        scene.RunFrame(0.02f);
        scene.RunFrame(0.02f);
        var widgetBatches = app.DrawList.Batches.Count;
        var showcase = app.Current!.Root.GetComponent<RendererShowcase>()!;
        Assert.True(showcase.Frames >= 2);
        // The app's list holds more batches than the painter reports for itself, so widgets and
        // painter both drew into it.
        Assert.True(showcase.LastStats.Batches > 0 && widgetBatches > showcase.LastStats.Batches);

        var back = At(app.BackButton!.Transform);
        TestPageKit.PointerFrame(scene, back, true);
        TestPageKit.PointerFrame(scene, back, false);
        Assert.Null(app.Current);
    }

    [Fact]
    public void The_track_sets_the_time_scale_which_closing_resets()
    {
        app.Open(0);
        scene.RunFrame(0.02f);
        var track = app.Track!;
        var centre = At(track.Transform);
        // The track's position is its centre, so half the width is taken off to measure from the
        // left end.
        var left = centre - new Vector2(track.Width / 2f, 0f);

        TestPageKit.PointerFrame(scene, left + new Vector2(track.Width * 0.25f, 0f), true);
        Assert.Equal(0.5f, scene.Time.TimeScale, 3);
        TestPageKit.PointerFrame(scene, left + new Vector2(track.Width * 0.6f, 0f), true);
        // Twice the width lies past the right end, where a held drag must stop at the maximum.
        TestPageKit.PointerFrame(scene, left + new Vector2(track.Width * 2f, 0f), true);
        Assert.Equal(TestBrowserApp.MaxTimeScale, scene.Time.TimeScale);
        TestPageKit.PointerFrame(scene, left + new Vector2(track.Width * 2f, 0f), false);

        // A nudge far below zero must stop at 0, which also leaves a scale that closing visibly
        // has to reset.
        app.NudgeTimeScale(-5f);
        Assert.Equal(0f, scene.Time.TimeScale);
        app.Close();
        Assert.Equal(1f, scene.Time.TimeScale);
    }

    /// <summary>A transform's position relative to the centre of the UI camera's view.</summary>
    private Vector2 At(Transform t)
    {
        var centre = UICamera.ViewFor(t).Center;
        return new Vector2(t.Position.X - centre.X, t.Position.Y - centre.Y);
    }

    private sealed class CountingScene : VisualTestScene
    {
        public CountingScene(string title) => Title = title;

        public override string Title { get; }

        public override void Build(GameObject root) => new GameObject(root.Scene, "Child").Transform.SetParent(root.Transform, false);
    }
}
