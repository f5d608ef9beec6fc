/*
 * Forwards each member to the GameTime of the active scene, looked up again on every access, so
 * values follow a change of scene and nothing is cached here.
 */
namespace Starsling.Engine.Timing;

/// <summary>A read-only view of the active scene's <see cref="GameTime"/>, plus its time scale.</summary>
public static class Time
{
    private static GameTime Current => Scene.Active?.Time ?? throw new InvalidOperationException("There is no active scene.");

    public static float DeltaTime => Current.DeltaTime;

    public static float RealtimeDeltaTime => Current.RealtimeDeltaTime;

    public static float FixedDeltaTime => Current.FixedDeltaTime;

    public static double TimeSinceStart => Current.Time;

    public static double RealtimeSinceStartup => Current.Realtime;

    public static long FrameCount => Current.FrameCount;

    public static float TimeScale
    {
        get => Current.TimeScale;
        // The GameTime setter stores 0 for negative, NaN and infinite values, so reading back may
        // differ.
        set => Current.TimeScale = value;
    }
}
