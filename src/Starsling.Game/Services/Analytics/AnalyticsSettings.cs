using Starsling.Engine.Platform;

namespace Starsling.Services.Analytics;

/// <summary>
/// The player's choice whether analytics events may leave the machine: the preference "AnalyticsSending"
/// (int, 0 = off, the default; 1 = on). Events are always written to the local event log; sending only adds the
/// batches posted to a collecting service, when one is wired. The choice is read from the preferences once, on
/// the main loop, and kept, so the event log's worker reads it without touching the preferences store.
/// </summary>
public static class AnalyticsSettings
{
    /// <summary>The preference key.</summary>
    public const string SendingKey = "AnalyticsSending";

    private static Func<Preferences> store = static () => Preferences.Shared;
    private static volatile int cached = -1;

    /// <summary>The preferences read and written (the shared store unless a test gives its own).</summary>
    public static Func<Preferences> Store
    {
        get => store;
        set
        {
            store = value ?? throw new ArgumentNullException(nameof(value));
            cached = -1;
        }
    }

    /// <summary>
    /// Forgets the kept choice so that the next read takes it from the store again: a new event log (a new scene,
    /// possibly with another preferences store) must not inherit the choice read for the previous one.
    /// </summary>
    public static void Refresh() => cached = -1;

    /// <summary>True when the player has turned sending on.</summary>
    public static bool IsSendingEnabled
    {
        get
        {
            var value = cached;
            if (value < 0)
            {
                value = Store().GetInt(SendingKey, 0) == 1 ? 1 : 0;
                cached = value;
            }

            return value == 1;
        }

        set
        {
            var prefs = Store();
            prefs.SetInt(SendingKey, value ? 1 : 0);
            prefs.Save();
            cached = value ? 1 : 0;
        }
    }
}
