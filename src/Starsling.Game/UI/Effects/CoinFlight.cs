using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// Coins that fly into the coin counter: each leaves its start point with a small outward hop, curves to the
/// counter's coin and lands there; the coins they carry are held back from the counter until they land, so the
/// counter rolls up as they arrive and its coin pops at each landing. A fixed set of coin sprites is reused (a
/// flight asked for while all are in the air lands its coins at once); the motion is computed from start times in
/// real time, so it allocates nothing and plays over slow motion and paused screens alike.
/// </summary>
public sealed class CoinFlight : Component, IUpdatable
{
    /// <summary>Coin sprites in the air at most.</summary>
    public const int Capacity = 24;

    /// <summary>Real seconds of one coin's flight.</summary>
    public const float FlightSeconds = 0.65f;

    /// <summary>Real seconds between the coins of one flight.</summary>
    public const float Stagger = 0.05f;

    /// <summary>Coin sprites a flight shows at most, however many coins it carries.</summary>
    public const int CoinsPerFlightMax = 12;

    private readonly Coin[] coins = new Coin[Capacity];
    private UISprite?[] sprites = Array.Empty<UISprite?>();
    private long pending;
    private double popStart = double.NaN;

    /// <summary>Where the coins land (the counter's coin).</summary>
    public Transform? Target { get; set; }

    /// <summary>What pops as a coin lands (the counter's coin).</summary>
    public Transform? PopTarget { get; set; }

    /// <summary>Coins on their way, not yet counted by the counter.</summary>
    public long PendingAmount => pending;

    /// <summary>Coin sprites in the air.</summary>
    public int InFlight
    {
        get
        {
            var n = 0;
            for (var i = 0; i < coins.Length; i++)
            {
                n += coins[i].Active ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Makes the coin sprites under this object (their size <paramref name="size"/>, at <paramref name="depth"/>).</summary>
    public void Build(float size, int depth)
    {
        sprites = new UISprite?[Capacity];
        for (var i = 0; i < Capacity; i++)
        {
            var sprite = UIKit.Sprite(GameObject, "FlyingCoin" + i, "ui_icon_coin", 0f, 0f, size, size, depth: depth);
            sprite.GameObject.SetActive(false);
            sprites[i] = sprite;
        }
    }

    /// <summary>
    /// Sends <paramref name="amount"/> coins from <paramref name="worldFrom"/> (a point of the UI's world) to the
    /// counter as up to <see cref="CoinsPerFlightMax"/> flying coins (one per coin for small amounts).
    /// </summary>
    public void Launch(Vector3 worldFrom, long amount)
    {
        if (amount <= 0)
        {
            return;
        }

        var count = (int)Math.Min(amount, CoinsPerFlightMax);
        var now = Time.RealtimeSinceStartup;
        var from = ToLocal(worldFrom);
        var left = amount;
        for (var n = 0; n < count; n++)
        {
            var share = n == count - 1 ? left : amount / count;
            left -= share;
            var slot = FreeSlot();
            if (slot < 0)
            {
                // No sprite free: these coins count at once.
                continue;
            }

            // A hop outward on a fixed spread, so a burst of coins fans out before it gathers.
            var angle = n * 2.39996f;
            var hop = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (60f + 25f * (n % 3));
            coins[slot] = new Coin(true, now + n * Stagger, from, hop, share);
            pending += share;
        }
    }

    /// <summary>Every coin lands at once (the title returns, a test's fast-forward).</summary>
    public void LandAll()
    {
        for (var i = 0; i < coins.Length; i++)
        {
            coins[i] = default;
            if (i < sprites.Length)
            {
                sprites[i]?.GameObject.SetActive(false);
            }
        }

        pending = 0;
    }

    /// <summary>
    /// A coin's position <paramref name="t"/> of the way (0..1) from <paramref name="from"/> to
    /// <paramref name="to"/>, hopping out by <paramref name="hop"/> first.
    /// </summary>
    public static Vector2 PathPoint(Vector2 from, Vector2 hop, Vector2 to, float t)
    {
        // A quadratic curve through a control point past the hop: it leaves towards the hop and ends at the target.
        var control = from + hop * 2.2f;
        var e = t * t * (3f - 2f * t);
        var u = 1f - e;
        return u * u * from + 2f * u * e * control + e * e * to;
    }

    public void Update()
    {
        var now = Time.RealtimeSinceStartup;
        var to = Target is not null ? ToLocal(Target.Position) : Vector2.Zero;
        for (var i = 0; i < coins.Length; i++)
        {
            ref var coin = ref coins[i];
            if (!coin.Active)
            {
                continue;
            }

            var sprite = i < sprites.Length ? sprites[i] : null;
            var t = (float)((now - coin.Start) / FlightSeconds);
            if (t < 0f)
            {
                continue;
            }

            if (t >= 1f)
            {
                pending -= coin.Amount;
                coin = default;
                sprite?.GameObject.SetActive(false);
                popStart = now;
                continue;
            }

            if (sprite is null)
            {
                continue;
            }

            if (!sprite.GameObject.ActiveSelf)
            {
                sprite.GameObject.SetActive(true);
            }

            var p = PathPoint(coin.From, coin.Hop, to, t);
            sprite.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
            var s = t < 0.15f ? 0.5f + t / 0.15f * 0.6f : 1.1f - 0.35f * (t - 0.15f) / 0.85f;
            sprite.Transform.LocalScale = new Vector3(s, s, 1f);
        }

        if (PopTarget is not null && !double.IsNaN(popStart))
        {
            var pt = (float)(now - popStart) / 0.18f;
            var pop = pt >= 1f ? 1f : 1f + 0.3f * MathF.Sin(pt * MathF.PI);
            PopTarget.LocalScale = new Vector3(pop, pop, 1f);
            if (pt >= 1f)
            {
                popStart = double.NaN;
            }
        }
    }

    private int FreeSlot()
    {
        for (var i = 0; i < coins.Length; i++)
        {
            if (!coins[i].Active)
            {
                return i;
            }
        }

        return -1;
    }

    private Vector2 ToLocal(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    private record struct Coin(bool Active, double Start, Vector2 From, Vector2 Hop, long Amount);
}
