using Starsling.Core;
using Starsling.Engine.Platform;
using Starsling.Net;
using Starsling.Services.Social;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Player;

/// <summary>
/// The player's identity and credentials, kept apart from the settings in a store of their own ("identity.json"
/// beside the preferences, owner-only like them, with the same kept copy of its last save). The settings change
/// at every flag and counter; these keys change only when a guest identity is made or an account signs in or
/// out, so a damaged settings file never costs the player the way back to the server's record.
/// <para>
/// A preferences file of an earlier build holds these keys itself: when the store opens they are moved over
/// (written to the identity store first, removed from the settings only once that write succeeded).
/// Main loop only.
/// </para>
/// </summary>
public static class PlayerIdentityStore
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "identity.json";

    private static ref Preferences? settingsSeen => ref SceneState<State>.Current.settingsSeen;
    private static ref Preferences? store => ref SceneState<State>.Current.store;

    /// <summary>The keys kept here rather than in the settings.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        DataManager.GuestKey,
        GuestCredential.PreferenceKey,
        SocialAccountStore.AccountIdKey,
        SocialAccountStore.DisplayNameKey,
        SocialAccountStore.CredentialKey,
    ];

    /// <summary>
    /// The identity store beside the current settings store (<see cref="Preferences.Shared"/>), opened, and fed
    /// from an earlier build's settings, on first use; opened again when the settings store is replaced.
    /// </summary>
    public static Preferences Store
    {
        get
        {
            var settings = Preferences.Shared;
            if (store is null || !ReferenceEquals(settings, settingsSeen))
            {
                var folder = Path.GetDirectoryName(settings.FilePath)!;
                var opened = new Preferences(Path.Combine(folder, FileName));
                MoveOver(settings, opened);
                FoundIdentity = Keys.Any(opened.HasKey);
                settingsSeen = settings;
                store = opened;
            }

            return store;
        }
    }

    /// <summary>True when the store held an identity (a guest id or an account) as it opened, before anything new was made.</summary>
    public static bool FoundIdentity
    {
        get => SceneState<State>.Current.FoundIdentity;
        private set => SceneState<State>.Current.FoundIdentity = value;
    }

    /// <summary>Opens the store now (at start-up, so what it found is known before the first notice).</summary>
    public static void Open() => _ = Store;

    private static void MoveOver(Preferences settings, Preferences identity)
    {
        var moved = false;
        foreach (var key in Keys)
        {
            if (!settings.HasKey(key))
            {
                continue;
            }

            moved = true;
            // An identity already kept wins: the settings may be a stale copy from before the move.
            if (!identity.HasKey(key))
            {
                identity.SetString(key, settings.GetString(key));
            }
        }

        if (!moved)
        {
            return;
        }

        if (!identity.Save())
        {
            Log.Warning("The identity could not be written to its own file; it stays in the preferences for now");
            return;
        }

        foreach (var key in Keys)
        {
            settings.DeleteKey(key);
        }

        settings.Save();
        Log.Notice("The identity was moved from the preferences to {0}", FileName);
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Preferences? settingsSeen;
        public Preferences? store;
        public bool FoundIdentity;
    }
}
