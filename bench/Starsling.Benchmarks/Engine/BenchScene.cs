/*
 * Builds a fixed, repeatable load for timing engine frames. The constructor does all the setup
 * under one root that stays inactive until everything is configured; after that the caller drives
 * frames through Scene and reads the results from DrawList and Physics. On each frame BenchSprite
 * moves its transform and BenchLabel rewrites its text, both from the scene's own time, while the
 * balls are left to the physics world. Dispose clears the scene and has to be called explicitly,
 * as the class does not implement IDisposable.
 */
using System.Numerics;
using System.Text;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Rendering;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;

namespace Starsling.Benchmarks.Engine;

/// <summary>
/// The engine benchmark's scene, built from the engine's own parts: 500 turning, drifting sprites from the packaged
/// atlases, 30 labels whose text changes every frame (from reused builders), and 100 bouncing physics bodies in a
/// box, each drawn by a sprite that follows it. The UI root builds the draw list after the frame's callbacks.
/// </summary>
internal sealed class BenchScene
{
    public const int SpriteCount = 500;
    public const int LabelCount = 30;
    public const int BodyCount = 100;

    // One atlas, as a play field layer would use, so the sprites share batches.
    private static readonly string[] SpriteNames = { "item_coin_s", "item_coin_l", "block_meteor_01", "item_shield", "item_freeze", "item_magnet" };

    public BenchScene(FrameSections? sections = null)
    {
        Scene = new Scene(new ManualClock());
        Scene.View.SetWindowSize(540, 960);
        if (sections is not null)
        {
            // Subscribed before any object exists, so the stamps cover the first frame too;
            // without sections the scene runs with no timing handler.
            Scene.PhaseStarted += sections.Mark;
        }

        var root = new GameObject(Scene, "Bench");
        // Kept inactive while children are added, so that components go live only at the end, with
        // their sizes, speeds and materials already set.
        root.SetActive(false);
        Ui = root.AddComponent<UIRoot>();
        Ui.ClearColor = new Color(0.05f, 0.06f, 0.12f);
        root.AddChild("UICamera").AddComponent<UICamera>();

        // The fixed seed repeats the same layout on each run. Sprites and balls draw from this one
        // sequence, so changing SpriteCount or adding a draw also shifts every ball's start and
        // velocity.
        var random = new Random(7);
        var halfW = GameView.CanvasWidth * 0.5f;
        var halfH = GameView.CanvasHeight * 0.5f;
        for (var i = 0; i < SpriteCount; i++)
        {
            var go = root.AddChild("Sprite");
            go.Transform.LocalPosition = new Vector3((random.NextSingle() * 2f - 1f) * halfW, (random.NextSingle() * 2f - 1f) * halfH, 0f);
            var sprite = go.AddComponent<UISprite>();
            sprite.SpriteName = SpriteNames[i % SpriteNames.Length];
            sprite.SetDimensions(48f, 48f);
            sprite.Color = Color.White.WithAlpha(0.85f);
            var mover = go.AddComponent<BenchSprite>();
            // Speeds run from 30 up to 150.
            mover.Speed = 30f + random.NextSingle() * 120f;
            mover.HalfHeight = halfH;
        }

        for (var i = 0; i < LabelCount; i++)
        {
            var go = root.AddChild("Label");
            // Rows are 56 apart for labels 50 high, which leaves a gap of 6.
            go.Transform.LocalPosition = new Vector3(0f, halfH - 80f - i * 56f, 0f);
            var label = go.AddComponent<UILabel>();
            label.SetDimensions(600f, 50f);
            label.FontSize = 40;
            label.Depth = 10;
            // Cycles through the three effects, giving 10 labels of each for 30 labels.
            label.Effect = i % 3 == 0 ? TextEffect.Outline : i % 3 == 1 ? TextEffect.Shadow : TextEffect.None;
            label.EffectColor = new Color(0f, 0f, 0f, 0.7f);
            go.AddComponent<BenchLabel>().Seed = i * 1000;
        }

        var material = new PhysicsMaterial2D("Bench") { Bounciness = 0.9f };
        // Walls are centred on the canvas edges, so half of their thickness of 40, that is 20,
        // reaches inside.
        Wall(root, new Vector2(0f, -halfH), new Vector2(GameView.CanvasWidth, 40f), material);
        Wall(root, new Vector2(0f, halfH), new Vector2(GameView.CanvasWidth, 40f), material);
        Wall(root, new Vector2(-halfW, 0f), new Vector2(40f, GameView.CanvasHeight), material);
        Wall(root, new Vector2(halfW, 0f), new Vector2(40f, GameView.CanvasHeight), material);
        for (var i = 0; i < BodyCount; i++)
        {
            var go = root.AddChild("Ball");
            // Starts within 90% of each half extent, while the sprites above use the full range.
            go.Transform.LocalPosition = new Vector3((random.NextSingle() * 1.8f - 0.9f) * halfW, (random.NextSingle() * 1.8f - 0.9f) * halfH, 0f);
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 20f;
            circle.SharedMaterial = material;
            var body = go.AddComponent<Rigidbody2D>();
            body.Velocity = new Vector2(random.NextSingle() * 600f - 300f, random.NextSingle() * 600f - 300f);
            var sprite = go.AddComponent<UISprite>();
            sprite.SpriteName = "efx_ring";
            // Twice the collider's radius of 20, so the drawn ring matches the body.
            sprite.SetDimensions(40f, 40f);
            sprite.Depth = 5;
        }

        root.SetActive(true);
    }

    public Scene Scene { get; }

    public UIRoot Ui { get; }

    public DrawList DrawList => Ui.DrawList;

    public PhysicsWorld Physics => PhysicsWorld.For(Scene);

    public void Dispose() => Scene.Clear();

    private static void Wall(GameObject root, Vector2 centre, Vector2 size, PhysicsMaterial2D material)
    {
        var go = root.AddChild("Wall");
        go.Transform.LocalPosition = new Vector3(centre, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.SharedMaterial = material;
    }
}

/// <summary>A sprite that turns and drifts upwards every frame, wrapping at the top.</summary>
internal sealed class BenchSprite : Component, IUpdatable
{
    public float Speed;
    /// <summary>
    /// Must be set by the creator: at 0 the wrap below subtracts nothing.
    /// </summary>
    public float HalfHeight;

    public void Update()
    {
        var t = Transform;
        var dt = GameObject.Scene.Time.DeltaTime;
        t.LocalAngleZ += Speed * dt;
        var p = t.LocalPosition;
        p.Y += Speed * 0.5f * dt;
        if (p.Y > HalfHeight)
        {
            // Subtracting the full height keeps the overshoot: with HalfHeight 500, a Y of 503
            // becomes -497.
            p.Y -= 2f * HalfHeight;
        }

        t.LocalPosition = p;
    }
}

/// <summary>A label whose text changes every frame, written into a reused builder.</summary>
internal sealed class BenchLabel : Component, IUpdatable
{
    private readonly StringBuilder text = new(32);
    private UILabel? label;

    public int Seed;

    public void Update()
    {
        // Looked up on the first update and then kept; a UILabel must be on the same object.
        label ??= GetComponent<UILabel>();
        // The number grows by 7 per frame, so the text never repeats from one frame to the next:
        // Seed 2000 at frame 10 gives "Score 2070".
        text.Clear().Append("Score ").Append(Seed + GameObject.Scene.Time.FrameCount * 7);
        label!.SetText(text);
    }
}
