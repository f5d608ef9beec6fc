using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.TestBrowser;

namespace Starsling.Tests.TestBrowser;

/// <summary>Every page of the visual test browser builds, runs its frames headless and passes its own check.</summary>
[Collection(nameof(SceneCollection))]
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
    public void SceneBuildsRunsAndVerifies(string title)
    {
        var test = VisualTestScene.DiscoverAll().Single(t => t.Title == title);
        GameView.SetWindowSize(540, 960);
        Fonts.Backend = new FixedFontBackend();
        Input.Reset();
        UICamera.ResetPointerState();
        var scene = new Scene(new ManualClock());
        var list = new DrawList();
        var run = new VisualSceneRun(scene, test);
        scene.AfterLateUpdate += () =>
        {
            list.Clear();
            run.Paint(list);
        };

        for (var i = 0; i < test.HeadlessFrames; i++)
        {
            scene.RunFrame(0.02f);
        }

        try
        {
            test.Verify(run.Root);
            Assert.False(run.Root.IsDestroyed);
        }
        finally
        {
            scene.Clear();
            Input.Reset();
        }
    }

    [Fact]
    public void TitlesAreUnique()
    {
        var titles = VisualTestScene.DiscoverAll().Select(t => t.Title).ToList();
        Assert.NotEmpty(titles);
        Assert.Equal(titles.Count, titles.Distinct(StringComparer.Ordinal).Count());
    }
}

[CollectionDefinition(nameof(SceneCollection), DisableParallelization = true)]
public sealed class SceneCollection
{
}
