using Starsling.Core;
using Starsling.Engine.Platform;
using Starsling.Core.Scenes;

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

    /// <summary>The preferences read and written (the shared store unless a test gives its own).</summary>
    public static Func<Preferences> Store
    {
        get => Own.Store;
        set => Own.Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The active scene's choice, for a worker to read later.</summary>
    internal static Choice Own => SceneState<Choice>.Current;

    /// <summary>
    /// Forgets the kept choice so that the next read takes it from the store again: a new event log (a new scene,
    /// possibly with another preferences store) must not inherit the choice read for the previous one.
    /// </summary>
    public static void Refresh() => Own.Refresh();

    /// <summary>True when the player has turned sending on.</summary>
    public static bool IsSendingEnabled
    {
        get => Own.IsSendingEnabled;
        set => Own.IsSendingEnabled = value;
    }

    /// <summary>One scene's choice: its store and the value kept from it (read by the event log's worker).</summary>
    internal sealed class Choice
    {
        private Func<Preferences> store = static () => Preferences.Shared;
        private volatile int cached = -1;

        public Func<Preferences> Store
        {
            get => store;
            set
            {
                store = value;
                cached = -1;
            }
        }

        public void Refresh() => cached = -1;

        public bool IsSendingEnabled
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
}
