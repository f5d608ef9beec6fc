using Starsling.Core.Scenes;

namespace Starsling.Player;

/// <summary>
/// While another player's run is watched (played again from its recording in this game), nothing of this player's
/// own may change: coins, bests, counters, achievements, score reports, analytics and pushes of the record are
/// left out at their source, each of which asks here. Per scene, like the rest of the game's state.
/// </summary>
public static class RecordGuard
{
    /// <summary>True while a watched run plays.</summary>
    public static bool IsWatching
    {
        get => SceneState<State>.Current.watching;
        set => SceneState<State>.Current.watching = value;
    }

    private sealed class State
    {
        public bool watching;
    }
}
