using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.TestBrowser;

namespace Starsling.Tests.TestBrowser;

[Collection(nameof(SceneCollection))]
public sealed class TestBrowserAppTests
{
    private readonly Scene scene = new(new ManualClock());
    private readonly DrawList list = new();
    private readonly TestBrowserApp app;

    public TestBrowserAppTests()
    {
        app = new TestBrowserApp(scene, list, new List<VisualTestScene> { new CountingScene("A"), new CountingScene("B") });
    }

    [Fact]
    public void ClickingARowOpensItsSceneAndBackReturnsToTheList()
    {
        var row = app.RowRect(1);
        var centre = new Vector2(row.X + row.Width / 2, row.Y + row.Height / 2);
        Frame(centre, down: true);
        Assert.Null(app.Current);
        Frame(centre, down: false);
        Assert.Equal("B", app.Current?.Test.Title);
        var root = app.Current!.Root;

        Frame(centre, down: false);
        Assert.True(list.Batches.Count > 0);

        Frame(centre, down: false, back: true);
        Assert.Null(app.Current);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void DraggingOnTheListScrollsInsteadOfOpening()
    {
        var row = app.RowRect(0);
        var start = new Vector2(row.X + 100, row.Y + 50);
        Frame(start, down: true);
        Frame(start + new Vector2(0, 60), down: true);
        Frame(start + new Vector2(0, 60), down: false);
        Assert.Null(app.Current);
    }

    [Fact]
    public void SliderAndKeysSetTheTimeScaleWhichClosingResets()
    {
        app.Open(0);
        // Drag the knob to the far right, then to a quarter of the track.
        Frame(new Vector2(400, 168), down: true);
        Frame(new Vector2(2000, 168), down: true);
        Assert.Equal(TestBrowserApp.MaxTimeScale, scene.Time.TimeScale);
        var quarter = 360f + (list.CanvasWidth - 420f) * 0.25f;
        Frame(new Vector2(quarter, 168), down: true);
        Frame(new Vector2(quarter, 168), down: false);
        Assert.Equal(0.5f, scene.Time.TimeScale, 3);

        app.NudgeTimeScale(-1f);
        Assert.Equal(0f, scene.Time.TimeScale);
        app.Close();
        Assert.Equal(1f, scene.Time.TimeScale);
    }

    private void Frame(Vector2 pointer, bool down, bool back = false)
    {
        app.Pointer.Set(pointer, down, back);
        scene.RunFrame(0.02f);
    }

    private sealed class CountingScene : VisualTestScene
    {
        public CountingScene(string title) => Title = title;

        public override string Title { get; }

        public override void Build(GameObject root) => new GameObject(root.Scene, "Child").Transform.SetParent(root.Transform, false);
    }
}
