/*
 * Drives the 2D physics through small scenes and checks contacts, forces, body order, transform
 * syncing and queries. A test makes a SceneHarness, places objects with Ball and Box, sets
 * velocities or transforms, and then advances whole frames with Run; one frame is one physics step
 * of Step seconds, so the distances and speeds expected below can be worked out by hand. Contacts
 * are observed through ContactLog components, which record what each side was told and in what
 * order. The two query tests at the end advance no frames, so they also show that queries see new
 * or moved colliders without waiting for a step.
 */
using System.Numerics;
using Starsling.Engine.Physics;
using Starsling.Engine.Testing;

namespace Starsling.Engine.Tests.Physics;

public sealed class PhysicsTests
{
    /// <summary>
    /// Seconds of game time per frame at a time scale of 1. The expected velocities rely on it, so
    /// it has to agree with the step the harness uses.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Records the callbacks of the object it sits on, naming the other object. Both lists grow in
    /// order of arrival and are never cleared, so tests can compare the complete history or look at
    /// the latest entry.
    /// </summary>
    private sealed class ContactLog : Component, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D, ICollisionExit2D
    {
        public List<string> Events { get; } = new();

        /// <summary>
        /// Has one entry for each collision enter and none for exits or triggers, so its indexes do
        /// not line up with those of Events.
        /// </summary>
        public List<(Vector2 Point, Vector2 Normal, Vector2 RelativeVelocity, string Own)> Collisions { get; } = new();

        public void OnTriggerEnter2D(Collider2D other) => Events.Add("trigger enter " + other.GameObject.Name);

        public void OnTriggerExit2D(Collider2D other) => Events.Add("trigger exit " + other.GameObject.Name);

        public void OnCollisionEnter2D(Collision2D collision)
        {
            Events.Add("collision enter " + collision.GameObject.Name);
            Collisions.Add((collision.Point, collision.Normal, collision.RelativeVelocity, collision.OwnCollider.GameObject.Name));
        }

        public void OnCollisionExit2D(Collision2D collision) => Events.Add("collision exit " + collision.GameObject.Name);
    }

    /// <summary>
    /// Call this before making any object: scenes make themselves active, and the helpers below
    /// create objects without naming a scene.
    /// </summary>
    private static SceneHarness NewScene() => new();

    private static void Run(SceneHarness harness, int frames) => harness.Frames(frames);

    /// <summary>
    /// A circle with a body of its own. Gravity is off unless asked for, so a ball keeps the
    /// velocity a test gives it until something touches it.
    /// </summary>
    private static Rigidbody2D Ball(string name, Vector2 at, float radius = 20f, float gravityScale = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<CircleCollider2D>().Radius = radius;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = gravityScale;
        return rb;
    }

    /// <summary>
    /// A collider without a Rigidbody2D, which makes it static. Tests that need a moving box add a
    /// kinematic body afterwards.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The ball moves 20 units per frame. It touches the area when its centre is 100 + 20 = 120
    /// above the middle, after about 9 frames, and leaves at -120 after about 21, so 60 frames
    /// cover the whole passage. Comparing complete lists also rules out repeated events.
    /// </summary>
    [Fact]
    public void A_body_passing_through_a_trigger_reports_enter_then_exit_to_both_objects_by_name()
    {
        var harness = NewScene();
        var area = Box("StartArea", Vector2.Zero, new Vector2(200f, 200f), trigger: true);
        var areaLog = area.GameObject.AddComponent<ContactLog>();
        var ship = Ball("UFO", new Vector2(0f, 300f));
        var shipLog = ship.GameObject.AddComponent<ContactLog>();
        ship.Velocity = new Vector2(0f, -1000f);

        Run(harness, 60);

        Assert.Equal(new[] { "trigger enter StartArea", "trigger exit StartArea" }, shipLog.Events);
        Assert.Equal(new[] { "trigger enter UFO", "trigger exit UFO" }, areaLog.Events);
        Assert.Equal(-1000f, ship.Velocity.Y, 0.01f); // a trigger never pushes
        Assert.True(ship.Transform.Position.Y < -150f);
    }

