using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Protocol;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Player;

/// <summary>
/// Owner of the player's one record (<see cref="UserData"/>) and of the further data decoded from it. It fetches
/// the record from the server, takes the local copy instead when the server cannot be reached, and applies every
/// change in memory; the callers (<see cref="DataManager"/>, <see cref="CoinManager"/>, <see cref="BoosterManager"/>)
/// send each change right after applying it. No operation but the fetch and the local load may run before a
/// record is held. Main loop only.
/// </summary>
public sealed class UserDataManager : Singleton<UserDataManager>
{
    /// <summary>Minutes from a claimed free-coin video to the next one.</summary>
    public const int NextRewardAdsMinutes = 120;

    /// <summary>Highest booster level (<see cref="ClientConstants.BoosterMaxLevel"/>).</summary>
    public const int MaxBoosterLevel = ClientConstants.BoosterMaxLevel;

    /// <summary>The current record; null until one has been fetched or loaded.</summary>
    public UserData? UserData { get; private set; }

    /// <summary>
    /// The user id whose server record the current one is (the id it was fetched for, or the owner of the local copy
    /// it was loaded from); null when unknown. The local copy is written as this id's.
    /// </summary>
    public string? RecordOwner { get; private set; }

    /// <summary>The further data of the current record (the best score).</summary>
    public OtherUserData OtherUserData { get; private set; } = new();

    /// <summary>
    /// Raised when the record was replaced outside the start-up and the sign-in, by settling a conflict with the
    /// server's copy: holders of values read from the old record read them again.
    /// </summary>
    public event Action? UserDataReplaced;

    /// <summary>
    /// Fetches the record of <paramref name="id"/>. A record that arrives becomes the current one ("UserData Get
    /// Success"); on failure the current one stays ("UserData Get Failed : {0}"). <paramref name="callback"/> runs
    /// either way, once the request has ended. <paramref name="carriesLocal"/>: the caller then makes the record held
    /// before the fetch the record of <paramref name="id"/> (see <see cref="UserDataSync.OnFetched"/>).
    /// </summary>
    public void UpdateUserDataFromServer(string? beforeID, string id, Action? callback, bool carriesLocal = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        NetworkAPI.GetUserData(beforeID, id, ApiPaths.DefaultMarket, Application.DeviceUniqueIdentifier, (record, status) =>
        {
            if (record is not null)
            {
                Log.Notice("UserData Get Success");
                SetRecord(UserDataSync.OnFetched(id, record, out var push, carriesLocal), id);
                if (push)
                {
                    // Progress made while the server could not be reached goes to it now.
                    NetworkAPI.UpdateUserData(id, UserData!, null);
                }
            }
            else
            {
                Log.Notice("UserData Get Failed : {0}", status);
            }

            callback?.Invoke();
        });
    }

    /// <summary>
    /// Makes <paramref name="data"/> (the local copy, or a fresh record) the current record, as the record of
    /// <paramref name="ownerId"/>; without one, of the player the game plays as now.
    /// </summary>
    public void UpdateUserDataFromLocal(UserData data, string? ownerId = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetRecord(data, ownerId ?? CurrentPlayerId());
    }

