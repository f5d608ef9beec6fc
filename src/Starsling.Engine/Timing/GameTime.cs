namespace Starsling.Engine.Timing;

/// <summary>
/// The time of one scene: real time advanced by the host each frame, and game time = real time × <see cref="TimeScale"/>.
/// A time scale of 0 stops game time (and so physics and game-time waits) while real-time waits go on.
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step in game seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float timeScale = 1f;

    /// <summary>The global scale of game time; 0 pauses it. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Game seconds elapsed in this frame (inside a fixed step: the fixed step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds elapsed in this frame.</summary>
    public float RealtimeDeltaTime { get; internal set; }

    /// <summary>The fixed step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game seconds since the scene started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the scene started.</summary>
    public double Realtime { get; internal set; }

    /// <summary>Game time of the last fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames begun since the scene started; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The frame rate the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 50;

    /// <summary>The longest real frame time taken into account; longer stalls are clipped so the game does not jump.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>The most fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    /// <summary>True while the fixed steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }

    internal float PendingFixed { get; set; }

    /// <summary>
    /// Drops the game time waiting for the next fixed step, so the steps fall on the frames as in a scene that has
    /// just started (slow motion leaves a part of a step waiting): a run that must play the same wherever it is
    /// started begins here.
    /// </summary>
    public void ResetFixedStepPhase() => PendingFixed = 0f;
}
