/*
 * Steps small physics scenes in 0.02 second frames and checks that a ship and a block log one
 * enter and one exit per real overlap, even while a size, offset, radius or scale keeps changing.
 * A ContactLog turns the engine's callbacks into strings, and a Pulse changes an outline on each
 * update. The tests make the Scene first: the GameObjects are never handed to it, yet its RunFrame
 * calls drive them. The logs are then compared as whole ordered lists, so a repeated or missing
 * event fails.
 */
using System.Numerics;
using Starsling.Engine.Physics;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;

namespace Starsling.Engine.Tests.Physics;

/// <summary>A contact lasts while two outlines overlap, however often either outline is rebuilt meanwhile.</summary>
public sealed class ShapeChangeContactTests
{
    /// <summary>
    /// Trigger and collision callbacks write the same text, so a test can expect one list whether
    /// the pair is solid or has a trigger in it.
    /// </summary>
    private sealed class ContactLog : Component, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D, ICollisionExit2D
    {
        public List<string> Events { get; } = new();

        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.GameObject.Name);

        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.GameObject.Name);

        public void OnCollisionEnter2D(Collision2D collision) => Events.Add("enter " + collision.GameObject.Name);

        public void OnCollisionExit2D(Collision2D collision) => Events.Add("exit " + collision.GameObject.Name);
    }

    /// <summary>Changes the block's or the ship's outline every frame while the ship passes.</summary>
    private sealed class Pulse : Component, IUpdatable
    {
        public Action<int>? Change { get; set; }

        private int frame;

        /// <summary>
        /// The first call passes 0. While Change is null the argument is not evaluated either, so
        /// the count stands still.
        /// </summary>
        public void Update() => Change?.Invoke(frame++);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // what changes every frame, whether the block is a trigger (else a kinematic solid the ship passes)
        { "block scale", true },
        { "block size", true },
        { "block offset", true },
        { "ship scale", true },
        { "ship radius", true },
        { "block scale tween", true },
        { "ship scale tween", true },
        { "ship scale", false },
        { "kinematic ship scale", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_pass_through_a_block_is_one_enter_and_one_exit_whatever_changes_the_outlines(string change, bool trigger)
    {
        var scene = new Engine.Scene(new ManualClock());
        var block = new GameObject("Block");
        var box = block.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(300f, 100f);
        box.IsTrigger = trigger;
        var ship = new GameObject("UFO");
        ship.Transform.Position = new Vector3(0f, -300f, 0f);
        var circle = ship.AddComponent<CircleCollider2D>();
        circle.Radius = 20f;
        // Exactly one of the two colliders is a trigger in every case, so the ship goes through
        // the block instead of being stopped by it.
        circle.IsTrigger = !trigger;
        var body = ship.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        // The prefix picks the body type here, and the full string picks the ship scale change in
        // the switch below.
        if (change.StartsWith("kinematic", StringComparison.Ordinal))
        {
            body.BodyType = RigidbodyType2D.Kinematic;
        }

        body.Velocity = new Vector2(0f, 400f);
        var shipLog = ship.AddComponent<ContactLog>();
        var blockLog = block.AddComponent<ContactLog>();
        var pulse = block.AddComponent<Pulse>();
        // Even frames give 1 and odd frames 1.1, so the outline differs on each successive frame.
        var wobble = (Func<int, float>)(f => 1f + 0.1f * (f % 2));
        // The tween cases fall to null and leave Pulse idle, because the tween started below does
        // the scaling.
        pulse.Change = change switch
        {
            "block scale" => f => block.Transform.LocalScale = new Vector3(wobble(f), wobble(f), 1f),
            "block size" => f => box.Size = new Vector2(300f, 100f * wobble(f)),
            "block offset" => f => box.Offset = new Vector2(0f, f % 2 == 0 ? 0f : 5f),
            "ship scale" or "kinematic ship scale" => f => ship.Transform.LocalScale = new Vector3(wobble(f), wobble(f), 1f),
            "ship radius" => f => circle.Radius = 20f * wobble(f),
            _ => null,
        };
        if (change == "block scale tween")
        {
            block.Transform.TweenScale(1.2f, 0.1f).SetPingPong();
        }
        else if (change == "ship scale tween")
        {
            ship.Transform.TweenScale(1.5f, 0.1f).SetPingPong();
        }

        // 100 frames of 0.02 s make 2 s, and 400 units a second take the ship from -300 to about
        // 500. At the base sizes the outlines overlap from y = -70 to 70 (half height 50 plus
        // radius 20), about 17 frames, so a contact dropped on a rebuild would log extra pairs.
        for (var i = 0; i < 100; i++)
        {
            scene.RunFrame(0.02f);
        }

        Assert.True(ship.Transform.Position.Y > 200f, "the ship passed the block");
        Assert.Equal(new[] { "enter Block", "exit Block" }, shipLog.Events);
        Assert.Equal(new[] { "enter UFO", "exit UFO" }, blockLog.Events);
    }

    [Fact]
    public void Shrinking_an_outline_away_from_the_other_still_ends_the_contact()
    {
        var scene = new Engine.Scene(new ManualClock());
        var block = new GameObject("Block");
        var box = block.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(300f, 300f);
        box.IsTrigger = true;
        var ship = new GameObject("UFO");
        ship.Transform.Position = new Vector3(100f, 0f, 0f);
        ship.AddComponent<CircleCollider2D>().Radius = 20f;
        ship.AddComponent<Rigidbody2D>().GravityScale = 0f;
        var log = ship.AddComponent<ContactLog>();

        scene.RunFrame(0.02f);
        scene.RunFrame(0.02f);
        // The ship covers x from 80 to 120. The box reached 150 before and reaches only 25 now, so
        // the contact must end although neither object has moved.
        box.Size = new Vector2(50f, 50f);
        scene.RunFrame(0.02f);
        scene.RunFrame(0.02f);

        Assert.Equal(new[] { "enter Block", "exit Block" }, log.Events);
        Assert.False(box.IsTouching(ship.GetComponent<CircleCollider2D>()!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pooled_block_lent_again_has_its_new_place_and_scale_and_each_lending_starts_its_contacts_afresh(bool trigger)
    {
        var scene = new Engine.Scene(new ManualClock());
        var ship = new GameObject("UFO");
        ship.AddComponent<CircleCollider2D>().Radius = 10f;
        ship.AddComponent<Rigidbody2D>().GravityScale = 0f;
        var log = ship.AddComponent<ContactLog>();

        // A pool copy: made inactive and never live before it is first lent.
        var block = new GameObject("Block");
        block.SetActive(false);
        var box = block.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(100f, 100f);
        box.IsTrigger = trigger;
        scene.RunFrame(0.02f);

        // Place and scale are set while the block is still inactive, so its first step after
        // activation must already use them. The ship's position is read anew because a solid block
        // may have pushed the ship since the last lending.
        void Lend(float scale)
        {
            var p = ship.Transform.Position;
            block.Transform.Position = new Vector3(p.X, p.Y, 0f);
            block.Transform.LocalScale = new Vector3(scale, scale, 1f);
            block.SetActive(true);
            scene.RunFrame(0.02f);
            scene.RunFrame(0.02f);
        }

        // Measures from the block's own centre, so the result tells the scaled half width wherever
        // the block was lent.
        bool Covers(float dx)
        {
            var b = block.Transform.Position;
            return box.OverlapPoint(new Vector2(b.X + dx, b.Y));
        }

        // 100 wide at scale 1.5 gives a half width of 75, so 70 is inside and 80 outside. At 0.5
        // it is 25, which puts 20 inside and 30 outside.
        Lend(1.5f);
        Assert.Equal(new[] { "enter Block" }, log.Events);
        Assert.True(Covers(70f));
        Assert.False(Covers(80f));

        block.SetActive(false);
        scene.RunFrame(0.02f);
        Assert.Equal(new[] { "enter Block", "exit Block" }, log.Events);
        // An inactive block answers no overlap query, not even at its own centre.
        Assert.False(Covers(0f));

        Lend(0.5f);
        Assert.Equal(new[] { "enter Block", "exit Block", "enter Block" }, log.Events);
        Assert.True(Covers(20f));
        Assert.False(Covers(30f));

        // Given back and lent again between two steps: still an exit and a fresh enter.
        block.SetActive(false);
        Lend(0.5f);
        Assert.Equal(new[] { "enter Block", "exit Block", "enter Block", "exit Block", "enter Block" }, log.Events);
    }
}
