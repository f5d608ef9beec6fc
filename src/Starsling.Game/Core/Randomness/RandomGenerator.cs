using Starsling.Core.Scenes;

namespace Starsling.Core.Randomness;

/// <summary>
/// The game's pseudo-random generator: integer draws with bounds (a, b) are uniform with a ≤ x &lt; b, fractional
/// draws uniform in [0, 1). The sequence depends only on the seed, so a run started with the same seed draws the
/// same values. Draws allocate nothing. Main loop only.
/// </summary>
public sealed class RandomGenerator
{
    private ulong s0;
    private ulong s1;
    private ulong s2;
    private ulong s3;

    /// <summary>A generator seeded from the clock.</summary>
    public RandomGenerator()
        : this(ClockSeed())
    {
    }

    /// <summary>A generator whose sequence is fixed by <paramref name="seed"/>.</summary>
    public RandomGenerator(long seed)
    {
        Seed = seed;
        var x = unchecked((ulong)seed);
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>
    /// The seed the boot gives the game's generator: set from the command line (<c>--seed N</c>) before the boot,
    /// null to seed from the clock.
    /// </summary>
    public static long? LaunchSeed
    {
        get => SceneState<State>.Current.LaunchSeed;
        set => SceneState<State>.Current.LaunchSeed = value;
    }

    /// <summary>The seed this generator started from.</summary>
    public long Seed { get; }

    /// <summary>The generator the boot makes: seeded by <see cref="LaunchSeed"/> when set, else from the clock.</summary>
    public static RandomGenerator CreateForLaunch() => LaunchSeed is { } seed ? new RandomGenerator(seed) : new RandomGenerator();

    /// <summary>A uniform integer with <paramref name="minInclusive"/> ≤ x &lt; <paramref name="maxExclusive"/>; the lower bound when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (ulong)((long)maxExclusive - minInclusive);
        // Multiply-shift maps 64 random bits onto the span with a bias below 2^-32 for any int span.
        var r = (ulong)(((UInt128)NextUInt64() * span) >> 64);
        return (int)(minInclusive + (long)r);
    }

    /// <summary>A uniform float in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public float Range(float minInclusive, float maxExclusive) => minInclusive + (maxExclusive - minInclusive) * NextFloat();

    /// <summary>A uniform float in [0, 1).</summary>
    public float NextFloat() => (NextUInt64() >> 40) * (1f / (1 << 24));

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A uniform point in the unit disc.</summary>
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        var angle = NextFloat() * MathF.Tau;
        var radius = MathF.Sqrt(NextFloat());
        return new System.Numerics.Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    private ulong NextUInt64()
    {
        // xoshiro256**
        var result = ulong.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = ulong.RotateLeft(s3, 45);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static long ClockSeed() => TimeProvider.System.GetUtcNow().UtcTicks ^ TimeProvider.System.GetTimestamp();

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public long? LaunchSeed;
    }
}
