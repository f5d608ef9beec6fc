using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.Gameplay;

/// <summary>
/// How the aiming arrow looks for a pull: its dots spread out along the launch direction in proportion to the power
/// (so they grow over the whole pull, from the weakest launch to full power), and grow, brighten and run from cool
/// blue through yellow to a hot orange as the power rises; the head turns to the aim. A pull too short to launch
/// shows small dim grey dots at the weakest launch's length, so the ship visibly will not go.
/// Presentation only; it allocates nothing.
/// </summary>
public sealed class AimArrow : Component
{
    /// <summary>Units between dots for each point of power.</summary>
    public const float SpacingPerPower = 0.4f;

    /// <summary>The arrow's tint while the pull is too short to launch.</summary>
    public static readonly Color TooShortColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    private static readonly Color Weak = new(0.45f, 0.9f, 1f);
    private static readonly Color Middle = new(1f, 0.92f, 0.35f);
    private static readonly Color Full = new(1f, 0.42f, 0.22f);

    /// <summary>The dots, the head last.</summary>
    public UISprite[] Dots { get; set; } = Array.Empty<UISprite>();

    /// <summary>Each dot's size at the weakest launch (the head's is its own picture's).</summary>
    public float[] BaseSizes { get; set; } = Array.Empty<float>();

    /// <summary>The arrow shows (its object is active).</summary>
    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>The direction of the last pull shown (unit length, or zero).</summary>
    public Vector2 LastDirection { get; private set; }

    /// <summary>The power of the last pull shown.</summary>
    public float LastPower { get; private set; }

    /// <summary>The colour of the arrow at <paramref name="power"/>: blue at the weakest launch, yellow halfway, orange at full.</summary>
    public static Color RampColor(float power)
    {
        var k = Strength(power);
        return k < 0.5f ? Lerp(Weak, Middle, k * 2f) : Lerp(Middle, Full, (k - 0.5f) * 2f);
    }

    /// <summary>0 at the weakest launch, 1 at full power.</summary>
    public static float Strength(float power) =>
        Math.Clamp((power - Constants.ShootingPowerMin) / (Constants.ShootingPowerMax - Constants.ShootingPowerMin), 0f, 1f);

    /// <summary>Lays the arrow out for a pull towards <paramref name="direction"/> with <paramref name="power"/>.</summary>
    public void Show(Vector2 direction, float power)
    {
        var dir = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.Zero;
        LastDirection = dir;
        LastPower = power;
        var tooShort = power < Constants.ShootingPowerMin;
        var m = tooShort ? Constants.ShootingPowerMin : MathF.Min(power, Constants.ShootingPowerMax);
        var k = tooShort ? 0f : Strength(power);
        Color tint;
        float sizeFactor;
        if (tooShort)
        {
            tint = TooShortColor;
            sizeFactor = 0.75f;
        }
        else
        {
            var c = RampColor(power);
            tint = new Color(c.R, c.G, c.B, 0.8f + 0.2f * k);
            sizeFactor = 1.1f + 0.6f * k;
        }

        for (var i = 0; i < Dots.Length; i++)
        {
            var dot = Dots[i];
            var p = dir * m * SpacingPerPower * (i + 1);
            dot.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
            dot.Color = tint;
            if (i < BaseSizes.Length && BaseSizes[i] > 0f)
            {
                var size = BaseSizes[i] * sizeFactor;
                dot.SetDimensions(size, size);
            }
        }

        if (Dots.Length > 0)
        {
            var head = Dots[^1];
            var angle = dir == Vector2.Zero ? 0f : MathF.Atan2(-dir.X, dir.Y) * 180f / MathF.PI;
            head.Transform.LocalAngleZ = angle;
            var s = tooShort ? 0.8f : 1f + 0.35f * k;
            head.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
