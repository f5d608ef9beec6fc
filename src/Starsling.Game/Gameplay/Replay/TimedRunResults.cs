using Starsling.Core.Scenes;

namespace Starsling.Gameplay.Replay;

/// <summary>
/// Where a finished timed run (time attack or daily) is announced, once, with its whole input recording and its
/// outcome: what plays the modes reports here, and what hands runs to the server for their check listens. One per
/// scene, like the rest of the game's state.
/// </summary>
public sealed class TimedRunResults
{
    /// <summary>The active scene's results.</summary>
    public static TimedRunResults Current => SceneState<TimedRunResults>.Current;

    /// <summary>The last timed run finished in this scene, or null.</summary>
    public InputRecording? Last { get; private set; }

    /// <summary>Told once per finished timed run; the recording's <see cref="InputRecording.Outcome"/> is set.</summary>
    public event Action<InputRecording>? Finished;

    /// <summary>Announces a finished timed run.</summary>
    public void Report(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (!recording.Mode.IsTimed())
        {
            throw new ArgumentException("Only timed runs are reported here.", nameof(recording));
        }

        if (recording.Outcome is null)
        {
            throw new ArgumentException("The run has not ended.", nameof(recording));
        }

        Last = recording;
        Finished?.Invoke(recording);
    }
}
