using System.Globalization;
using System.Text;
using System.Text.Json;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Audio;
using Starsling.Engine.Platform;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Player;

/// <summary>
/// The one entry point to what the game keeps on this machine: settings, daily and lifetime counters, the chosen
/// skin and music, the guest identity and the local copy of the player's record, in the shared preferences
/// store (<see cref="Preferences.Shared"/>) under the keys below; the guest identity ("GUEST_KEY") is kept in the
/// identity store instead (<see cref="PlayerIdentityStore"/>), apart from the often rewritten settings. It also wraps the changes of the record so each is
/// sent to the server at once, or kept locally while offline. Static; its only state is the two setting flags.
/// Main loop only.
/// </summary>
public static partial class DataManager
{
    public const string LanguageKey = "LANGUAGE";
    public const string SoundKey = "SOUND";
    public const string VibrationKey = "VIBRATION";

    /// <summary>1 when the player turned off screen shake, flashes and hit-stop.</summary>
    public const string ReduceMotionKey = "REDUCE_MOTION";

    /// <summary>1 (the default) to show the day's best run as a ghost ship beside the player in a daily run.</summary>
    public const string GhostKey = "SHOW_GHOST";
    public const string TutorialCountKey = "TUTO_COUNT";
    public const string SocialLoginKey = "SOCIAL_LOGIN";
    public const string PermissionCheckedKey = "PermissionChecked";
    public const string UserDataKey = "USERDATA";
    public const string SkinIdKey = "SKIN_ID";
    public const string BgmListKey = "BGM_LIST";
    public const string LastDateKey = "LAST_DATE";
    public const string PlayCountKey = "PLAY_COUNT";
    public const string RetryCountKey = "RETRY_COUNT";
    public const string SkinRewardAdsCountKey = "SKIN_REWARD_ADS_COUNT";
    public const string AccPlayCountKey = "ACC_PLAY_COUNT";
    public const string AccAddedCoinKey = "ACC_ADDED_COIN";
    public const string AccFeverCountKey = "ACC_FEVER_COUNT";
    public const string AccItemGetKey = "ACC_ITEM_GET";
    public const string GuestKey = "GUEST_KEY";

    /// <summary>The tutorial is offered while it was completed fewer times than this.</summary>
    public const int TutorialOfferCount = 3;

    /// <summary>Rewarded skin videos allowed a day.</summary>
    public const int SkinRewardAdsPerDay = 10;

    /// <summary>Whether sound is on; loaded by <see cref="Initialize"/>, changed by <see cref="SetSoundStatus"/>.</summary>
    public static bool IsSoundON
    {
        get => SceneState<State>.Current.IsSoundON;
        private set => SceneState<State>.Current.IsSoundON = value;
    }

    /// <summary>Whether vibration is on; loaded by <see cref="Initialize"/>, changed by <see cref="SetVibrationStatus"/>.</summary>
    public static bool IsVibrateON
    {
        get => SceneState<State>.Current.IsVibrateON;
        private set => SceneState<State>.Current.IsVibrateON = value;
    }

    /// <summary>
    /// Whether the player asked for less motion (no screen shake, flashes or hit-stop); loaded by
    /// <see cref="Initialize"/>, changed by <see cref="SetReduceMotion"/>. Off by default.
    /// </summary>
    public static bool IsReduceMotionON
    {
        get => SceneState<State>.Current.IsReduceMotionON;
        private set => SceneState<State>.Current.IsReduceMotionON = value;
    }

    /// <summary>The device clock that dates the daily counters and the guest identity (tests set the date).</summary>
    public static TimeProvider Clock
    {
        get => SceneState<State>.Current.Clock;
        set => SceneState<State>.Current.Clock = value;
    }

    private static Preferences Prefs => Preferences.Shared;

    // Settings.

    /// <summary>The UI language: the stored one, else the system's language mapped and stored.</summary>
    public static LanguageType GetLanguage()
    {
        if (Prefs.HasKey(LanguageKey))
        {
            var stored = Prefs.GetInt(LanguageKey);
            if (Enum.IsDefined(typeof(LanguageType), stored))
            {
                return (LanguageType)stored;
            }

            Log.Warning("Stored language {0} is unknown; the system's language is used.", stored);
        }

        var language = Application.SystemLanguage switch
        {
            SystemLanguage.Korean => LanguageType.KO,
            SystemLanguage.Portuguese => LanguageType.PT,
            SystemLanguage.Spanish => LanguageType.ES,
            SystemLanguage.ChineseTraditional => LanguageType.TW,
            SystemLanguage.ChineseSimplified => LanguageType.CN,
            SystemLanguage.Thai => LanguageType.TH,
            _ => LanguageType.EN,
        };
        Prefs.SetInt(LanguageKey, (int)language);
        return language;
    }

