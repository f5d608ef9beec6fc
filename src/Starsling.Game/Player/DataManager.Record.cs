using Google.Protobuf.WellKnownTypes;
using Starsling.Core;
using Starsling.Data;
using Starsling.Net;
using Starsling.Protocol;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling.Player;

/// <summary>The local copy of the player's record and the changes that are sent to the server.</summary>
public static partial class DataManager
{
    /// <summary>
    /// Loads the two setting flags; a record fetched from the server replaces the local copy, else the local copy
    /// (or a fresh record) becomes the record; then the skin and music selection are repaired.
    /// </summary>
    public static void Initialize()
    {
        IsSoundON = GetSoundStatus();
        IsVibrateON = GetVibrationStatus();
        IsReduceMotionON = GetReduceMotion();
        var manager = UserDataManager.Instance ?? throw new InvalidOperationException("There is no user data manager.");
        if (manager.UserData is not null)
        {
            SaveUserDataToLocal();
        }
        else
        {
            // The local copy stays the record of the player it belongs to; a fresh one is the current player's.
            var local = UserDataLocalCopy.Load();
            if (local is null)
            {
                manager.UpdateUserDataFromLocal(UserDataLocalCopy.CreateFresh());
            }
            else
            {
                manager.TakeLocalCopy(local, UserDataLocalCopy.LoadOwner(local));
            }
        }

        CheckDataWhenInitialize();
    }

    /// <summary>Repairs the selection: a skin the player does not own becomes the default skin; tracks not unlocked are dropped.</summary>
    public static void CheckDataWhenInitialize()
    {
        var skins = Game?.SkinSpecManager ?? throw new InvalidOperationException("The skin table is not loaded.");
        var defaultSkin = skins.GetDefaultSkinSpec().UniqueID;
        var selected = Prefs.GetInt(SkinIdKey, -1);
        if (selected == -1)
        {
            SetCurrentSkinID(defaultSkin);
            selected = defaultSkin;
        }

        if (selected != defaultSkin && !GetUnlockedSkinList().Contains(selected))
        {
            Log.Warning("The selected skin {0} is not owned; the default skin is selected.", selected);
            SetCurrentSkinID(defaultSkin);
        }

        var unlocked = GetUnlockedBGM();
        var defaultTrack = DefaultBgmId();
        foreach (var id in GetSelectedBGM())
        {
            if (id != defaultTrack && Array.IndexOf(unlocked, id) < 0)
            {
                RemoveSelectedBGM(id);
            }
        }
    }

    /// <summary>Writes the record under "USERDATA" and stores it at once.</summary>
    public static void SaveUserDataToLocal()
    {
        if (UserDataManager.Instance is not { UserData: { } data } manager)
        {
            return;
        }

        UserDataLocalCopy.Save(data, manager.RecordOwner);
    }

    /// <summary>
    /// The record stored under "USERDATA"; a fresh record when there is none. A copy that cannot be read is set
    /// aside under a key of its own (never overwritten by the next save) and a fresh record is used.
    /// </summary>
    public static UserData LoadUserDataFromLocal() => UserDataLocalCopy.Load() ?? UserDataLocalCopy.CreateFresh();

    /// <summary>
    /// Forgets which record the server last confirmed, so the local copy counts as changes the server has not got:
    /// the next fetch merges it into the server's record and sends it (the server lost its copy).
    /// </summary>
    public static void ForgetConfirmedServerCopy()
    {
        Prefs.DeleteKey(UserDataLocalCopy.SyncedKey);
        Prefs.DeleteKey(UserDataLocalCopy.SyncedOwnerKey);
        Prefs.Save();
    }

    /// <summary>With a server token the whole record is sent; without one it is stored locally instead.</summary>
    public static void SaveUserDataToServer()
    {
        if (RecordGuard.IsWatching)
        {
            return;
        }

        var game = Game;
        if (game is null || !game.TokenIssued)
        {
            SaveUserDataToLocal();
            return;
        }

        if (UserDataManager.Instance?.UserData is not { } data)
        {
            return;
        }

        NetworkAPI.UpdateUserData(game.UserID, data, (success, code) =>
        {
            if (success)
            {
                Log.Notice("Post UserData Success");
            }
            else
            {
                Log.Warning("Post UserData Failed : Code {0}", code);
            }
        });
    }

    public static void SetHighScore(int score)
    {
        if (RecordGuard.IsWatching)
        {
            return;
        }

        Manager.UpdateHighScore(score);
        SaveUserDataToServer();
    }

    public static void SetNextRewardTime()
    {
        Manager.UpdateNextRewardAdsTime();
        SaveUserDataToServer();
    }

    public static void IncreaseRewardAdsCount()
    {
        Manager.IncreaseAdsShowCounter();
        SaveUserDataToServer();
    }

