using System.Globalization;
using Starsling.Core;
using Starsling.Engine.Platform;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;

namespace Starsling.Player;

/// <summary>
/// The record's copies in the preferences store: the local copy under "USERDATA" (the player's record as last
/// held, in its JSON form) and, beside it, the record as the server last confirmed it. The two differ exactly when
/// the local copy holds changes the server has not got (played offline, or the server stopped answering), which
/// the next start-up with a server keeps. A local copy that does not read is set aside, never thrown away.
/// Main loop only.
/// </summary>
public static class UserDataLocalCopy
{
    /// <summary>The local copy of the record.</summary>
    public const string Key = "USERDATA";

    /// <summary>The user id whose server record the local copy is (the account or guest it was fetched or made for).</summary>
    public const string OwnerKey = "USERDATA_ID";

    /// <summary>The record as the server last confirmed it.</summary>
    public const string SyncedKey = "USERDATA_SYNCED";

    /// <summary>The user id the confirmed copy belongs to.</summary>
    public const string SyncedOwnerKey = "USERDATA_SYNCED_ID";

    /// <summary>Prefix of the keys another player's unsent local copy is moved to (followed by the UTC time).</summary>
    public const string UnsentKeyPrefix = "USERDATA_UNSENT_";

    /// <summary>Prefix of the keys a damaged local copy is moved to (followed by the UTC time).</summary>
    public const string DamagedKeyPrefix = "USERDATA_DAMAGED_";

    /// <summary>Damaged local copies kept at most.</summary>
    public const int KeptDamagedCopies = 3;

    /// <summary>Other players' unsent local copies kept at most.</summary>
    public const int KeptUnsentCopies = 3;

    private static Preferences Prefs => Preferences.Shared;

    /// <summary>
    /// The local copy, or null when there is none. A copy that is not the record's JSON form is moved to a key of
    /// its own (logged) and reads as none, so the server's copy or a fresh record is used and the text is kept.
    /// </summary>
    public static UserData? Load()
    {
        var text = Prefs.GetString(Key);
        if (text.Length == 0)
        {
            return null;
        }

        if (UserDataJson.TryParse(text, out var data))
        {
            return data;
        }

        var aside = DamagedKeyPrefix + TimeProvider.System.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        Prefs.SetString(aside, text);
        Prefs.DeleteKey(Key);
        // The latest few are kept, so a copy that keeps breaking cannot fill the settings.
        TrimSetAside(Prefs, DamagedKeyPrefix, KeptDamagedCopies);

        Prefs.Save();
        Log.Warning("The local copy of the record could not be read; it was set aside under {0}", aside);
        return null;
    }

    /// <summary>Deletes all but the latest <paramref name="kept"/> keys starting with <paramref name="prefix"/> (their names end in the time they were made).</summary>
    internal static void TrimSetAside(Preferences prefs, string prefix, int kept)
    {
        foreach (var older in prefs.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal))
                     .OrderByDescending(static k => k, StringComparer.Ordinal).Skip(kept).ToList())
        {
            prefs.DeleteKey(older);
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> as the local copy of <paramref name="ownerId"/>'s record and flushes the store;
    /// without an owner the stored one stays.
    /// </summary>
    public static void Save(UserData data, string? ownerId = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Prefs.SetString(Key, UserDataJson.Write(data));
        if (!string.IsNullOrEmpty(ownerId))
        {
            Prefs.SetString(OwnerKey, ownerId);
        }

        Prefs.Save();
    }

    /// <summary>
    /// Whose record the local copy <paramref name="local"/> is. A copy written before its owner was kept takes the
    /// owner of the confirmed copy of the same server record; otherwise null (unknown).
    /// </summary>
    public static string? LoadOwner(UserData? local)
    {
        var stored = Prefs.GetString(OwnerKey);
        if (stored.Length > 0)
        {
            return stored;
        }

        var synced = LoadSynced(out var syncedOwner);
        return local is not null && synced is not null && UserDataSync.IsSameRecord(synced, local) ? syncedOwner : null;
    }

    /// <summary>A fresh record: no coins, skins or boosters; the three times "now" (server time).</summary>
    public static UserData CreateFresh()
    {
        var now = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTimeOffset(Net.TimeManager.Now);
        return new UserData
        {
            CoinAmount = 0,
            CsCode = string.Empty,
            LastPacketTime = now.Clone(),
            NextRewardAdsTime = now.Clone(),
            OtherdataBase64 = string.Empty,
            RewardAdsCount = 0,
            TimeLimitedFreeSkin = 0,
            TodayFirstPacketTime = now.Clone(),
            TodayFreeSkin = 0,
            UserIndex = 0,
        };
    }

    /// <summary>True when the local copy holds changes the server has not confirmed.</summary>
    public static bool HasUnsyncedChanges()
    {
        var text = Prefs.GetString(Key);
        return text.Length > 0 && UserDataJson.TryParse(text, out var local) && !local!.Equals(LoadSynced(out _));
    }

    /// <summary>The record as the server last confirmed it, and whose it is; null when none.</summary>
    internal static UserData? LoadSynced(out string? ownerId)
    {
        ownerId = Prefs.HasKey(SyncedOwnerKey) ? Prefs.GetString(SyncedOwnerKey) : null;
        return UserDataJson.TryParse(Prefs.GetString(SyncedKey), out var data) ? data : null;
    }

    /// <summary>Remembers <paramref name="data"/> as what the server holds for <paramref name="ownerId"/> (flushed with the next write).</summary>
    internal static void SaveSynced(UserData data, string ownerId)
    {
        Prefs.SetString(SyncedKey, UserDataJson.Write(data));
        Prefs.SetString(SyncedOwnerKey, ownerId);
    }
}