    public static void SetLanguage(LanguageType type) => Prefs.SetInt(LanguageKey, (int)type);

    public static bool GetSoundStatus() => Prefs.GetInt(SoundKey, 1) == 1;

    /// <summary>Pauses or resumes all audio, sets <see cref="IsSoundON"/> and stores the setting.</summary>
    public static void SetSoundStatus(bool on)
    {
        AudioListener.Pause = !on;
        IsSoundON = on;
        Prefs.SetInt(SoundKey, on ? 1 : 0);
    }

    public static bool GetVibrationStatus() => Prefs.GetInt(VibrationKey, 1) == 1;

    public static void SetVibrationStatus(bool on)
    {
        IsVibrateON = on;
        Prefs.SetInt(VibrationKey, on ? 1 : 0);
    }

    public static bool GetReduceMotion() => Prefs.GetInt(ReduceMotionKey, 0) == 1;

    /// <summary>Sets <see cref="IsReduceMotionON"/> and stores the setting.</summary>
    public static void SetReduceMotion(bool on)
    {
        IsReduceMotionON = on;
        Prefs.SetInt(ReduceMotionKey, on ? 1 : 0);
    }

    /// <summary>True when a daily run shows the ghost ship of the day's best verified run (on by default).</summary>
    public static bool IsGhostON => Prefs.GetInt(GhostKey, 1) == 1;

    /// <summary>Stores the ghost setting.</summary>
    public static void SetGhostStatus(bool on) => Prefs.SetInt(GhostKey, on ? 1 : 0);

    /// <summary>True when start-up signs in through the sign-in service (the default), false for a guest start.</summary>
    public static bool GetSocialLoginStatus() => Prefs.GetInt(SocialLoginKey, 1) == 1;

    public static void SetSocialLoginStatus(int value)
    {
        Prefs.SetInt(SocialLoginKey, value);
        Prefs.Save();
    }

    /// <summary>True once the first-start notice has been answered.</summary>
    public static bool GetPermissionCheck() => Prefs.GetInt(PermissionCheckedKey) == 1;

    public static void SetPermissionCheck() => Prefs.SetInt(PermissionCheckedKey, 1);

    public static bool IsTutorialAvailable() => Prefs.GetInt(TutorialCountKey) < TutorialOfferCount;

    public static void IncreaseTutorialCount() => Prefs.SetInt(TutorialCountKey, Prefs.GetInt(TutorialCountKey) + 1);

    /// <summary>
    /// The player skipped the tutorial: it counts as completed as often as it is offered, so it never shows again
    /// (written to disk at once, as a choice of the player's).
    /// </summary>
    public static void SkipTutorial()
    {
        Prefs.SetInt(TutorialCountKey, Math.Max(Prefs.GetInt(TutorialCountKey), TutorialOfferCount));
        Prefs.Save();
    }

    // Selection.

    public static int GetCurrentSkinID() => Prefs.GetInt(SkinIdKey, 0);

    public static void SetCurrentSkinID(int id)
    {
        Prefs.SetInt(SkinIdKey, id);
        Prefs.Save();
    }

    /// <summary>The selected music tracks in the order chosen; the default track alone when none is stored.</summary>
    public static int[] GetSelectedBGM()
    {
        var text = Prefs.GetString(BgmListKey);
        var list = ParseIntArray(text);
        if (list is { Length: > 0 })
        {
            return list;
        }

        if (text.Length > 0 && list is null)
        {
            Log.Warning("The stored music selection is unreadable; the default track is used.");
        }

        return new[] { DefaultBgmId() };
    }

    /// <summary>Appends a track to the selection (no duplicate check) and stores it.</summary>
    public static void AddSelectedBGM(int id)
    {
        var list = new List<int>(GetSelectedBGM()) { id };
        GameServiceCalls.SendEvent(string.Format(CultureInfo.InvariantCulture, "Equip_Music_{0}", id));
        StoreSelectedBGM(list);
    }

    /// <summary>Removes the first occurrence of a track from the selection and stores it.</summary>
    public static void RemoveSelectedBGM(int id)
    {
        var list = new List<int>(GetSelectedBGM());
        list.Remove(id);
        StoreSelectedBGM(list);
    }

    // Counters.

    /// <summary>The daily reset: on a new day of the year the three daily counters restart at 0.</summary>
    public static void CheckDate()
    {
        var today = Clock.GetLocalNow().DayOfYear;
        if (Prefs.GetInt(LastDateKey) == today)
        {
            return;
        }

        Prefs.SetInt(LastDateKey, today);
        Prefs.SetInt(PlayCountKey, 0);
        Prefs.SetInt(RetryCountKey, 0);
        Prefs.SetInt(SkinRewardAdsCountKey, 0);
    }