    /// <summary>
    /// The ball falls 10 units per frame and touches when its centre is at 50 + 20 = 70, about 13
    /// frames in. Normal and relative velocity are given from the listener's side, so the two logs
    /// hold opposite signs.
    /// </summary>
    [Fact]
    public void A_collision_reports_the_other_name_with_point_normal_and_relative_velocity_to_both_sides()
    {
        var harness = NewScene();
        var ground = Box("Bottom", Vector2.Zero, new Vector2(1000f, 100f));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var ship = Ball("UFO", new Vector2(0f, 200f));
        var shipLog = ship.GameObject.AddComponent<ContactLog>();
        ship.Velocity = new Vector2(0f, -500f);

        Run(harness, 20);

        // Only enter events are counted here, because a rebound may add an exit within the 20
        // frames.
        Assert.Equal("collision enter Bottom", Assert.Single(shipLog.Events, e => e.StartsWith("collision enter", StringComparison.Ordinal)));
        Assert.Equal("collision enter UFO", groundLog.Events[0]);
        var (point, normal, relative, own) = shipLog.Collisions[0];
        Assert.Equal("UFO", own);
        Assert.Equal(0f, point.X, 1f);
        Assert.Equal(50f, point.Y, 3f); // the ground's top face
        Assert.Equal(1f, normal.Y, 0.01f); // from the ground towards the ship
        Assert.Equal(500f, relative.Y, 1f); // the ground's velocity relative to the falling ship
        Assert.Equal(-1f, groundLog.Collisions[0].Normal.Y, 0.01f);
        Assert.Equal(-500f, groundLog.Collisions[0].RelativeVelocity.Y, 1f);
    }

