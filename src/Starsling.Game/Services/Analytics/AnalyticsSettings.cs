using Starsling.Engine.Platform;

namespace Starsling.Services.Analytics;

/// <summary>
/// The player's choice whether analytics events may leave the machine: the preference "AnalyticsSending"
/// (int, 0 = off, the default; 1 = on). Events are always written to the local event log; sending only adds the
/// batches posted to a collecting service, when one is wired.
/// </summary>
public static class AnalyticsSettings
{
    /// <summary>The preference key.</summary>
    public const string SendingKey = "AnalyticsSending";

    /// <summary>The preferences read and written (the shared store unless a test gives its own).</summary>
    public static Func<Preferences> Store { get; set; } = static () => Preferences.Shared;

    /// <summary>True when the player has turned sending on.</summary>
    public static bool IsSendingEnabled
    {
        get => Store().GetInt(SendingKey, 0) == 1;
        set
        {
            var prefs = Store();
            prefs.SetInt(SendingKey, value ? 1 : 0);
            prefs.Save();
        }
    }
}
