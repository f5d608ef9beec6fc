namespace Starsling.Gameplay;

/// <summary>
/// The clock of a timed run, counted in frames of play (one frame is one fixed 20 ms step), never in wall-clock
/// time: the same inputs run it down the same way in a window, headless and in a replay. It runs only while the
/// play runs and is not paused; time picked up is added in whole frames.
/// </summary>
public sealed class RunClock
{
    /// <summary>Frames of play in one second (the fixed step of 20 ms).</summary>
    public const int FramesPerSecond = 50;

    /// <summary>The length of a timed run, in seconds.</summary>
    public const int RunSeconds = 90;

    /// <summary>The last seconds, in which the clock warns.</summary>
    public const int WarningSeconds = 10;

    /// <summary>Frames left; 0 once the time is out.</summary>
    public int FramesLeft { get; private set; }

    /// <summary>Frames the clock has run since it was set.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Seconds left, with their fraction.</summary>
    public float SecondsLeft => FramesLeft / (float)FramesPerSecond;

    /// <summary>Seconds left as the HUD shows them: rounded up, so "0" shows only once the time is out.</summary>
    public int WholeSecondsLeft => (FramesLeft + FramesPerSecond - 1) / FramesPerSecond;

    /// <summary>The time is out.</summary>
    public bool IsExpired => FramesLeft <= 0;

    /// <summary>In the last <see cref="WarningSeconds"/> (and not yet out).</summary>
    public bool IsWarning => FramesLeft > 0 && FramesLeft <= WarningSeconds * FramesPerSecond;

    /// <summary>Sets the clock to <paramref name="seconds"/>.</summary>
    public void Reset(int seconds = RunSeconds)
    {
        FramesLeft = Math.Max(0, seconds) * FramesPerSecond;
        FramesRun = 0;
    }

    /// <summary>One frame of play; true when this frame ran the time out.</summary>
    public bool Tick()
    {
        if (FramesLeft <= 0)
        {
            return false;
        }

        FramesLeft--;
        FramesRun++;
        return FramesLeft == 0;
    }

    /// <summary>Adds <paramref name="seconds"/> (a picked-up clock); nothing once the time is out or for a negative amount.</summary>
    public void Add(int seconds)
    {
        if (FramesLeft > 0 && seconds > 0)
        {
            FramesLeft = (int)Math.Min(int.MaxValue, FramesLeft + (long)seconds * FramesPerSecond);
        }
    }
}

/// <summary>
/// How a timed play ended: its mode, the stage reached, its whole score (the height), the coins it collected,
/// whether the time ran out (false: the ship was lost) and the frames its clock ran.
/// </summary>
public readonly record struct TimedRunEnd(RunMode Mode, int Stage, int Score, int Coins, bool TimeUp, int ClockFrames);
