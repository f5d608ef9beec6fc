using Starsling.Core;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Net;

/// <summary>
/// The device clock corrected by the server's: every server answer carries the server's current time, and the
/// difference to the device clock (<c>diff</c>) is kept in memory. Reward timers read <see cref="Now"/> and
/// <see cref="UtcNow"/>; the daily counters use the device's own date. Each scene keeps its own offset and
/// clock. Main loop only.
/// </summary>
public static class TimeManager
{
    /// <summary>The device clock (tests replace it).</summary>
    public static TimeProvider Clock
    {
        get => SceneState<State>.Current.Clock;
        set => SceneState<State>.Current.Clock = value ?? TimeProvider.System;
    }

    /// <summary>Server clock minus device clock; zero until an answer with a readable server time arrives.</summary>
    public static TimeSpan Diff => SceneState<State>.Current.Diff;

    /// <summary>The device's local date and time, with its offset, corrected to the server's clock.</summary>
    public static DateTimeOffset Now
    {
        get
        {
            var state = SceneState<State>.Current;
            return state.Clock.GetLocalNow() + state.Diff;
        }
    }

    /// <summary>The device's UTC date and time corrected to the server's clock.</summary>
    public static DateTimeOffset UtcNow
    {
        get
        {
            var state = SceneState<State>.Current;
            return state.Clock.GetUtcNow() + state.Diff;
        }
    }

    /// <summary>
    /// Learns the offset from a server time ("PacketTime" of an answer). Empty text changes nothing; text that is
    /// not a date and time is logged and leaves the offset as it was. A time without a zone is local time.
    /// </summary>
    public static void SetTimeDiff(string? serverTimeString)
    {
        if (string.IsNullOrEmpty(serverTimeString))
        {
            return;
        }

        if (!ServerTime.TryParse(serverTimeString, out var serverNow))
        {
            Log.Warning("The server time could not be read; the time offset stays {0}", Diff);
            return;
        }

        var state = SceneState<State>.Current;
        state.Diff = serverNow - state.Clock.GetUtcNow();
    }

    private sealed class State
    {
        public TimeProvider Clock = TimeProvider.System;
        public TimeSpan Diff;
    }
}
