/*
 * Takes pages by type name, builds each under a root object in a fresh scene, runs the frames it
 * asks for and calls its own check. The pages are created directly, without the browser around
 * them.
 */
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.TestBrowser.Scenes;

namespace Starsling.Tests.TestBrowser;

/// <summary>The widget, tween and pool pages of the test browser, run headless: build, run their frames, verify.</summary>
public sealed class WidgetPagesTests
{
    /// <summary>
    /// Type names are plain strings, so the runner can list each page as its own case.
    /// </summary>
    public static TheoryData<string> Pages => new()
    {
        nameof(WidgetsScene),
        nameof(LabelsScene),
        nameof(ScrollViewScene),
        nameof(ParticlesScene),
        nameof(TweensScene),
        nameof(PoolScene),
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_page_builds_runs_and_verifies_headless(string typeName)
    {
        // The lookup needs the full name, so a listed page must live in this namespace and have a
        // public parameterless constructor.
        var type = typeof(WidgetsScene).Assembly.GetType("Starsling.TestBrowser.Scenes." + typeName)!;
        var page = (VisualTestScene)Activator.CreateInstance(type)!;
        Fonts.Backend = new FixedFontBackend();
        var scene = new Scene(new ManualClock());
        try
        {
            var root = new GameObject(scene, "Page");
            page.Build(root);
            new SceneHarness(scene).Frames(page.HeadlessFrames);

            page.Verify(root);
        }
        finally
        {
            // Clears the scene even when the check fails, so its objects do not reach into the
            // next case.
            scene.Clear();
        }
    }
}
