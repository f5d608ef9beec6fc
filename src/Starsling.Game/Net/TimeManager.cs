using Starsling.Core;
using Starsling.Protocol;

namespace Starsling.Net;

/// <summary>
/// The device clock corrected by the server's: every server answer carries the server's current time, and the
/// difference to the device clock (<c>diff</c>) is kept in memory. Reward timers read <see cref="Now"/> and
/// <see cref="UtcNow"/>; the daily counters use the device's own date. Main loop only.
/// </summary>
public static class TimeManager
{
    private static TimeSpan diff;

    /// <summary>The device clock (tests replace it).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Server clock minus device clock; zero until an answer with a readable server time arrives.</summary>
    public static TimeSpan Diff => diff;

    /// <summary>The device's local date and time, with its offset, corrected to the server's clock.</summary>
    public static DateTimeOffset Now => Clock.GetLocalNow() + diff;

    /// <summary>The device's UTC date and time corrected to the server's clock.</summary>
    public static DateTimeOffset UtcNow => Clock.GetUtcNow() + diff;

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
            Log.Warning("The server time could not be read; the time offset stays {0}", diff);
            return;
        }

        diff = serverNow - Clock.GetUtcNow();
    }

    /// <summary>Forgets the offset (tests, and a change of server).</summary>
    internal static void ResetForTests()
    {
        diff = TimeSpan.Zero;
        Clock = TimeProvider.System;
    }
}
