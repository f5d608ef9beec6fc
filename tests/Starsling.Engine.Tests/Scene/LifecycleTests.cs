/*
 * Pins down the order of lifecycle callbacks and coroutine resumes, and the rules for
 * deactivation, deferred destruction, searching and reparenting. Recorder components append
 * "name.callback" to one static list, and most tests compare that list with an exact sequence. The
 * list is shared by the whole class, so the constructor empties it before each test. This relies
 * on xUnit running the tests of one class one after another.
 */
using System.Collections;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;

namespace Starsling.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component, IUpdatable, ILateUpdatable, IFixedUpdatable
    {
        /// <summary>
        /// Static so that callbacks fired during AddComponent, before a test holds the component,
        /// are recorded too.
        /// </summary>
        public static readonly List<string> Events = new();

        protected internal override void Awake() => Events.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Events.Add($"{Name}.OnEnable");
        protected internal override void Start() => Events.Add($"{Name}.Start");
        protected internal override void OnDisable() => Events.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Events.Add($"{Name}.OnDestroy");
        public void Update() => Events.Add($"{Name}.Update");
        public void LateUpdate() => Events.Add($"{Name}.LateUpdate");
        public void FixedUpdate() => Events.Add($"{Name}.FixedUpdate");
    }

    public LifecycleTests() => Recorder.Events.Clear();

    [Fact]
    public void Frames_run_start_fixed_step_update_coroutines_late_update_and_end_of_frame_in_order()
    {
        var scene = new Engine.Scene(new ManualClock());
        var go = new GameObject("a");
        var rec = go.AddComponent<Recorder>();
        rec.StartCoroutine(Steps());

        scene.RunFrame(0.02f);
        scene.RunFrame(0.02f);

        // The first line happens before any frame: the coroutine runs to its first yield inside
        // StartCoroutine. Frame one resumes it after FixedUpdate. Its next yield of null is not
        // met by the Update of that same frame but by the one in frame two, and the end-of-frame
        // wait then ends after LateUpdate. Start appears just once.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "coroutine.first",
            "a.Start", "a.FixedUpdate", "coroutine.fixed", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "coroutine.frame", "a.LateUpdate", "coroutine.end",
        }, Recorder.Events);

        IEnumerator Steps()
        {
            Recorder.Events.Add("coroutine.first");
            yield return WaitForFixedUpdate.Instance;
            Recorder.Events.Add("coroutine.fixed");
            yield return null;
            Recorder.Events.Add("coroutine.frame");
            yield return WaitForEndOfFrame.Instance;
            Recorder.Events.Add("coroutine.end");
        }
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_once_and_stops_their_coroutines()
    {
        var scene = new Engine.Scene(new ManualClock());
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var rec = child.AddComponent<Recorder>();
        var ticks = 0;
        var handle = rec.StartCoroutine(Forever());
        scene.RunFrame(0.02f);
        Recorder.Events.Clear();

        parent.SetActive(false);
        // Deactivating an inactive parent must change nothing, so OnDisable is expected once.
        parent.SetActive(false);
        scene.RunFrame(0.02f);

        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Events);
        Assert.True(handle.IsDone);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true; it is inactive solely through its parent, and so comes
        // back when the parent does.
        Assert.True(child.ActiveSelf);
        var ticksWhenStopped = ticks;

        parent.SetActive(true);
        scene.RunFrame(0.02f);
        // Enabling the object again does not revive the stopped coroutine.
        Assert.Equal(ticksWhenStopped, ticks);
        // Awake and Start are not repeated on the second activation; OnEnable is.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate" }, Recorder.Events);
        // Stopping a coroutine that has already ended, even twice, must not throw.
        rec.StopCoroutine(handle);
        rec.StopCoroutine(handle);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Awake_waits_until_the_object_is_first_active_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        var scene = new Engine.Scene(new ManualClock());
        var go = new GameObject("x");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        // Adding a component to an inactive object runs neither Awake nor OnEnable; both wait for
        // SetActive(true).
        Assert.Empty(Recorder.Events);

        go.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Recorder.Events);

        Recorder.Events.Clear();
        // The frame is run in pieces here so that Destroy can be called between Update and
        // EndFrame, which shows that the object stays alive until the frame ends.
        scene.AdvanceClock(0.02);
        scene.Update();
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        scene.EndFrame();

        Assert.True(go.IsDestroyed);
        // OnDisable comes before OnDestroy, and both come after the frame's other callbacks.
        Assert.Equal(new[] { "x.Start", "x.FixedUpdate", "x.Update", "x.LateUpdate", "x.OnDisable", "x.OnDestroy" }, Recorder.Events);
        Assert.DoesNotContain(go, scene.Roots);
    }

    [Fact]
    public void Finds_the_first_live_component_of_a_type_and_reparenting_keeps_world_placement()
    {
        var scene = new Engine.Scene(new ManualClock());
        // Made before the live one, so a search that did not skip inactive objects would find this
        // one first.
        var inactive = new GameObject("hidden");
        inactive.AddComponent<Recorder>();
        inactive.SetActive(false);
        var live = new GameObject("live").AddComponent<Recorder>();
        Assert.Same(live, scene.FindObjectOfType<Recorder>());

        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(100, 50, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        parent.Transform.LocalAngleZ = 90;
        var child = new GameObject("child");
        child.Transform.Position = new System.Numerics.Vector3(10, 20, 0);
        // Called without the second argument, SetParent keeps the world placement and recomputes
        // the local one. The parent's scale of 2 gives a local scale of 1 / 2 = 0.5, and its turn
        // of 90 degrees gives 0 - 90 = -90, reported as 270.
        child.Transform.SetParent(parent.Transform);

        var p = child.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(20f, p.Y, 3);
        Assert.Equal(0.5f, child.Transform.LocalScale.X, 4);
        Assert.Equal(270f, child.Transform.LocalAngleZ, 2);
    }
}
