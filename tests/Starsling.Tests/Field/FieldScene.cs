using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Field;
using Starsling.Gameplay.Items;
using Starsling.Gameplay.Patterns;
using Starsling.UI.Effects;
using Starsling.Core.Boot;
using Starsling.Core.Pools;

namespace Starsling.Tests.Field;

/// <summary>
/// A headless game scene for the play field: a UI root with its camera (576 × 1024 window: canvas 1024 × 1820),
/// the game instance with its tables, the object pools, and the field built under "PlayField" with the packaged
/// patterns, the ship resting at the field's origin (collider off, as on the title) and an empty player record.
/// <see cref="Probe"/> adds a plain dynamic body that records what it touches, standing in for the ship.
/// </summary>
internal sealed class FieldScene : IDisposable
{
    /// <param name="initialize">Runs the field's set-up: patterns read, start area shown, the ship made under the field.</param>
    public FieldScene(bool initialize = true)
    {
        EffectPrefabs.Register();
        PlayFieldBuilder.RegisterAssets();
        Starsling.Gameplay.UFOPrefab.Register();

        Scene = new Scene(new ManualClock());
        Scene.View.SetWindowSize(576, 1024);
        Root = new GameObject("UIRoot");
        Root.AddComponent<UIRoot>();
        var cam = new GameObject("UICamera");
        cam.Transform.SetParent(Root.Transform, false);
        cam.AddComponent<UICamera>();
        Game = GameInstance.Instance!;
        Game.InitializeSpecManager();
        Starsling.Player.UserDataManager.Instance!.UpdateUserDataFromLocal(new Protocol.UserData());
        Pools = ObjectPoolManager.Instance!;
        Pools.Initialize();
        var playField = new GameObject("PlayField");
        playField.Transform.SetParent(Root.Transform, false);
        Field = PlayField.Build(playField);
        if (initialize)
        {
            Field.Initialize();
        }
    }

    public Scene Scene { get; }

    public GameObject Root { get; }

    public GameInstance Game { get; }

    public ObjectPoolManager Pools { get; }

    public PlayField Field { get; }

    public float CameraY => Field.CameraPosition.Y;

    /// <summary>Runs <paramref name="count"/> frames of 0.02 s.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Scene.RunFrame(0.02f);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="max"/>; true when it held.</summary>
    public bool RunUntil(Func<bool> done, int max = 500)
    {
        for (var i = 0; i < max; i++)
        {
            if (done())
            {
                return true;
            }

            Scene.RunFrame(0.02f);
        }

        return done();
    }

    /// <summary>A pattern holding the given blocks and items, deployed at field height <paramref name="y"/>.</summary>
    public PatternHolder Deploy(PatternData data, float y = 0f)
    {
        var holder = Engine.Assets.Prefabs.Instantiate(PlayField.PatternHolderPath, Field.PatternLoader!.Transform)!
            .GetComponent<PatternHolder>()!;
        holder.Transform.LocalPosition = new Vector3(0f, y, 0f);
        Field.PatternLoader.DeployPattern(holder, data);
        return holder;
    }

    public static PatternData Pattern(int level, params object[] pieces)
    {
        var data = new PatternData { Level = level, Filename = "Test_Lv" + level };
        foreach (var piece in pieces)
        {
            switch (piece)
            {
                case BlockPatternData b:
                    data.BlockList.Add(b);
                    break;
                case ItemPatternData i:
                    data.ItemList.Add(i);
                    break;
            }
        }

        return data;
    }

    public static BlockPatternData Block(int id, int x, int y, float scale = 1f, int angle = 0, int range = 0,
        float duration = 0f, int moveAngle = 0, int spin = 0) => new()
    {
        UniqueID = id, PosX = x, PosY = y, Scale = scale, Angle = angle, MovementRange = range,
        MovementDuration = duration, MovementAngle = moveAngle, RotationSpeed = spin,
    };

    public static ItemPatternData Item(int id, int x, int y) => new() { UniqueID = id, PosX = x, PosY = y };

    /// <summary>A round dynamic body named <paramref name="name"/> at a world position, without gravity, that records its contacts.</summary>
    public Probe AddProbe(Vector2 at, string name = "Probe", float radius = 30f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Field.RootObject!.Transform, false);
        go.Transform.Position = new Vector3(at, 0f);
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        return go.AddComponent<Probe>();
    }

    public void Dispose()
    {
        EffectHost.Reset();
        Scene.Clear();
    }

    /// <summary>Records the names of what the body touched, in order.</summary>
    internal sealed class Probe : Component, ITriggerEnter2D, ICollisionEnter2D
    {
        public List<string> Triggers { get; } = new();

        public List<string> Collisions { get; } = new();

        public Rigidbody2D Body => GetComponent<Rigidbody2D>()!;

        public void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other.GameObject.Name);

        public void OnCollisionEnter2D(Collision2D collision) => Collisions.Add(collision.GameObject.Name);
    }
}
