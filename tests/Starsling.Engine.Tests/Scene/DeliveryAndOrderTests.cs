/*
 * Checks which components receive messages and in what order components are updated. The first
 * test puts an enabled and a disabled listener on the same object, then causes a contact and a
 * tap. The second has components write to one shared log, so the order of entries across fixed
 * update, update and late update is the result under test.
 */
using System.Numerics;
using Starsling.Engine.Physics;
using Starsling.Engine.Testing;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.Scene;

public sealed class DeliveryAndOrderTests
{
    private sealed class Listener : Component, ITriggerEnter2D, IClickHandler
    {
        public List<string> Heard { get; } = new();

        public void OnTriggerEnter2D(Collider2D other) => Heard.Add("trigger");

        public void OnClick() => Heard.Add("click");
    }

    private sealed class Ordered : Component, IUpdatable, ILateUpdatable, IFixedUpdatable
    {
        /// <summary>
        /// Set after AddComponent, so it must be assigned before the first frame runs; the
        /// callbacks rely on it not being null.
        /// </summary>
        public List<string>? Log { get; set; }

        public void Update() => Log!.Add("u " + Name);

        public void LateUpdate() => Log!.Add("l " + Name);

        public void FixedUpdate() => Log!.Add("f " + Name);
    }

    [Fact]
    public void Pointer_and_contact_messages_reach_only_enabled_components()
    {
        var harness = new SceneHarness();
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>();
        var camera = new GameObject("Camera");
        camera.Transform.SetParent(root.Transform, false);
        camera.AddComponent<UICamera>();
        var block = new GameObject("Block");
        block.Transform.SetParent(root.Transform, false);
        block.AddComponent<UITouchArea>().Size = new Vector2(200f, 200f);
        var area = block.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(200f, 200f);
        area.IsTrigger = true;
        var awake = block.AddComponent<Listener>();
        // Both listeners share one object, so being enabled is the sole difference between them.
        var asleep = block.AddComponent<Listener>();
        asleep.Enabled = false;
        // Left at the default position, like the block, so the two overlap as soon as physics
        // runs; without gravity the ship does not fall away.
        var ship = new GameObject("UFO");
        ship.AddComponent<CircleCollider2D>().Radius = 10f;
        ship.AddComponent<Rigidbody2D>().GravityScale = 0f;

        harness.Frames(2);
        harness.Tap(block.Transform);

        // The contact happens during the two frames and the tap comes after them, hence "trigger"
        // before "click".
        Assert.Equal(new[] { "trigger", "click" }, awake.Heard);
        Assert.Empty(asleep.Heard);
    }

    [Fact]
    public void Update_order_runs_lower_values_first_and_keeps_the_making_order_among_equals()
    {
        var scene = new Engine.Scene(new ManualClock());
        var log = new List<string>();
        Ordered Make(string name, int order)
        {
            var c = new GameObject(name).AddComponent<Ordered>();
            c.UpdateOrder = order;
            c.Log = log;
            return c;
        }

        var camera = Make("camera", 100);
        Make("a", 0);
        var block = Make("block", 0);
        Make("b", 0);
        // Made last but given the lowest order, so it has to run first; "camera" is made first and
        // has to run last.
        Make("input", -10);

        scene.RunFrame(0.02f);
        // The log is grouped by phase: all components finish one phase before the first enters the
        // next.
        Assert.Equal(
            new[] { "f input", "f a", "f block", "f b", "f camera", "u input", "u a", "u block", "u b", "u camera", "l input", "l a", "l block", "l b", "l camera" },
            log);

        // A pooled block enabled again keeps its place; a changed order moves a component from the next frame on.
        block.GameObject.SetActive(false);
        scene.RunFrame(0.02f);
        block.GameObject.SetActive(true);
        camera.UpdateOrder = -20;
        // Drops the entries of the frame in which the block was inactive.
        log.Clear();
        scene.RunFrame(0.02f);
        // The block still runs between "a" and "b", though it was enabled after both, and the
        // camera moved from last (100) to first (-20).
        Assert.Equal(new[] { "u camera", "u input", "u a", "u block", "u b" }, log.Where(e => e[0] == 'u'));
    }
}