    /// <summary>Makes the local copy <paramref name="data"/> the current record, with the owner stored beside it (null: unknown).</summary>
    internal void TakeLocalCopy(UserData data, string? ownerId)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetRecord(data, ownerId);
    }

    /// <summary>Adds a skin to the unlocked list unless it is there.</summary>
    public void AddSkin(int id)
    {
        var record = Require();
        if (!record.SkinList.Contains(id))
        {
            record.SkinList.Add(id);
        }
    }

    /// <summary>Keeps the better of the stored and the given score and writes the further data back into the record.</summary>
    public void UpdateHighScore(int score)
    {
        Require();
        OtherUserData.UpdateHighScore(score);
        UpdateOtherUserData();
    }

    /// <summary>Keeps the better of the stored and the given time-attack score and writes the further data back.</summary>
    public void UpdateTimeAttackHighScore(int score)
    {
        Require();
        OtherUserData.UpdateTimeAttackHighScore(score);
        UpdateOtherUserData();
    }

    /// <summary>Writes the further data into the record.</summary>
    public void UpdateOtherUserData()
    {
        Require().OtherdataBase64 = OtherUserData.GetEncodedOtherUserData();
    }

    /// <summary>Adds coins; a negative amount is an error.</summary>
    public bool AddCoin(long amount)
    {
        if (amount < 0)
        {
            throw new ArgumentException("음수의 코인을 추가할 수는 없다!");
        }

        var record = Require();
        record.CoinAmount = checked(record.CoinAmount + amount);
        return true;
    }

    /// <summary>Spends coins: false, with nothing changed, when there are too few; a negative amount is an error.</summary>
    public bool UseCoin(long amount)
    {
        if (amount < 0)
        {
            throw new ArgumentException("음수의 코인을 사용할 수는 없다!");
        }

        var record = Require();
        if (record.CoinAmount < amount)
        {
            return false;
        }

        record.CoinAmount -= amount;
        return true;
    }

    /// <summary>Counts one more rewarded video toward the video-priced skins.</summary>
    public bool IncreaseAdsShowCounter()
    {
        Require().RewardAdsCount++;
        return true;
    }

    /// <summary>Spends watched videos: false, with nothing changed, when there are too few; a negative amount is an error.</summary>
    public bool UseAdsShowCounter(int amount)
    {
        if (amount < 0)
        {
            throw new ArgumentException("음수의 리워드 광고 시청 횟수를 사용할 수는 없다!");
        }

        var record = Require();
        if (record.RewardAdsCount < amount)
        {
            return false;
        }

        record.RewardAdsCount -= amount;
        return true;
    }

    /// <summary>The next free-coin video is due two hours from now (server time).</summary>
    public void UpdateNextRewardAdsTime()
    {
        Require().NextRewardAdsTime = Google.Protobuf.WellKnownTypes.Timestamp.FromDateTimeOffset(TimeManager.Now.AddMinutes(NextRewardAdsMinutes));
    }

    /// <summary>Raises a booster (a <c>BoosterEffectType</c> number) by one level: from none to 1, at most to 20.</summary>
    public void UpgradeBoosterLevel(int type)
    {
        var record = Require();
        if (!record.BoosterStatus.TryGetValue(type, out var level))
        {
            record.BoosterStatus[type] = 1;
            return;
        }

        if (level < MaxBoosterLevel)
        {
            record.BoosterStatus[type] = level + 1;
        }
    }

    /// <summary>Raises a booster by one level.</summary>
    public void UpgradeBoosterLevel(Data.BoosterEffectType type) => UpgradeBoosterLevel((int)type);

    /// <summary>
    /// The game ends: the record as it stands (coins collected in the last play included, which are sent only with
    /// the next push) is kept on the device; the next start sends it when the server lacks it.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (UserData is { } record)
        {
            UserDataLocalCopy.Save(record, RecordOwner);
        }
    }

    /// <summary>Replaces the record after settling a conflict with the server's copy; the coin and booster managers and the listeners read it again.</summary>
    internal void ReplaceRecord(UserData data, string ownerId)
    {
        SetRecord(data, ownerId);

        // The coin and booster managers keep copies of the record's values: they read the new record.
        CoinManager.Initialize();
        if (GameInstance.Exists && GameInstance.Instance is { Initialized: true })
        {
            BoosterManager.Initialize();
        }

        UserDataReplaced?.Invoke();
    }

    private static string? CurrentPlayerId() =>
        GameInstance.Exists && GameInstance.Instance is { UserID.Length: > 0 } game ? game.UserID : null;

    private void SetRecord(UserData data, string? ownerId)
    {
        UserData = data;
        RecordOwner = ownerId;
        OtherUserData = new OtherUserData(data.OtherdataBase64);
    }

    private UserData Require() =>
        UserData ?? throw new InvalidOperationException("No user data record is loaded yet.");
}
