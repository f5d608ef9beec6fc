using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Protocol;

namespace Starsling.Player;

/// <summary>
/// Keeps the server's copy, the memory copy and the local copy of the record from losing each other's progress.
/// <list type="bullet">
/// <item>When a push starts, after it ends, and when the game quits, the local copy is the memory copy, and the record sent is remembered as the server's
/// once it is taken; a failed push therefore leaves everything on the device, and a quit does not lose it.</item>
/// <item>A fetched record replaces the memory copy, unless the local copy holds changes the server never
/// confirmed (an offline session, a server that stopped answering): then the local copy is kept, merged with
/// what only the server knows, and sent.</item>
/// <item>A push refused for its token (401) renews the token and sends again.</item>
/// <item>A push the server refuses because its record is another one (404: none yet; 409: another user index,
/// as after a first start offline) fetches the server's record, merges and sends again, so coins earned on
/// either side are kept.</item>
/// </list>
/// Main loop only.
/// </summary>
internal static class UserDataSync
{
    // A refused push settles the conflict at most this many times before the next push that is taken.
    private const int MaxConflictRounds = 2;

    private static bool settling;
    private static int conflictRounds;

    /// <summary>True when <paramref name="data"/> is the record <see cref="UserDataManager"/> holds now.</summary>
    public static bool IsCurrentRecord(UserData data) =>
        UserDataManager.Exists && ReferenceEquals(UserDataManager.Instance?.UserData, data);

    /// <summary>
    /// The record to hold after the server's copy of <paramref name="id"/> arrived; <paramref name="push"/> is true
    /// when it holds changes the server has not got, which the holder then sends.
    /// </summary>
    public static UserData OnFetched(string id, UserData server, out bool push)
    {
        push = false;
        var local = UserDataLocalCopy.Load();
        var synced = UserDataLocalCopy.LoadSynced(out var syncedOwner);
        UserDataLocalCopy.SaveSynced(server, id);
        if (local is null || local.Equals(synced) || (syncedOwner is not null && syncedOwner != id))
        {
            return server;
        }

        var merged = Merge(local, server, BaselineCoins(local, synced));
        if (merged.Equals(server))
        {
            return server;
        }

        Log.Notice("The local copy holds changes the server has not got; they are kept and sent");
        UserDataLocalCopy.Save(merged);
        push = true;
        return merged;
    }

    /// <summary>A push of the held record starts: the device keeps it too, in case the game ends before the answer.</summary>
    public static void OnPushing() => SaveMemoryCopy();

    /// <summary>The server took <paramref name="sent"/>.</summary>
    public static void OnPushed(string id, UserData sent)
    {
        conflictRounds = 0;
        UserDataLocalCopy.SaveSynced(sent, id);
        SaveMemoryCopy();
    }

    /// <summary>
    /// The server did not take <paramref name="sent"/>; the device keeps it. A token the server no longer accepts
    /// (401: expired, or a server that came back with new keys) is renewed and the record sent again; a conflict
    /// with the server's record is settled.
    /// </summary>
    public static void OnPushFailed(string id, UserData sent, int status)
    {
        SaveMemoryCopy();
        if (status is not (401 or 404 or 409) || settling || conflictRounds >= MaxConflictRounds)
        {
            return;
        }

        if (status == 401)
        {
            settling = true;
            conflictRounds++;
            Log.Notice("The server refused the token; asking for a new one");
            NetworkAPI.UpdateJWTToken(id, ok =>
            {
                settling = false;
                if (ok && UserDataManager.Instance?.UserData is { } record)
                {
                    NetworkAPI.UpdateUserData(id, record, null);
                }
            });
            return;
        }

        var memory = UserDataManager.Instance?.UserData;
        if (memory is null || memory.UserIndex != sent.UserIndex)
        {
            // Already settled by an earlier refusal: a push of the settled record follows.
            return;
        }

        settling = true;
        conflictRounds++;
        Log.Notice("The server holds another record for this player (Code {0}); merging with it", status);
        NetworkAPI.GetUserData(null, id, ApiPaths.DefaultMarket, Application.DeviceUniqueIdentifier, (server, fetchStatus) =>
        {
            settling = false;
            var manager = UserDataManager.Instance;
            if (server is null || manager?.UserData is not { } current)
            {
                Log.Warning("The server's record could not be fetched to merge with: Code {0}", fetchStatus);
                return;
            }

            var synced = UserDataLocalCopy.LoadSynced(out _);
            var merged = Merge(current, server, BaselineCoins(current, synced));
            UserDataLocalCopy.SaveSynced(server, id);
            manager.ReplaceRecord(merged);
            UserDataLocalCopy.Save(merged);
            NetworkAPI.UpdateUserData(id, manager.UserData!, null);
        });
    }

    /// <summary>
    /// The local record with what only the server knows: the server's user index and the fields the server owns;
    /// every skin and the higher booster levels, best score and video count of both. When the two are different
    /// records (other user index), the coins earned since the local record last matched a server are added to
    /// the server's balance, and the larger of that and the local balance is kept.
    /// </summary>
    internal static UserData Merge(UserData local, UserData server, long baselineCoins)
    {
        var merged = local.Clone();
        merged.UserIndex = server.UserIndex;
        merged.CsCode = server.CsCode;
        merged.LastPacketTime = server.LastPacketTime?.Clone();
        merged.TodayFirstPacketTime = server.TodayFirstPacketTime?.Clone();
        merged.TimeLimitedFreeSkin = server.TimeLimitedFreeSkin;
        merged.TodayFreeSkin = server.TodayFreeSkin;
        merged.NextRewardAdsTime ??= server.NextRewardAdsTime?.Clone();
        foreach (var skin in server.SkinList)
        {
            if (!merged.SkinList.Contains(skin))
            {
                merged.SkinList.Add(skin);
            }
        }

        foreach (var (type, level) in server.BoosterStatus)
        {
            if (!merged.BoosterStatus.TryGetValue(type, out var own) || own < level)
            {
                merged.BoosterStatus[type] = level;
            }
        }

        var best = new OtherUserData(local.OtherdataBase64);
        var serverBest = new OtherUserData(server.OtherdataBase64);
        if (serverBest.HighScore > best.HighScore)
        {
            merged.OtherdataBase64 = serverBest.GetEncodedOtherUserData();
        }

        if (local.UserIndex != server.UserIndex)
        {
            var earned = local.CoinAmount - baselineCoins;
            merged.CoinAmount = Math.Max(local.CoinAmount, Math.Max(0, server.CoinAmount + earned));
            merged.RewardAdsCount = Math.Max(local.RewardAdsCount, server.RewardAdsCount);
        }

        return merged;
    }

    /// <summary>The local record's coins when it last matched a server's copy; 0 for a record no server ever confirmed.</summary>
    internal static long BaselineCoins(UserData local, UserData? synced) =>
        synced is not null && synced.UserIndex == local.UserIndex ? synced.CoinAmount : 0;

    internal static void ResetForTests()
    {
        settling = false;
        conflictRounds = 0;
    }

    private static void SaveMemoryCopy()
    {
        if (UserDataManager.Exists && UserDataManager.Instance?.UserData is { } memory)
        {
            UserDataLocalCopy.Save(memory);
        }
    }
}
