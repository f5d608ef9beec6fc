/*
 * Exercises the scene harness in two ways: a simulated drag over a touch area, and a list of named
 * steps in which one wait times out. Both tests start with Build, which makes a UI root, a camera
 * and a knob and runs a frame. The knob's Handle records what it is told, so the assertions can
 * read the order of events and the summed movement.
 */
using System.Numerics;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.Scene;

public sealed class SceneHarnessTests
{
    private sealed class Handle : Component, IDragHandler, IPressHandler
    {
        public List<string> Events { get; } = new();

        public Vector2 Moved { get; private set; }

        public void OnDragStart() => Events.Add("start");

        /// <summary>
        /// Sums the deltas, so Moved holds the whole distance however many frames the drag is split
        /// into.
        /// </summary>
        public void OnDrag(Vector2 worldDelta) => Moved += worldDelta;

        public void OnDragEnd() => Events.Add("end");

        public void OnPress(bool pressed) => Events.Add(pressed ? "down" : "up");
    }

    private static Handle Build(SceneHarness harness)
    {
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>();
        var camera = new GameObject("Camera");
        camera.Transform.SetParent(root.Transform, false);
        camera.AddComponent<UICamera>();
        var knob = new GameObject("Knob");
        knob.Transform.SetParent(root.Transform, false);
        knob.AddComponent<UITouchArea>().Size = new Vector2(200f, 200f);
        var handle = knob.AddComponent<Handle>();
        harness.Frames(1);
        return handle;
    }

    [Fact]
    public void A_drag_presses_moves_the_whole_way_in_world_units_and_releases()
    {
        var harness = new SceneHarness();
        var handle = Build(harness);
        var from = SceneHarness.CanvasOf(handle.Transform);

        harness.Drag(from, from + new Vector2(150f, 60f), frames: 6);

        Assert.Equal(new[] { "down", "start", "end", "up" }, handle.Events);
        Assert.Equal(150f, handle.Moved.X, 3);
        Assert.Equal(-60f, handle.Moved.Y, 3); // the canvas runs down, the world up
        Assert.Null(UICamera.PressedObject);
    }

    [Fact]
    public void A_failing_step_names_itself_and_the_frame_limit()
    {
        var harness = new SceneHarness();
        var handle = Build(harness);
        var ran = new List<string>();

        harness
            .AddStep("press", () => harness.Press(SceneHarness.CanvasOf(handle.Transform)))
            .AddAssert("the knob is held", () => handle.Events.Contains("down"))
            .AddUntilStep("the knob lets go by itself", () => handle.Events.Contains("up"), frameLimit: 30)
            .AddStep("never reached", () => ran.Add("late"));
        // The Add calls only queue their steps, so the failure surfaces here, when RunSteps works
        // through them.
        var error = Assert.Throws<SceneHarnessException>(harness.RunSteps);

        Assert.Contains("Step 3 of 4", error.Message, StringComparison.Ordinal);
        Assert.Contains("'the knob lets go by itself' did not happen within 30 frames", error.Message, StringComparison.Ordinal);
        Assert.Empty(ran);
        // One frame comes from Build and 30 from the exhausted wait; the other 2 belong to the
        // steps run.
        Assert.Equal(1 + 2 + 30, harness.FramesRun);
    }
}
