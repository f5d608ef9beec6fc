namespace Starsling.Engine.Timing;

/// <summary>
/// A clock that moves only when told to; tests and headless runs drive frames with it. It is a
/// <see cref="TimeProvider"/> like every other time source here: its timestamps count the seconds it was advanced
/// by, and its wall time is <see cref="Start"/> plus those seconds.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>The wall time a manual clock starts at unless told otherwise.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public ManualClock()
        : this(DefaultStart)
    {
    }

    public ManualClock(DateTimeOffset start)
    {
        Start = start;
    }

    /// <summary>The wall time at second 0.</summary>
    public DateTimeOffset Start { get; }

    /// <summary>The seconds the clock has been advanced by, exactly as they were added.</summary>
    public double Seconds { get; private set; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative values are ignored).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0)
        {
            Seconds += seconds;
        }
    }

    public override long GetTimestamp() => (long)Math.Round(Seconds * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(Seconds);
}
