using System.Drawing;
using System.Numerics;
using System.Text;
using nkast.Aether.Physics2D.Dynamics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;
using Starsling.Engine.Timing;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Color = Starsling.Engine.Color;

namespace Starsling.Benchmarks.Engine;

/// <summary>
/// The engine benchmark's scene: 500 turning sprites from one atlas texture, 30 labels whose text changes every
/// frame (from reused builders), and 100 bouncing physics bodies whose objects follow them. Its draw list is built
/// after the frame's callbacks, as the UI's draw-list building does.
/// </summary>
internal sealed class BenchScene
{
    public const int SpriteCount = 500;
    public const int LabelCount = 30;
    public const int BodyCount = 100;

    private readonly List<BenchSprite> sprites = new();
    private readonly List<BenchLabel> labels = new();
    private readonly Texture atlas;

    public BenchScene()
    {
        Scene = new Scene(new ManualClock());
        atlas = MakeAtlas();
        var root = new GameObject(Scene, "Bench");
        var random = new Random(7);
        for (var i = 0; i < SpriteCount; i++)
        {
            var go = new GameObject(Scene, "Sprite");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(random.NextSingle() * 1024f, random.NextSingle() * 1820f, 0f);
            var s = go.AddComponent<BenchSprite>();
            s.Speed = 30f + random.NextSingle() * 120f;
            s.Cell = i % 16;
            sprites.Add(s);
        }

        for (var i = 0; i < LabelCount; i++)
        {
            var go = new GameObject(Scene, "Label");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(512f, 80f + i * 56f, 0f);
            var l = go.AddComponent<BenchLabel>();
            l.Seed = i * 1000;
            labels.Add(l);
        }

        Physics = new BenchPhysics(Scene, root, BodyCount, random);
        Scene.AddFixedStepSystem(Physics);
        Scene.AfterLateUpdate += BuildDrawList;
    }

    public Scene Scene { get; }

    public BenchPhysics Physics { get; }

    public DrawList DrawList { get; } = new();

    public void Dispose() => atlas.Unload();

    private void BuildDrawList()
    {
        var list = DrawList;
        list.Clear();
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var p = s.Transform.Position;
            var cell = s.Cell;
            var u0 = (cell % 4) * 0.25f;
            var v0 = (cell / 4) * 0.25f;
            Quad(list, new Vector2(p.X, p.Y), 48f, s.Transform.AngleZ * (MathF.PI / 180f), u0, v0, Color.White.WithAlpha(0.85f));
        }

        var balls = Physics.Balls;
        for (var i = 0; i < balls.Count; i++)
        {
            var p = balls[i].Position;
            Quad(list, new Vector2(p.X, 1820f - p.Y), 40f, 0f, 0.75f, 0.75f, new Color(0.6f, 0.9f, 1f));
        }

        for (var i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            var p = l.Transform.Position;
            var width = Fonts.Backend.MeasureWidth(l.Text, 0, l.Text.Length, 0, 40f);
            list.AddText(new TextRun
            {
                Text = l.Text,
                Size = 40f,
                Position = new Vector2(p.X - width * 0.5f, p.Y),
                Scale = Vector2.One,
                Color = Color.White,
                Effect = i % 3 == 0 ? TextEffect.Outline : i % 3 == 1 ? TextEffect.Shadow : TextEffect.None,
                EffectColor = new Color(0f, 0f, 0f, 0.7f),
                EffectDistance = 2f,
            }, null);
        }
    }

    private void Quad(DrawList list, Vector2 centre, float size, float angle, float u0, float v0, Color color)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var ax = new Vector2(cos, sin) * (size * 0.5f);
        var ay = new Vector2(-sin, cos) * (size * 0.5f);
        var c = color.ToPremultipliedAbgr();
        const float cellSize = 0.25f;
        list.AddQuad(atlas, null,
            new DrawVertex(centre - ax - ay, new Vector2(u0, v0), c),
            new DrawVertex(centre + ax - ay, new Vector2(u0 + cellSize, v0), c),
            new DrawVertex(centre + ax + ay, new Vector2(u0 + cellSize, v0 + cellSize), c),
            new DrawVertex(centre - ax + ay, new Vector2(u0, v0 + cellSize), c));
    }

    private static Texture MakeAtlas()
    {
        const int size = 256;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cx = x % 64 - 32;
                var cy = y % 64 - 32;
                var d = MathF.Sqrt(cx * cx + cy * cy);
                var i = (y * size + x) * 4;
                pixels[i] = (byte)(x * 255 / size);
                pixels[i + 1] = (byte)(y * 255 / size);
                pixels[i + 2] = 200;
                pixels[i + 3] = (byte)Math.Clamp((int)((30f - d) * 64f), 0, 255);
            }
        }

        return new Texture("Bench/Atlas", size, size, pixels);
    }
}

/// <summary>A sprite that turns and drifts every frame.</summary>
internal sealed class BenchSprite : Component, IUpdatable
{
    public float Speed;
    public int Cell;

    public void Update()
    {
        var t = Transform;
        var dt = GameObject.Scene.Time.DeltaTime;
        t.LocalAngleZ += Speed * dt;
        var p = t.LocalPosition;
        p.Y = (p.Y + Speed * 0.5f * dt) % 1820f;
        t.LocalPosition = p;
    }
}

/// <summary>A label whose text changes every frame, written into a reused builder.</summary>
internal sealed class BenchLabel : Component, IUpdatable
{
    public int Seed;

    public StringBuilder Text { get; } = new(32);

    public void Update()
    {
        Text.Clear().Append("Score ").Append(Seed + GameObject.Scene.Time.FrameCount * 7);
    }
}

/// <summary>
/// 100 circles bouncing in a box, stepped at every fixed step; each body's object follows it.
/// Units: 100 field units = 1 m.
/// </summary>
internal sealed class BenchPhysics : IFixedStepSystem
{
    private readonly World world = new(new AetherVector2(0f, -9.8f));
    private readonly List<Body> bodies = new();
    private readonly List<Transform> balls = new();

    public BenchPhysics(Scene scene, GameObject root, int count, Random random)
    {
        const float w = 10.24f;
        const float h = 18.2f;
        world.CreateEdge(new AetherVector2(0f, 0f), new AetherVector2(w, 0f));
        world.CreateEdge(new AetherVector2(0f, 0f), new AetherVector2(0f, h));
        world.CreateEdge(new AetherVector2(w, 0f), new AetherVector2(w, h));
        world.CreateEdge(new AetherVector2(0f, h), new AetherVector2(w, h));
        for (var i = 0; i < count; i++)
        {
            var body = world.CreateCircle(0.2f, 1f, new AetherVector2(0.5f + random.NextSingle() * 9f, 1f + random.NextSingle() * 16f), BodyType.Dynamic);
            body.FixtureList[0].Restitution = 0.9f;
            body.LinearVelocity = new AetherVector2(random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f);
            bodies.Add(body);
            var go = new GameObject(scene, "Ball");
            go.Transform.SetParent(root.Transform, false);
            balls.Add(go.Transform);
        }
    }

    public IReadOnlyList<Transform> Balls => balls;

    public void Step(float deltaSeconds)
    {
        world.Step(deltaSeconds);
        for (var i = 0; i < bodies.Count; i++)
        {
            var p = bodies[i].Position;
            balls[i].LocalPosition = new Vector3(p.X * 100f, p.Y * 100f, 0f);
        }
    }
}
