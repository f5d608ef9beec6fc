/*
 * Builds the physics page in a scene with a manual clock, runs the page's own number of headless
 * frames, then lets the page check what happened under its root.
 */
using Starsling.Engine;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.TestBrowser.Scenes;

namespace Starsling.Tests.TestBrowser;

public sealed class PhysicsSceneTests
{
    [Fact]
    public void The_physics_scene_bounces_its_ball_and_fires_its_trigger_headless()
    {
        var page = new PhysicsScene();
        var scene = new Scene(new ManualClock());
        var root = new GameObject("Root");
        page.Build(root);

        new SceneHarness(scene).Frames(page.HeadlessFrames);

        page.Verify(root);
    }
}
