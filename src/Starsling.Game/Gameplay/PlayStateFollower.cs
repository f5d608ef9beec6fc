namespace Starsling.Gameplay;

/// <summary>
/// A component's handlers of one play state's changes (fever, freeze, magnet; any may be left out):
/// <see cref="Follow"/> moves them from the state followed so far to another, or to none when the component goes,
/// and never adds them twice.
/// </summary>
public sealed class PlayStateFollower(Action<bool>? fever = null, Action<bool>? freeze = null, Action<bool>? magnet = null)
{
    /// <summary>The state followed now, or null.</summary>
    public PlayState? State { get; private set; }

    /// <summary>Follows <paramref name="state"/> (null: none) from now on.</summary>
    public void Follow(PlayState? state)
    {
        if (ReferenceEquals(state, State))
        {
            return;
        }

        if (State is { } old)
        {
            old.FeverChanged -= fever;
            old.FreezeChanged -= freeze;
            old.MagnetChanged -= magnet;
        }

        State = state;
        if (state is not null)
        {
            state.FeverChanged += fever;
            state.FreezeChanged += freeze;
            state.MagnetChanged += magnet;
        }
    }
}
