using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Testing;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// A ball dropped through a trigger gate onto a floor of the shared bouncy material (bounciness 0.4), between two
/// walls. It should pass the gate (enter and exit), hit the floor and rebound at about 0.4 of its impact speed.
/// </summary>
public sealed class PhysicsScene : VisualTestScene
{
    public override string Title => "Physics: bounce and triggers";

    public override int HeadlessFrames => 150;

    public override void Build(GameObject root)
    {
        var material = new PhysicsMaterial2D("Bouncy");
        Solid(root, "Floor", new Vector2(0f, -400f), new Vector2(900f, 60f), material);
        Solid(root, "WallLeft", new Vector2(-480f, 0f), new Vector2(60f, 900f), material);
        Solid(root, "WallRight", new Vector2(480f, 0f), new Vector2(60f, 900f), material);

        var gate = new GameObject("Gate");
        gate.Transform.SetParent(root.Transform, false);
        gate.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
        var gateBox = gate.AddComponent<BoxCollider2D>();
        gateBox.Size = new Vector2(300f, 40f);
        gateBox.IsTrigger = true;

        var ball = new GameObject("Ball");
        ball.Transform.SetParent(root.Transform, false);
        ball.Transform.LocalPosition = new Vector3(0f, 400f, 0f);
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = 30f;
        circle.SharedMaterial = material;
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<BounceProbe>();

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

        if (probe.FloorHits < 1 || probe.ImpactSpeed < 500f)
        {
            throw new InvalidOperationException($"The ball should hit the floor hard: {probe.FloorHits} hits at {probe.ImpactSpeed} units/s.");
        }

        var ratio = probe.ReboundSpeed / probe.ImpactSpeed;
        if (ratio is < 0.3f or > 0.5f)
        {
            throw new InvalidOperationException($"The ball should rebound at about 0.4 of its impact speed, not {ratio:0.00}.");
        }
    }

    private static void Solid(GameObject root, string name, Vector2 at, Vector2 size, PhysicsMaterial2D material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.SharedMaterial = material;
    }

    /// <summary>Counts the ball's contacts and measures its first impact and rebound.</summary>
    private sealed class BounceProbe : Component, IFixedUpdatable, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D
    {
        private Rigidbody2D? body;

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
                ReboundSpeed = MathF.Max(ReboundSpeed, body.Velocity.Y);
            }
        }

        public void OnTriggerEnter2D(Collider2D other)
        {
            if (other.GameObject.Name == "Gate")
            {
                GateEnters++;
            }
        }

        public void OnTriggerExit2D(Collider2D other)
        {
            if (other.GameObject.Name == "Gate")
            {
                GateExits++;
            }
        }

        public void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.GameObject.Name != "Floor")
            {
                return;
            }

            FloorHits++;
            if (FloorHits == 1)
            {
                // The floor's velocity relative to the ball: the ball's downward speed as it arrives.
                ImpactSpeed = collision.RelativeVelocity.Y;
            }
        }
    }
}