    public static int GetPlayCount()
    {
        CheckDate();
        return Prefs.GetInt(PlayCountKey);
    }

    public static int GetRetryCount()
    {
        CheckDate();
        return Prefs.GetInt(RetryCountKey);
    }

    /// <summary>Counts a finished game today (stored at once) and in the lifetime counter; returns today's count.</summary>
    public static int IncreasePlayCount()
    {
        if (RecordGuard.IsWatching)
        {
            return GetPlayCount();
        }

        var count = GetPlayCount() + 1;
        Prefs.SetInt(PlayCountKey, count);
        Prefs.Save();
        IncreaseAccPlayCount();
        return count;
    }

    /// <summary>Counts a retry today (stored at once); returns today's count.</summary>
    public static int IncreaseRetryCount()
    {
        if (RecordGuard.IsWatching)
        {
            return GetRetryCount();
        }

        var count = GetRetryCount() + 1;
        Prefs.SetInt(RetryCountKey, count);
        Prefs.Save();
        return count;
    }

    public static bool IsSkinRewardAdsShowAvailable()
    {
        CheckDate();
        return Prefs.GetInt(SkinRewardAdsCountKey) < SkinRewardAdsPerDay;
    }

    public static void IncreaseSkinRewardAdsShowCount() =>
        Prefs.SetInt(SkinRewardAdsCountKey, Prefs.GetInt(SkinRewardAdsCountKey) + 1);

    public static void IncreaseAccPlayCount()
    {
        if (RecordGuard.IsWatching)
        {
            return;
        }

        var total = Prefs.GetInt(AccPlayCountKey) + 1;
        Prefs.SetInt(AccPlayCountKey, total);
        GameServiceCalls.UpdatePlayCountAchievement(total);
    }

    public static void IncreaseAccCoin(long amount)
    {
        if (RecordGuard.IsWatching)
        {
            return;
        }

        var total = Prefs.GetLong(AccAddedCoinKey) + amount;
        Prefs.SetLong(AccAddedCoinKey, total);
        GameServiceCalls.UpdateAccumulatedCoinAchievement(total);
    }

    public static void IncreaseAccFeverCount()
    {
        if (RecordGuard.IsWatching)
        {
            return;
        }

        var total = Prefs.GetInt(AccFeverCountKey) + 1;
        Prefs.SetInt(AccFeverCountKey, total);
        GameServiceCalls.UpdateFeverCountAchievement(total);
    }

    public static void IncreaseAccItemGetCount()
    {
        if (RecordGuard.IsWatching)
        {
            return;
        }

        var total = Prefs.GetInt(AccItemGetKey) + 1;
        Prefs.SetInt(AccItemGetKey, total);
        GameServiceCalls.UpdateAccumulatedItemAchievement(total);
    }

    // Identity.

    /// <summary>
    /// The guest identity: made once as "{device id}_{seconds since 1970 UTC}", stored at once in the identity
    /// store (<see cref="PlayerIdentityStore"/>), and never changed afterwards on this machine.
    /// </summary>
    public static string GetDeviceUniqueIdentifier()
    {
        var identity = PlayerIdentityStore.Store;
        var stored = identity.GetString(GuestKey);
        if (stored.Length > 0)
        {
            return stored;
        }

        var seconds = Clock.GetUtcNow().ToUnixTimeSeconds();
        var id = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", Application.DeviceUniqueIdentifier, seconds);
        identity.SetString(GuestKey, id);
        identity.Save();
        return id;
    }

    private static int DefaultBgmId() =>
        GameInstance.Instance?.BGMSpecManager?.GetDefaultBGMSpec().UniqueID ?? 0;

    private static void StoreSelectedBGM(List<int> list)
    {
        var sb = new StringBuilder("[");
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(list[i].ToString(CultureInfo.InvariantCulture));
        }

        sb.Append(']');
        Prefs.SetString(BgmListKey, sb.ToString());
        Prefs.Save();
    }

    /// <summary>A JSON array of integers, or null when the text is not one.</summary>
    private static int[]? ParseIntArray(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var result = new int[doc.RootElement.GetArrayLength()];
            var i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (!e.TryGetInt32(out result[i++]))
                {
                    return null;
                }
            }

            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public bool IsSoundON;
        public bool IsVibrateON;
        public bool IsReduceMotionON;
        public TimeProvider Clock = TimeProvider.System;
    }
}