    /// <summary>
    /// The ship has the body but no collider of its own; its only shape is on the child. The
    /// contact must move the parent's body and be reported on both objects.
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_belongs_to_the_parent_body_and_both_objects_hear_its_contacts()
    {
        var harness = NewScene();
        Box("Wall", new Vector2(300f, 0f), new Vector2(100f, 1000f));
        var ship = new GameObject("UFO");
        var rb = ship.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        var shipLog = ship.AddComponent<ContactLog>();
        var part = new GameObject("FeverCollider");
        // With false the child keeps its local position, which the next line then sets to 100
        // units right of the ship.
        part.Transform.SetParent(ship.Transform, false);
        part.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        part.AddComponent<CircleCollider2D>().Radius = 20f;
        var partLog = part.AddComponent<ContactLog>();
        rb.Velocity = new Vector2(400f, 0f);

        Run(harness, 30);

        Assert.Same(rb, part.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
        Assert.Contains("collision enter Wall", shipLog.Events);
        Assert.Contains("collision enter Wall", partLog.Events);

        // The child's offset stopped the whole body: its centre is 100 units short of where the child touched.
        Assert.Equal(250f - 20f - 100f, ship.Transform.Position.X, 3f);
    }

    /// <summary>
    /// The velocity changes to expect with a step of 0.02 are (2, 0), (-2.4, 4.8) and (0, 6); for
    /// the second row, -300 * 0.02 / 2.5 = -2.4.
    /// </summary>
    public static TheoryData<float, float, float> Forces => new()
    {
        // mass, force x, force y
        { 1f, 100f, 0f },
        { 2.5f, -300f, 600f },
        { 0.2f, 0f, 60f },
    };

    [Theory]
    [MemberData(nameof(Forces))]
    public void A_force_for_one_step_changes_the_velocity_by_force_times_step_over_mass_once(float mass, float fx, float fy)
    {
        var harness = NewScene();
        var rb = Ball("UFO", Vector2.Zero);
        rb.Mass = mass;
        harness.Frames();

        rb.AddForce(new Vector2(fx, fy));
        harness.Frames();
        var expected = new Vector2(fx, fy) * Step / mass;
        Assert.Equal(expected.X, rb.Velocity.X, 1e-3f);
        Assert.Equal(expected.Y, rb.Velocity.Y, 1e-3f);

        // The force must be spent after one step. If it stayed, the first row would reach 8 after
        // these three frames instead of remaining at 2.
        Run(harness, 3);
        Assert.Equal(expected.X, rb.Velocity.X, 1e-3f);
        Assert.Equal(expected.Y, rb.Velocity.Y, 1e-3f);

        // An impulse acts at once, without a frame in between, and is divided by the mass: mass *
        // 10 adds 10 to the velocity whatever the mass.
        rb.AddImpulse(new Vector2(mass * 10f, 0f));
        Assert.Equal(expected.X + 10f, rb.Velocity.X, 1e-3f);
    }

    /// <summary>
    /// The ball drops 330 units before its centre is at 70, which under a gravity of 981 gives
    /// about 800 units per second at impact after some 41 frames. The 100 frames therefore include
    /// the first bounce.
    /// </summary>
    [Theory]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void A_bounce_rebounds_at_the_shared_material_bounciness_set_at_run_time(float bounciness)
    {
        var harness = NewScene();
        var material = new PhysicsMaterial2D("Shared") { Bounciness = 0.9f };
        var ground = Box("Block", Vector2.Zero, new Vector2(1000f, 100f));
        ground.SharedMaterial = material;
        var ball = Ball("UFO", new Vector2(0f, 400f), gravityScale: 1f);
        ball.GameObject.GetComponent<CircleCollider2D>()!.SharedMaterial = material;
        harness.Frames();

        // One frame has already run with 0.9, so the new value only counts if the contact reads
        // the shared material and not a value kept from when the colliders were made.
        material.Bounciness = bounciness;
        var impact = 0f;
        var rebound = 0f;
        for (var i = 0; i < 100; i++)
        {
            var before = ball.Velocity.Y;
            harness.Frames();
            // The first frame in which the velocity stops pointing down is the bounce, and the
            // speed before it is the impact speed. Zero counts as turned, so the row without
            // bounciness is caught too; the check on impact ignores later bounces.
            if (before < 0f && ball.Velocity.Y >= 0f && impact == 0f)
            {
                impact = -before;
            }

            if (impact > 0f)
            {
                // Gravity slows the ball after the bounce and later bounces are weaker, so the
                // maximum is the speed just after the first one.
                rebound = Math.Max(rebound, ball.Velocity.Y);
            }
        }

        Assert.True(impact > 500f, $"impact speed {impact}");
        Assert.Equal(bounciness, rebound / impact, 0.05f);
    }

    [Fact]
    public void Gravity_scale_multiplies_the_world_gravity_per_body()
    {
        var harness = NewScene();

        // A new world has filled its pools, but the bodies it filled them with are gone.
        Assert.Equal(0, harness.Scene.Physics.ContactCount);
        var full = Ball("Full", new Vector2(-500f, 0f), gravityScale: 1f);
        var light = Ball("Light", new Vector2(500f, 0f), gravityScale: 0.15f);
        var none = Ball("None", new Vector2(0f, 0f), gravityScale: 0f);

        // Ten frames are 0.2 s, so full gravity gives -981 * 0.2 = -196.2 and a scale of 0.15
        // gives -29.43. The bodies stand 500 apart and do not touch.
        Run(harness, 10);

        Assert.Equal(-981f * 0.2f, full.Velocity.Y, 0.5f);
        Assert.Equal(-981f * 0.15f * 0.2f, light.Velocity.Y, 0.5f);
        Assert.Equal(0f, none.Velocity.Y);
        Assert.True(full.Transform.Position.Y < light.Transform.Position.Y);

        // Without gravity the speed gained so far must stay: nothing damps it.
        harness.Scene.Physics.Gravity = Vector2.Zero;
        Run(harness, 5);
        Assert.Equal(-981f * 0.2f, full.Velocity.Y, 0.5f);
    }

    /// <summary>
    /// The order of the solver's list is part of the result here: switching objects off and on must
    /// not reshuffle it, whatever order they come back in.
    /// </summary>
    [Fact]
    public void Bodies_out_of_the_simulation_leave_the_solver_list_and_return_to_their_place_in_the_order_of_making()
    {
        var harness = NewScene();
        var a = Box("A", new Vector2(-300f, 0f), new Vector2(50f, 50f));
        var ball = Ball("Ball", Vector2.Zero);
        var c = Box("C", new Vector2(300f, 0f), new Vector2(50f, 50f));
        var pooled = Box("Pooled", new Vector2(0f, 600f), new Vector2(50f, 50f));
        Run(harness, 1);
        pooled.GameObject.SetActive(false);
        Run(harness, 1);
        // This snapshot is the order that every later comparison expects to find again.
        var all = SolverNames(harness);
        Assert.Equal(3, all.Count);
        Assert.DoesNotContain("Pooled", all);

        a.GameObject.SetActive(false);
        ball.GameObject.SetActive(false);
        Run(harness, 1);
        Assert.Equal(new[] { "C" }, SolverNames(harness));

        // Back in the other order: each returns to where it was made, not to the end.
        ball.GameObject.SetActive(true);
        a.GameObject.SetActive(true);
        // On and off within the same frame: the object ends inactive, so it must not show up in
        // the list after the next step.
        pooled.GameObject.SetActive(true);
        pooled.GameObject.SetActive(false);
        Run(harness, 1);
        Assert.Equal(all, SolverNames(harness));
        Assert.Equal(harness.Scene.Physics.BodyCount, SolverNames(harness).Count);

        // A body that is destroyed while parked leaves the world without disturbing the others.
        pooled.GameObject.Destroy();
        // C leaves in the same frames in which the parked object is destroyed, so its return shows
        // that its place in the order survived the removal.
        c.GameObject.SetActive(false);
        Run(harness, 2);
        c.GameObject.SetActive(true);
        Run(harness, 1);
        Assert.Equal(all, SolverNames(harness));
    }

    /// <summary>
    /// Reads the names in the solver's own order into a new list, so an earlier result stays
    /// unchanged while the world goes on. Every body in the solver must carry its PhysicsBody as
    /// Tag, or the cast fails.
    /// </summary>
    private static List<string> SolverNames(SceneHarness harness) =>
        harness.Scene.Physics.Solver.BodyList.Select(b => ((PhysicsBody)b.Tag).Transform.GameObject.Name).ToList();

    /// <summary>
    /// The ball rests inside the area throughout, without gravity or a push from the trigger, so
    /// each event comes from switching something and not from movement.
    /// </summary>
    [Fact]
    public void Deactivating_disabling_or_destroying_ends_contacts_with_an_exit_and_reactivating_enters_again()
    {
        var harness = NewScene();
        var area = Box("WormholeIn", Vector2.Zero, new Vector2(200f, 200f), trigger: true);
        var areaLog = area.GameObject.AddComponent<ContactLog>();
        var ship = Ball("UFO", Vector2.Zero);
        var shipLog = ship.GameObject.AddComponent<ContactLog>();
        Run(harness, 2);
        Assert.Equal(new[] { "trigger enter UFO" }, areaLog.Events);

        ship.GameObject.SetActive(false);
        Run(harness, 1);
        Assert.Equal(new[] { "trigger enter UFO", "trigger exit UFO" }, areaLog.Events);
        Assert.Equal(new[] { "trigger enter WormholeIn" }, shipLog.Events); // an inactive object hears nothing
        // The inactive ship's body is no longer counted; the area's is the one left.
        Assert.Equal(1, harness.Scene.Physics.BodyCount);

        ship.GameObject.SetActive(true);
        Run(harness, 1);
        Assert.Equal("trigger enter UFO", areaLog.Events[^1]);

        // Disabling only the collider leaves its object active, but the ship must still be told
        // that the contact ended.
        area.Enabled = false;
        Run(harness, 1);
        Assert.Equal("trigger exit WormholeIn", shipLog.Events[^1]);
        area.Enabled = true;
        Run(harness, 1);
        Assert.Equal("trigger enter WormholeIn", shipLog.Events[^1]);

        area.GameObject.Destroy();
        Run(harness, 2);
        Assert.Equal("trigger exit WormholeIn", shipLog.Events[^1]);
        // Enter, then enter after reactivation, exit and enter around the disabling, and exit on
        // destruction make five. The exit during the ship's own inactivity is the one it missed.
        Assert.Equal(5, shipLog.Events.Count);
    }

    /// <summary>
    /// At normal speed the ball would land after about 47 frames, so the 200 stopped frames would
    /// show any movement that leaked through. Position and velocity are compared exactly, because
    /// no step may touch them.
    /// </summary>
    [Fact]
    public void A_time_scale_of_zero_stops_the_world()
    {
        var harness = NewScene();
        var ball = Ball("UFO", new Vector2(0f, 500f), gravityScale: 1f);
        var log = ball.GameObject.AddComponent<ContactLog>();
        Box("Bottom", Vector2.Zero, new Vector2(1000f, 100f));
        Run(harness, 5);
        var y = ball.Transform.Position.Y;
        var v = ball.Velocity;

        harness.Scene.Time.TimeScale = 0f;
        Run(harness, 200);
        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.Equal(v, ball.Velocity);
        Assert.Empty(log.Events);

        harness.Scene.Time.TimeScale = 1f;
        Run(harness, 100);
        Assert.Contains("collision enter Bottom", log.Events);
    }

    /// <summary>
    /// Covers both ways to move a kinematic body: writing the transform, which places the body
    /// there directly, and MovePosition, which travels during the next step.
    /// </summary>
    [Fact]
    public void A_kinematic_body_follows_its_transform_and_its_trigger_finds_what_it_lands_on()
    {
        var harness = NewScene();
        var ship = Ball("UFO", new Vector2(500f, 0f));
        var shipLog = ship.GameObject.AddComponent<ContactLog>();
        var beam = Box("Laser", Vector2.Zero, new Vector2(50f, 50f), trigger: true);
        var rb = beam.GameObject.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        Run(harness, 2);
        Assert.Empty(shipLog.Events);

        beam.Transform.Position = new Vector3(500f, 0f, 0f);
        beam.Transform.AngleZ = 30f;
        Run(harness, 1);
        Assert.Equal(new Vector2(500f, 0f), rb.Position);
        Assert.Equal(30f, rb.Rotation, 0.01f);
        Assert.Equal(new[] { "trigger enter Laser" }, shipLog.Events);

        // About 54 units, short enough to be covered by a velocity within one step.
        rb.MovePosition(new Vector2(450f, 20f)); // swept over one step
        Run(harness, 1);
        Assert.Equal(450f, beam.Transform.Position.X, 0.01f);
        Assert.Equal(20f, beam.Transform.Position.Y, 0.01f);

        // About 655 units in 0.02 s would need a speed of over 32000. The body must still arrive
        // in one step, and the jump must leave no velocity behind.
        rb.MovePosition(new Vector2(-200f, 100f)); // too far to sweep in one step: jumped to
        Run(harness, 1);
        Assert.Equal(-200f, beam.Transform.Position.X, 0.01f);
        Assert.Equal(100f, beam.Transform.Position.Y, 0.01f);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal("trigger exit Laser", shipLog.Events[^1]);
    }

    /// <summary>
    /// Only the beam has a body. It must trigger with a static solid and with a static trigger,
    /// while the bodiless Loose box laid over Area must report nothing.
    /// </summary>
    [Fact]
    public void Triggers_fire_when_either_side_has_a_body_but_not_between_two_static_colliders()
    {
        var harness = NewScene();
        var block = Box("Block", new Vector2(300f, 0f), new Vector2(100f, 100f));
        var blockLog = block.GameObject.AddComponent<ContactLog>();
        var area = Box("Area", new Vector2(-300f, 0f), new Vector2(100f, 100f), trigger: true);
        var areaLog = area.GameObject.AddComponent<ContactLog>();
        var beam = Box("Laser", Vector2.Zero, new Vector2(40f, 40f), trigger: true);
        var beamLog = beam.GameObject.AddComponent<ContactLog>();
        beam.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var loose = Box("Loose", new Vector2(0f, 500f), new Vector2(40f, 40f), trigger: true);
        Run(harness, 1);

        beam.Transform.Position = new Vector3(300f, 0f, 0f); // kinematic trigger onto a static solid
        loose.Transform.Position = new Vector3(-300f, 0f, 0f); // static trigger onto a static trigger: nothing
        Run(harness, 2);
        Assert.Equal(new[] { "trigger enter Block" }, beamLog.Events);
        Assert.Equal(new[] { "trigger enter Laser" }, blockLog.Events);
        Assert.True(beam.IsTouching(block));
        Assert.Empty(areaLog.Events);

        // Loose has to be out of the way before the beam arrives, or the beam would meet it as
        // well and its log would hold more than Area.
        loose.Transform.Position = new Vector3(0f, 500f, 0f);
        beam.Transform.Position = new Vector3(-300f, 0f, 0f); // and onto a static trigger
        Run(harness, 1);
        Assert.Equal(new[] { "trigger enter Block", "trigger exit Block", "trigger enter Area" }, beamLog.Events);

        beam.Enabled = false;
        Run(harness, 1);
        Assert.Equal(new[] { "trigger enter Laser", "trigger exit Laser" }, areaLog.Events);
    }

    /// <summary>
    /// In one step the ball covers more than the wall's thickness plus its own diameter: 80 units
    /// against 20 + 20, and 40 against 20 + 10. Checking positions only at the ends of steps could
    /// miss the wall altogether.
    /// </summary>
    [Theory]
    [InlineData(4000f, 10f)]
    [InlineData(2000f, 5f)]
    public void A_fast_small_body_does_not_pass_through_a_thin_wall(float speed, float radius)
    {
        var harness = NewScene();
        var wall = Box("Wall", new Vector2(0f, 500f), new Vector2(1000f, 20f));
        var log = wall.GameObject.AddComponent<ContactLog>();
        var ship = Ball("UFO", Vector2.Zero, radius);
        ship.Velocity = new Vector2(0f, speed);

        Run(harness, 30);

        Assert.Equal("collision enter UFO", log.Events[0]);
        // The wall's near face is at 500 - 10 = 490; a ball that got through would end beyond it.
        Assert.True(ship.Transform.Position.Y < 490f, $"the ship ended at {ship.Transform.Position.Y}");
    }

    [Fact]
    public void A_dynamic_body_drives_its_transform_and_jumps_with_its_velocity_when_code_moves_the_transform()
    {
        var harness = NewScene();
        var parent = new GameObject("RootObject");
        parent.Transform.Position = new Vector3(1000f, 0f, 0f);
        var ship = Ball("UFO", Vector2.Zero);
        // The local position of zero is kept, so parenting moves the ball to x = 1000 in the world
        // and the body has to follow before it starts to move.
        ship.Transform.SetParent(parent.Transform, false);
        ship.Velocity = new Vector2(100f, 0f);

        Run(harness, 10);
        // Ten frames at 100 units per second make 20 units, which must appear in the world
        // position and equally in the local one.
        Assert.Equal(1020f, ship.Transform.Position.X, 0.01f);
        Assert.Equal(20f, ship.Transform.LocalPosition.X, 0.01f);

        // In the world this is (1020, 500). The next step starts there and adds 100 * 0.02 = 2,
        // hence 1022: the jump changes the place but not the velocity.
        ship.Transform.LocalPosition = new Vector3(20f, 500f, 0f);
        Run(harness, 1);
        Assert.Equal(new Vector2(1022f, 500f), ship.Position);
        Assert.Equal(100f, ship.Velocity.X, 0.01f);
    }

    [Fact]
    public void Queries_find_colliders_by_point_circle_box_and_ray_with_world_scale_applied()
    {
        var harness = NewScene();
        var wall = Box("Wall", new Vector2(300f, 0f), new Vector2(100f, 100f));
        wall.Transform.LocalScale = new Vector3(2f, 1f, 1f); // 200 wide in the world: x from 200 to 400
        var item = Box("Item", new Vector2(-300f, 0f), new Vector2(60f, 60f), trigger: true);
        var hits = new List<Collider2D>();
        var rays = new List<RaycastHit2D>();

        Assert.Equal(1, Physics2D.OverlapPoint(new Vector2(210f, 0f), hits));
        Assert.Same(wall, hits[0]);
        Assert.Equal(0, Physics2D.OverlapPoint(new Vector2(190f, 0f), hits));
        // The circle reaches x = -280 and 280, past the item's edge at -270 and the wall's at 200.
        // Leaving out triggers drops the item.
        Assert.Equal(2, Physics2D.OverlapCircle(Vector2.Zero, 280f, hits));
        Assert.Equal(1, Physics2D.OverlapCircle(Vector2.Zero, 280f, hits, includeTriggers: false));
        // The item's top edge is at y = 30. A box 150 high around y = 100 reaches down to 25 and
        // touches it, one 100 high stops at 50, and turning the first by 90 degrees leaves it only
        // 20 high. The last pair shows the reverse: 100 by 20 reaches the item only when turned
        // upright.
        Assert.Equal(1, Physics2D.OverlapBox(new Vector2(-300f, 100f), new Vector2(20f, 150f), 0f, hits));
        Assert.Equal(0, Physics2D.OverlapBox(new Vector2(-300f, 100f), new Vector2(20f, 100f), 0f, hits));
        Assert.Equal(0, Physics2D.OverlapBox(new Vector2(-300f, 100f), new Vector2(20f, 150f), 90f, hits));
        Assert.Equal(1, Physics2D.OverlapBox(new Vector2(-300f, 60f), new Vector2(100f, 20f), 90f, hits));
        Assert.Equal(0, Physics2D.OverlapBox(new Vector2(-300f, 60f), new Vector2(100f, 20f), 0f, hits));

        // The item's left face is at -330, so the ray meets it after 670 units, with the normal
        // pointing back at the origin of the ray. Without triggers the same ray goes on to the
        // wall at 200.
        Assert.True(Physics2D.Raycast(new Vector2(-1000f, 0f), Vector2.UnitX, 2000f, out var hit));
        Assert.Same(item, hit.Collider);
        Assert.Equal(670f, hit.Distance, 0.5f);
        Assert.Equal(-1f, hit.Normal.X, 0.01f);
        Assert.True(Physics2D.Raycast(new Vector2(-1000f, 0f), Vector2.UnitX, 2000f, out hit, includeTriggers: false));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(200f, hit.Point.X, 0.01f);
        // This ray ends at x = -400, short of the item.
        Assert.False(Physics2D.Raycast(new Vector2(-1000f, 0f), Vector2.UnitX, 600f, out _));
        // Cast from the right, the wall comes first: hits are ordered by distance along the ray
        // and not by creation.
        Assert.Equal(2, Physics2D.RaycastAll(new Vector2(1000f, 0f), -Vector2.UnitX, 2000f, rays));
        Assert.Equal(new[] { "Wall", "Item" }, rays.Select(r => r.GameObject.Name));

        wall.Transform.LocalScale = Vector3.One; // back to 100 wide: x from 250 to 350
        Assert.Equal(0, Physics2D.OverlapPoint(new Vector2(210f, 0f), hits));
        Assert.Equal(0, item.Overlap(hits));
        Assert.Equal(1, Physics2D.OverlapPoint(new Vector2(260f, 0f), hits));
    }

    /// <summary>
    /// The box first lies wholly in the notch, covering 130 to 170 on both axes, where a test
    /// against the outline's convex hull or bounds would report a hit.
    /// </summary>
    [Fact]
    public void A_collider_overlap_skips_itself_and_a_concave_polygon_is_solid_only_where_it_has_area()
    {
        NewScene();
        var go = new GameObject("Block");
        var poly = go.AddComponent<PolygonCollider2D>();

        // An L shape: the notch at the upper right is empty.
        poly.Points = new[] { new Vector2(0f, 0f), new Vector2(200f, 0f), new Vector2(200f, 100f), new Vector2(100f, 100f), new Vector2(100f, 200f), new Vector2(0f, 200f) };
        var item = Box("Item", new Vector2(150f, 150f), new Vector2(40f, 40f), trigger: true);
        var hits = new List<Collider2D>();

        Assert.True(poly.OverlapPoint(new Vector2(50f, 150f)));
        Assert.True(poly.OverlapPoint(new Vector2(150f, 50f)));
        Assert.False(poly.OverlapPoint(new Vector2(150f, 150f)));
        Assert.Equal(0, item.Overlap(hits));

        item.Transform.Position = new Vector3(110f, 110f, 0f);
        // The box now covers 90 to 130 on both axes and reaches into both arms of the L, yet the
        // polygon counts as one hit and the box does not find itself.
        Assert.Equal(1, item.Overlap(hits));
        Assert.Same(poly, hits[0]);
    }
}
