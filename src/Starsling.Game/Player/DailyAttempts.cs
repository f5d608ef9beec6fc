using System.Globalization;
using Starsling.Engine.Platform;

namespace Starsling.Player;

/// <summary>
/// What this device remembers of each player's daily runs: the last day the player started one (the first attempt
/// of a day is the one that counts; later ones that day are practice) and the best score of that day. One
/// preference per player id ("DAILY_RUN_" + id, the guest's id for a guest), "yyyy-MM-dd best", saved at once so it
/// survives a restart or a crash in the run.
/// </summary>
public static class DailyAttempts
{
    /// <summary>The preference key's beginning; the player's id follows.</summary>
    public const string KeyPrefix = "DAILY_RUN_";

    /// <summary>The key of <paramref name="userId"/>'s daily runs.</summary>
    public static string KeyOf(string? userId) => KeyPrefix + (string.IsNullOrEmpty(userId) ? "-" : userId);

    /// <summary>True once <paramref name="userId"/> has started the daily run of <paramref name="day"/>.</summary>
    public static bool HasStarted(Preferences prefs, string? userId, DateOnly day) => Read(prefs, userId) is { } e && e.Day == day;

    /// <summary>
    /// Notes that <paramref name="userId"/> starts the daily run of <paramref name="day"/>: true when it is the
    /// day's first attempt (the one that counts), false for practice.
    /// </summary>
    public static bool Start(Preferences prefs, string? userId, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (HasStarted(prefs, userId, day))
        {
            return false;
        }

        Write(prefs, userId, day, 0);
        return true;
    }

    /// <summary>The best score of <paramref name="userId"/>'s daily runs of <paramref name="day"/>; 0 for none.</summary>
    public static int Best(Preferences prefs, string? userId, DateOnly day) => Read(prefs, userId) is { } e && e.Day == day ? e.Best : 0;

    /// <summary>Keeps the better of the day's best and <paramref name="score"/>; true when it is a new best of the day.</summary>
    public static bool UpdateBest(Preferences prefs, string? userId, DateOnly day, int score)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var best = Best(prefs, userId, day);
        if (score <= best)
        {
            return false;
        }

        Write(prefs, userId, day, score);
        return true;
    }

    private static (DateOnly Day, int Best)? Read(Preferences prefs, string? userId)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var parts = prefs.GetString(KeyOf(userId)).Split(' ');
        var c = CultureInfo.InvariantCulture;
        if (parts.Length == 2 && DateOnly.TryParseExact(parts[0], "yyyy-MM-dd", c, DateTimeStyles.None, out var day) &&
            int.TryParse(parts[1], NumberStyles.None, c, out var best))
        {
            return (day, best);
        }

        return null;
    }

    private static void Write(Preferences prefs, string? userId, DateOnly day, int best)
    {
        prefs.SetString(KeyOf(userId), day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " " + best.ToString(CultureInfo.InvariantCulture));
        prefs.Save();
    }
}
