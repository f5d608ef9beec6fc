/*
 * Drops a ball through a trigger onto a floor and checks both the physics results and what is
 * drawn. Build makes the solids, the gate and the ball, and gives the ball a BounceProbe that
 * holds the gate's sprite and the counts label. Physics callbacks drive the probe, which counts
 * contacts, recolours the gate, rewrites the label and records the speeds around the first floor
 * hit. Verify reads those records first and only then clicks Drop again, since Restart wipes them.
 * The probe and Verify recognise objects by name, so "Gate" and "Floor" must stay the same
 * throughout.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// A meteor dropped through a trigger gate onto a floor of the shared bouncy material (bounciness 0.4), between two
/// walls. It should pass the gate (enter and exit), hit the floor and rebound at about 0.4 of its impact speed.
/// The gate lights up while the ball is inside it; a label counts the contacts; Drop again starts over. The
/// browser outlines the colliders over their sprites.
/// </summary>
public sealed class PhysicsScene : VisualTestScene
{
    public override string Title => "Physics: bounce and triggers";

    /// <summary>
    /// Verify reads the first impact and rebound before it runs any frame of its own, so the frames
    /// run beforehand must cover the whole fall, the hit and the start of the rebound.
    /// </summary>
    public override int HeadlessFrames => 150;

    private const float BallRadius = 40f;
    /// <summary>
    /// Local to the page root. The floor's top is at y = -410, so the ball's centre falls from 400
    /// to -370, a drop of 770 units.
    /// </summary>
    private static readonly Vector2 BallStart = new(0f, 400f);
    private static readonly Color GateIdle = new(0.35f, 0.85f, 1f, 0.3f);
    private static readonly Color GateLit = new(0.5f, 1f, 0.8f, 0.7f);

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        TestPageKit.Sprite(root, "Backdrop", "ui_popup_base_01", 0f, -60f, 960f, 1300f, depth: -10).Type = SpriteType.Sliced;
        TestPageKit.Label(root, "Title", "Bounce and trigger", 0f, 510f, 800f, 60f, 48);
        // Must match what ShowCounts writes for zero counts, because the probe doesn't touch the
        // label until the first contact or restart.
        var counts = TestPageKit.Label(root, "Counts", "gate: 0 in, 0 out   floor: 0 hits", 0f, -540f, 860f, 50f, 34);

        // One instance serves the floor, the walls and the ball. Its bounciness is set at the end
        // of Build and reaches the colliders only through this shared reference, so they must not
        // get copies.
        var material = new PhysicsMaterial2D("Bouncy");
        Solid(root, "Floor", new Vector2(0f, -440f), new Vector2(780f, 60f), material);
        // The walls' inner faces are at x = ±390, exactly the ends of the 780 wide floor, which
        // leaves no gap for the ball to slip through.
        Solid(root, "WallLeft", new Vector2(-420f, -40f), new Vector2(60f, 900f), material);
        Solid(root, "WallRight", new Vector2(420f, -40f), new Vector2(60f, 900f), material);

        var gate = new GameObject("Gate");
        gate.Transform.SetParent(root.Transform, false);
        gate.Transform.LocalPosition = new Vector3(0f, 60f, 0f);
        var gateBox = gate.AddComponent<BoxCollider2D>();
        gateBox.Size = new Vector2(300f, 40f);
        // A trigger reports the overlap without stopping the ball. With a radius of 40 the ball
        // touches the gate while its centre is between y = 120 and y = 0.
        gateBox.IsTrigger = true;
        var gateLook = gate.AddComponent<UISprite>();
        gateLook.SpriteName = "ui_white";
        gateLook.SetDimensions(300f, 40f);
        gateLook.Color = GateIdle;
        gateLook.Depth = 1;

        var ball = new GameObject("Ball");
        ball.Transform.SetParent(root.Transform, false);
        ball.Transform.LocalPosition = new Vector3(BallStart, 0f);
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = BallRadius;
        circle.SharedMaterial = material;
        ball.AddComponent<Rigidbody2D>();
        var look = ball.AddComponent<UISprite>();
        look.SpriteName = "block_meteor_01";
        look.SetDimensions(BallRadius * 2f, BallRadius * 2f);
        look.Depth = 2;
        var probe = ball.AddComponent<BounceProbe>();
        probe.Gate = gateLook;
        probe.Counts = counts;

        var drop = TestPageKit.Sprite(root, "Drop", "btn_a_green", 0f, -630f, 320f, 100f);
        drop.Type = SpriteType.Sliced;
        var button = drop.GameObject.AddComponent<UIButton>();
        button.SetSprites("btn_a_green", "btn_a_green_click");
        TestPageKit.Label(drop.GameObject, "DropLabel", "Drop again", 0f, 0f, 280f, 70f, 38);
        // The start is turned into world space at the moment of the click, because Restart sets
        // the body's position, which is in world units.
        button.OnClick.Add(() => probe.Restart(root.Transform.TransformPoint(new Vector3(BallStart, 0f))));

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

        // The lower limit on the impact speed also keeps the division below away from zero.
        if (probe.FloorHits < 1 || probe.ImpactSpeed < 500f)
        {
            throw new InvalidOperationException($"The ball should hit the floor hard: {probe.FloorHits} hits at {probe.ImpactSpeed} units/s.");
        }

        // An impact at 1000 units/s followed by a rebound at 400 gives 0.4; exactly 0.3 and 0.5
        // still pass.
        var ratio = probe.ReboundSpeed / probe.ImpactSpeed;
        if (ratio is < 0.3f or > 0.5f)
        {
            throw new InvalidOperationException($"The ball should rebound at about 0.4 of its impact speed, not {ratio:0.00}.");
        }

        // What is seen: the ball drawn where its body is, the solids and the gate drawn, the counts shown.
        var ball = root.Scene.Find("Ball")!;
        var look = ball.GetComponent<UISprite>()!;
        TestPageKit.Check(look.IsValid && look.IsVisibleOnScreen, "the ball's sprite is not on screen");
        var centre = look.WorldCorners.Center;
        TestPageKit.Check(Vector2.Distance(new Vector2(centre.X, centre.Y), probe.GetComponent<Rigidbody2D>()!.Position) < 1f,
            $"the ball is drawn at {centre}, its body is at {probe.GetComponent<Rigidbody2D>()!.Position}");
        // The solids carry their sprite on a child object and the gate carries it on itself, so
        // the search has to cover both.
        foreach (var name in new[] { "Floor", "WallLeft", "WallRight", "Gate" })
        {
            var sprite = root.Scene.Find(name)!.GetComponentInChildren<UISprite>();
            TestPageKit.Check(sprite is { IsValid: true, IsVisibleOnScreen: true }, $"'{name}' is not drawn");
        }

        var counts = root.Scene.Find("Counts")!.GetComponent<UILabel>()!;
        // Repeats the wording of ShowCounts, including the singular "hit"; change the two
        // together.
        var expected = $"gate: {probe.GateEnters} in, {probe.GateExits} out   floor: {probe.FloorHits} {(probe.FloorHits == 1 ? "hit" : "hits")}";
        TestPageKit.Check(counts.Text == expected, $"the counts read '{counts.Text}', not '{expected}'");
        var gate = root.Scene.Find("Gate")!.GetComponent<UISprite>()!;
        // A rebound at 0.4 of the speed climbs only 0.16 × 770 ≈ 123 units, to about y = -247, so
        // the ball doesn't come back up into the gate and light it again.
        TestPageKit.Check(gate.Color == GateIdle, "the gate should be dim once the ball has left it");

        // Drop again: the ball goes back up, the counts start over, and it falls through the gate once more.
        var drop = root.Scene.Find("Drop")!.Transform.Position;
        // Pointer positions are measured from the centre of the view, so the centre is taken off
        // the button's world position.
        var at = new Vector2(drop.X, drop.Y) - UICamera.ViewFor(root.Transform).Center;
        TestPageKit.PointerFrame(root.Scene, at, true);
        TestPageKit.PointerFrame(root.Scene, at, false);
        var body = probe.GetComponent<Rigidbody2D>()!;
        // The limit is 300 and not the full 400 because the ball may already be falling again
        // during the click's frames.
        TestPageKit.Check(body.Position.Y > 300f && probe.GateEnters == 0 && probe.FloorHits == 0,
            $"Drop again left the ball at {body.Position} with {probe.GateEnters} gate enters and {probe.FloorHits} floor hits");
        TestPageKit.Check(counts.Text == "gate: 0 in, 0 out   floor: 0 hits", $"after Drop again the counts read '{counts.Text}'");
        // Allows up to 100 × 0.02 = 2 s for the second fall and stops at the first floor hit; if
        // none comes, the check after the loop fails.
        for (var i = 0; i < 100 && probe.FloorHits == 0; i++)
        {
            root.Scene.RunFrame(0.02f);
        }

        TestPageKit.Check(probe.GateEnters == 1 && probe.FloorHits >= 1, "the dropped ball did not fall through the gate onto the floor");
    }

    /// <summary>
    /// Puts the collider on the named object and the picture on a child, so that turning the
    /// picture for a wall leaves the collider as it is.
    /// </summary>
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
        // Width and height are swapped for a wall: one of 60 × 900 gets a 900 × 60 picture, which
        // covers 60 × 900 once turned by 90 degrees.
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
            body ??= GetComponent<Rigidbody2D>();
            if (body is null)
            {
                return;
            }

            if (FloorHits == 1)
            {
                // Gravity slows the ball from the moment it leaves the floor, so the largest
                // upward speed seen between the first and second hit is the rebound speed.
                // Starting from 0, the maximum also ignores downward speeds.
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
            // Contacts with the walls are left out, so they can't end the measuring that depends
            // on FloorHits being 1.
            if (collision.GameObject.Name != "Floor")
            {
                return;
            }

            FloorHits++;
            ShowCounts();
            if (FloorHits == 1)
            {
                // The floor's velocity relative to the ball: the ball's downward speed as it arrives.
                ImpactSpeed = collision.RelativeVelocity.Y;
            }
        }

        /// <summary>Puts the ball back at <paramref name="worldStart"/>, at rest, and starts counting again.</summary>
        public void Restart(Vector3 worldStart)
        {
            body ??= GetComponent<Rigidbody2D>();
            if (body is null)
            {
                return;
            }

            body.Position = new Vector2(worldStart.X, worldStart.Y);
            // Without clearing the velocity the ball would start its new fall with the speed it
            // had when the button was pressed.
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            // Setting FloorHits to 0 also lets the next floor hit count as the first one, so
            // impact and rebound are measured afresh.
            GateEnters = GateExits = FloorHits = 0;
            ImpactSpeed = ReboundSpeed = 0f;
            if (Gate is not null)
            {
                // The restart can happen while the ball is inside the lit gate, so the colour is
                // reset here and not left to the exit callback.
                Gate.Color = GateIdle;
            }

            ShowCounts();
        }

        private void ShowCounts()
        {
            if (Counts is not null)
            {
                Counts.Text = $"gate: {GateEnters} in, {GateExits} out   floor: {FloorHits} {(FloorHits == 1 ? "hit" : "hits")}";
            }
        }
    }
}