    /// <summary>Spends watched videos; only when that succeeds the record is sent and <paramref name="callback"/> runs.</summary>
    public static void UseRewardAdsCount(int amount, Action? callback)
    {
        if (!Manager.UseAdsShowCounter(amount))
        {
            return;
        }

        SaveUserDataToServer();
        callback?.Invoke();
    }

    /// <summary>Unlocks a skin in the record and tells the server with its own call.</summary>
    public static void AddUnlockedSkin(int id)
    {
        Manager.AddSkin(id);
        NetworkAPI.AddSkin(Game?.UserID ?? string.Empty, id, null);
        GameServiceCalls.UpdateSkinCountAchievement(GetUnlockedSkinList().Count);
    }

    /// <summary>Raises a booster's level in the record and tells the server with its own call.</summary>
    public static void LevelUpBooster(BoosterEffectType type)
    {
        Manager.UpgradeBoosterLevel(type);
        var level = Manager.UserData?.BoosterStatus.TryGetValue((int)type, out var l) == true ? l : 0;
        NetworkAPI.SetBoosterLevel(Game?.UserID ?? string.Empty, type, level, null);
    }

    public static float GetHighScore() => Manager.OtherUserData?.HighScore ?? 0f;

    /// <summary>The best time-attack score of the player's record; 0 in a record from before the time attack.</summary>
    public static int GetTimeAttackHighScore() => Manager.OtherUserData?.TimeAttackHighScore ?? 0;

    /// <summary>Keeps the better time-attack score in the record and sends the record.</summary>
    public static void SetTimeAttackHighScore(int score)
    {
        Manager.UpdateTimeAttackHighScore(score);
        SaveUserDataToServer();
    }

    public static DateTimeOffset GetLastPacketTime() => ToTime(Manager.UserData?.LastPacketTime);

    public static DateTimeOffset GetNextRewardTime() => ToTime(Manager.UserData?.NextRewardAdsTime);

    public static int GetRewardAdsCount() => Manager.UserData?.RewardAdsCount ?? 0;

    /// <summary>The level of each booster type 1 to 7 in that order: the record's, or 0. Types the table lacks are ignored with a warning.</summary>
    public static Dictionary<BoosterEffectType, int> GetBoosterLevelStatus()
    {
        var result = new Dictionary<BoosterEffectType, int>();
        var status = Manager.UserData?.BoosterStatus;
        for (var type = BoosterEffectType.SlowDownRatio; type < BoosterEffectType.MAX; type++)
        {
            result[type] = status is not null && status.TryGetValue((int)type, out var level) ? level : 0;
        }

        if (status is not null)
        {
            foreach (var key in status.Keys)
            {
                if (key <= (int)BoosterEffectType.Invalid || key >= (int)BoosterEffectType.MAX)
                {
                    Log.Warning("The record names booster {0}, which the booster table lacks; it is ignored.", key);
                }
            }
        }

        return result;
    }

    /// <summary>The record's skins in order (those the skin table lacks ignored with a warning), then every skin that costs neither coins nor videos.</summary>
    public static List<int> GetUnlockedSkinList()
    {
        var skins = Game?.SkinSpecManager;
        var result = new List<int>();
        if (Manager.UserData is { } data)
        {
            foreach (var id in data.SkinList)
            {
                if (skins is not null && !skins.TryFindSpecByID(id, out _))
                {
                    Log.Warning("The record names skin {0}, which the skin table lacks; it is ignored.", id);
                    continue;
                }

                result.Add(id);
            }
        }

        if (skins is not null)
        {
            foreach (var spec in skins.Specs)
            {
                if (spec.CostType is not (CostType.Coin or CostType.Ad))
                {
                    result.Add(spec.UniqueID);
                }
            }
        }

        return result;
    }

    /// <summary>Every track of the music table, the default first, the others in table order.</summary>
    public static int[] GetUnlockedBGM()
    {
        var table = Game?.BGMSpecManager;
        if (table is null)
        {
            return Array.Empty<int>();
        }

        var all = table.GetAllSpecs();
        var result = new List<int>(all.Count) { table.GetDefaultBGMSpec().UniqueID };
        foreach (var spec in all)
        {
            if (!spec.IsDefault)
            {
                result.Add(spec.UniqueID);
            }
        }

        return result.ToArray();
    }

    private static GameInstance? Game => GameInstance.Instance;

    private static UserDataManager Manager =>
        UserDataManager.Instance ?? throw new InvalidOperationException("There is no user data manager.");

    private static DateTimeOffset ToTime(Timestamp? t) => t is null ? DateTimeOffset.UnixEpoch : t.ToDateTimeOffset();
}
