/*
 * Sets up a small physics course and checks both the simulation and what is drawn of it. Build
 * places the solids, the trigger gate and the ball, and gives the ball a BounceProbe that receives
 * its contact callbacks. The probe counts gate passes and floor hits, records the first impact and
 * the rebound after it, and updates the gate's colour and the count label as it goes. Verify reads
 * those records once the frames have run, then compares them with the sprites and label on screen.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// A ball dropped through a trigger gate onto a floor of the shared bouncy material (bounciness 0.4), between two
/// walls. It should pass the gate (enter and exit), hit the floor and rebound at about 0.4 of its impact speed.
/// The gate lights up while the ball is inside it; a label counts the contacts.
/// </summary>
public sealed class PhysicsScene : VisualTestScene
{
    public override string Title => "Physics: bounce and triggers";

    /// <summary>
    /// The run must be long enough for the ball to fall from y 400 through the gate, hit the floor
    /// and start back up, or Verify finds no rebound to measure.
    /// </summary>
    public override int HeadlessFrames => 150;

    private static readonly Color GateIdle = new(0.35f, 0.85f, 1f, 0.3f);
    private static readonly Color GateLit = new(0.5f, 1f, 0.8f, 0.7f);

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        TestPageKit.Sprite(root, "Backdrop", "ui_popup_base_01", 0f, 0f, 1010f, 1240f, depth: -10).Type = SpriteType.Sliced;
        TestPageKit.Label(root, "Title", "Bounce and trigger", 0f, 540f, 800f, 60f, 48);
        var counts = TestPageKit.Label(root, "Counts", "gate: 0 in, 0 out   floor: 0 hits", 0f, -500f, 900f, 50f, 34);

        // The ball and the three solids share this one instance, so the single bounciness
        // assignment at the end of Build is meant to reach all four colliders.
        var material = new PhysicsMaterial2D("Bouncy");
        // The floor's top is at -400 + 30 = -370, so the ball, with radius 30, touches it when its
        // centre reaches -340.
        Solid(root, "Floor", new Vector2(0f, -400f), new Vector2(900f, 60f), material);
        Solid(root, "WallLeft", new Vector2(-480f, 0f), new Vector2(60f, 900f), material);
        Solid(root, "WallRight", new Vector2(480f, 0f), new Vector2(60f, 900f), material);

        var gate = new GameObject("Gate");
        gate.Transform.SetParent(root.Transform, false);
        gate.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
        var gateBox = gate.AddComponent<BoxCollider2D>();
        // The trigger and its sprite have the same size, so the lit area is the area that detects
        // the ball.
        gateBox.Size = new Vector2(300f, 40f);
        gateBox.IsTrigger = true;
        var gateLook = gate.AddComponent<UISprite>();
        gateLook.SpriteName = "ui_white";
        gateLook.SetDimensions(300f, 40f);
        gateLook.Color = GateIdle;
        gateLook.Depth = 1;

        var ball = new GameObject("Ball");
        ball.Transform.SetParent(root.Transform, false);
        // The drop to first contact is 740 units. A rebound at 0.4 of the speed rises about 0.16
        // of that, some 118 units, which leaves the ball well below the gate, so the gate stays
        // dim.
        ball.Transform.LocalPosition = new Vector3(0f, 400f, 0f);
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = 30f;
        circle.SharedMaterial = material;
        ball.AddComponent<Rigidbody2D>();
        var look = ball.AddComponent<UISprite>();
        look.SpriteName = "block_meteor_01";
        look.SetDimensions(60f, 60f);
        look.Depth = 2;
        // The probe sits on the object that has the collider and the body, so it gets the ball's
        // contacts and can find the body with GetComponent.
        var probe = ball.AddComponent<BounceProbe>();
        probe.Gate = gateLook;
        probe.Counts = counts;

        // The game sets its shared material's bounciness at start-up, after the colliders exist.
        material.Bounciness = 0.4f;
    }

    public override void Verify(GameObject root)
    {
        var probe = root.GetComponentInChildren<BounceProbe>() ?? throw new InvalidOperationException("The ball is missing.");
        if (probe.GateEnters < 1 || probe.GateExits < 1)
        {
            throw new InvalidOperationException($"The ball should pass the gate: {probe.GateEnters} enters, {probe.GateExits} exits.");
        }

        // The speed test also protects the division below, because the ratio is worked out only
        // for an impact of at least 500.
        if (probe.FloorHits < 1 || probe.ImpactSpeed < 500f)
        {
            throw new InvalidOperationException($"The ball should hit the floor hard: {probe.FloorHits} hits at {probe.ImpactSpeed} units/s.");
        }

        var ratio = probe.ReboundSpeed / probe.ImpactSpeed;
        // The band leaves 0.1 either side of the material's 0.4 for step and contact error: an
        // impact of 1000 passes with a rebound from 300 to 500.
        if (ratio is < 0.3f or > 0.5f)
        {
            throw new InvalidOperationException($"The ball should rebound at about 0.4 of its impact speed, not {ratio:0.00}.");
        }

        // What is seen: the ball drawn where its body is, the solids and the gate drawn, the counts shown.
        var ball = root.Scene.Find("Ball")!;
        var look = ball.GetComponent<UISprite>()!;
        TestPageKit.Check(look.IsValid && look.IsVisibleOnScreen, "the ball's sprite is not on screen");
        var centre = look.WorldCorners.Center;
        // The sprite's drawn centre and the body's position come from separate systems, so this
        // catches a body that moves without its transform following.
        TestPageKit.Check(Vector2.Distance(new Vector2(centre.X, centre.Y), probe.GetComponent<Rigidbody2D>()!.Position) < 1f,
            $"the ball is drawn at {centre}, its body is at {probe.GetComponent<Rigidbody2D>()!.Position}");
        foreach (var name in new[] { "Floor", "WallLeft", "WallRight", "Gate" })
        {
            // The search includes children because the floor and walls carry their picture on a
            // child object, while the gate has its sprite on itself.
            var sprite = root.Scene.Find(name)!.GetComponentInChildren<UISprite>();
            TestPageKit.Check(sprite is { IsValid: true, IsVisibleOnScreen: true }, $"'{name}' is not drawn");
        }

        var counts = root.Scene.Find("Counts")!.GetComponent<UILabel>()!;
        // This must match the format in ShowCounts character for character, including the three
        // spaces before "floor".
        var expected = $"gate: {probe.GateEnters} in, {probe.GateExits} out   floor: {probe.FloorHits} hits";
        TestPageKit.Check(counts.Text == expected, $"the counts read '{counts.Text}', not '{expected}'");
        var gate = root.Scene.Find("Gate")!.GetComponent<UISprite>()!;
        TestPageKit.Check(gate.Color == GateIdle, "the gate should be dim once the ball has left it");
    }

    private static void Solid(GameObject root, string name, Vector2 at, Vector2 size, PhysicsMaterial2D material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.SharedMaterial = material;

        // The steel bar picture lies along x: an upright wall shows it turned a quarter.
        var upright = size.Y > size.X;
        // The picture always gets the longer side as its width. A 60 by 900 wall thus gets a 900
        // by 60 sprite, which the quarter turn below stands upright; the collider itself is never
        // turned.
        var look = TestPageKit.Sprite(go, name + "Look", "block_metal_bar", 0f, 0f, upright ? size.Y : size.X, upright ? size.X : size.Y);
        if (upright)
        {
            look.Transform.LocalAngleZ = 90f;
        }
    }

    /// <summary>Counts the ball's contacts and measures its first impact and rebound.</summary>
    private sealed class BounceProbe : Component, IFixedUpdatable, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D
    {
        private Rigidbody2D? body;

        public UISprite? Gate { get; set; }

        public UILabel? Counts { get; set; }

        public int GateEnters { get; private set; }

        public int GateExits { get; private set; }

        public int FloorHits { get; private set; }

        public float ImpactSpeed { get; private set; }

        public float ReboundSpeed { get; private set; }

        public void FixedUpdate()
        {
            // The body is looked up on the first step and then kept, and the null check lets the
            // probe idle if there is none.
            body ??= GetComponent<Rigidbody2D>();
            if (body is null)
            {
                return;
            }

            if (FloorHits == 1)
            {
                // Keeps the highest upward speed seen between the first and second floor hits.
                // Downward speeds are negative and cannot replace the starting 0, and later,
                // weaker bounces are left out.
                ReboundSpeed = MathF.Max(ReboundSpeed, body.Velocity.Y);
            }
        }

        public void OnTriggerEnter2D(Collider2D other)
        {
            if (other.GameObject.Name == "Gate")
            {
                GateEnters++;
                if (Gate is not null)
                {
                    Gate.Color = GateLit;
                }

                ShowCounts();
            }
        }

        public void OnTriggerExit2D(Collider2D other)
        {
            if (other.GameObject.Name == "Gate")
            {
                GateExits++;
                if (Gate is not null)
                {
                    Gate.Color = GateIdle;
                }

                ShowCounts();
            }
        }

        public void OnCollisionEnter2D(Collision2D collision)
        {
            // Wall contacts are ignored, so FloorHits and the impact speed describe the floor
            // alone.
            if (collision.GameObject.Name != "Floor")
            {
                return;
            }

            // The count goes up before the test below, so 1 means this is the first hit; it also
            // opens the window in which FixedUpdate records the rebound.
            FloorHits++;
            ShowCounts();
            if (FloorHits == 1)
            {
                // The floor's velocity relative to the ball: the ball's downward speed as it arrives.
                ImpactSpeed = collision.RelativeVelocity.Y;
            }
        }

        private void ShowCounts()
        {
            if (Counts is not null)
            {
                Counts.Text = $"gate: {GateEnters} in, {GateExits} out   floor: {FloorHits} hits";
            }
        }
    }
}
