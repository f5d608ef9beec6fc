using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Player;

/// <summary>
/// Keeps the server's copy, the memory copy and the local copy of the record from losing each other's progress.
/// <list type="bullet">
/// <item>When a push starts, after it ends, and when the game quits, the local copy is the memory copy, and the record sent is remembered as the server's
/// once it is taken; a failed push therefore leaves everything on the device, and a quit does not lose it.</item>
/// <item>A fetched record replaces the memory copy, unless the local copy is this player's record and holds
/// changes the server never confirmed (an offline session, a server that stopped answering): then the local copy
/// is kept, merged with what only the server knows, and sent (the cases are listed at <see cref="Resolve"/>).</item>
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

    private static ref bool settling => ref SceneState<State>.Current.settling;
    private static ref int conflictRounds => ref SceneState<State>.Current.conflictRounds;
    private static ref UserData? heldBack => ref SceneState<State>.Current.heldBack;

    /// <summary>True when <paramref name="data"/> is the record <see cref="UserDataManager"/> holds now.</summary>
    public static bool IsCurrentRecord(UserData data) =>
        UserDataManager.Exists && ReferenceEquals(UserDataManager.Instance?.UserData, data);

    /// <summary>
    /// The record to hold after the server's copy of <paramref name="id"/> arrived; <paramref name="push"/> is true
    /// when it holds changes the server has not got, which the holder then sends. The device's copies are brought
    /// up to date at once (the local copy is the record returned, the confirmed copy the server's), so a second
    /// fetch right after finds nothing new and never adds the same coins again.
    /// </summary>
    /// <para>With <paramref name="carriesLocal"/> the caller goes on to make the device's record (the local copy's
    /// changes included) the record of <paramref name="id"/>, as a new account does with its guest's progress: another
    /// player's unsent local copy is then held back (<see cref="CarryFailed"/>) rather than set aside.</para>
    public static UserData OnFetched(string id, UserData server, out bool push, bool carriesLocal = false)
    {
        var local = UserDataLocalCopy.Load();
        var localOwner = UserDataLocalCopy.LoadOwner(local);
        var synced = UserDataLocalCopy.LoadSynced(out var syncedOwner);
        var result = Resolve(id, server, local, localOwner, synced, syncedOwner, out push);
        heldBack = null;
        if (push)
        {
            Log.Notice("The local copy holds changes the server has not got; they are kept and sent");
        }
        else if (local is not null && localOwner is not null && localOwner != id && HoldsUnsentChanges(local, localOwner, synced, syncedOwner))
        {
            if (carriesLocal)
            {
                heldBack = local;
            }
            else
            {
                SetAside(local);
            }
        }

        // Leftovers of earlier builds, which kept every one, go down to the latest few here too.
        UserDataLocalCopy.TrimSetAside(Engine.Platform.Preferences.Shared, UserDataLocalCopy.UnsentKeyPrefix, UserDataLocalCopy.KeptUnsentCopies);
        UserDataLocalCopy.SaveSynced(server, id);
        UserDataLocalCopy.Save(result, id);
        return result;
    }

    /// <summary>
    /// Which record the player keeps when the server's copy <paramref name="server"/> of <paramref name="id"/> meets
    /// the device's local copy (whose record it is: <paramref name="localOwner"/>, null when unknown) and the copy
    /// the server last confirmed (<paramref name="synced"/>, of <paramref name="syncedOwner"/>):
    /// <list type="table">
    /// <item><term>no local copy</term><description>the server's</description></item>
    /// <item><term>the local copy is another player's record (the account's while the guest is fetched, the guest's
    /// while an account is)</term><description>the server's; the other record is never merged in</description></item>
    /// <item><term>the local copy is the confirmed one (only the server moved, or neither)</term><description>the server's</description></item>
    /// <item><term>the local copy moved since it was confirmed (an offline run, a server that stopped answering)</term>
    /// <description>merged and sent: coins and watched videos are the server's plus what changed here since the
    /// confirmed copy</description></item>
    /// <item><term>the local copy was never confirmed, as another record (a first start offline, a server that lost
    /// its database)</term><description>merged and sent: the server's coins plus all of the local ones</description></item>
    /// <item><term>the same record without a confirmed copy to compare with</term><description>merged and sent:
    /// the larger balance, since what both hold cannot be told apart</description></item>
    /// </list>
    /// Pure: nothing is read or written.
    /// </summary>
    internal static UserData Resolve(string id, UserData server, UserData? local, string? localOwner, UserData? synced, string? syncedOwner,
        out bool push)
    {
        push = false;
        if (local is null)
        {
            return server;
        }

        // A copy of unknown owner is this player's only when it is this record or one no server ever numbered.
        var owner = localOwner ?? (local.UserIndex == 0 || IsSameRecord(local, server) ? id : null);
        if (owner != id)
        {
            return server;
        }

        var confirmed = synced is not null && syncedOwner == id && IsSameRecord(synced, local) ? synced : null;
        if (confirmed is not null && local.Equals(confirmed))
        {
            return server;
        }

        var merged = Merge(local, server, confirmed);
        if (merged.Equals(server))
        {
            return server;
        }

        push = true;
        return merged;
    }

    /// <summary>
    /// The carry announced to <see cref="OnFetched"/> did not happen: the local copy held back then, if it had
    /// unsent changes, is set aside after all.
    /// </summary>
    public static void CarryFailed()
    {
        if (heldBack is { } local)
        {
            SetAside(local);
        }

        heldBack = null;
    }

    /// <summary>The carry announced to <see cref="OnFetched"/> happened: nothing is held back any more.</summary>
    public static void CarryDone() => heldBack = null;

    /// <summary>
    /// True when <paramref name="local"/>, the local copy of <paramref name="localOwner"/>'s record, holds what that
    /// record's server copy may lack: unless the server confirmed exactly this copy for that owner, it counts as unsent.
    /// </summary>
    internal static bool HoldsUnsentChanges(UserData local, string localOwner, UserData? synced, string? syncedOwner) =>
        !(syncedOwner == localOwner && local.Equals(synced));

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

            var synced = UserDataLocalCopy.LoadSynced(out var syncedOwner);
            var settled = Resolve(id, server, current, manager.RecordOwner, synced, syncedOwner, out var push);
            UserDataLocalCopy.SaveSynced(server, id);
            manager.ReplaceRecord(settled, id);
            UserDataLocalCopy.Save(settled, id);
            if (push)
            {
                NetworkAPI.UpdateUserData(id, manager.UserData!, null);
            }
        });
    }

    /// <summary>
    /// The local record with what only the server knows: the server's user index and the fields the server owns;
    /// every skin, the higher booster levels and best score, the later reward time of both. Coins and watched
    /// videos: with <paramref name="confirmed"/> (the record both copies grew from) the server's plus what changed
    /// here since it; for the same record without it the larger of the two; for two records that share nothing
    /// (another server record, <see cref="IsSameRecord"/>) the sum.
    /// </summary>
    internal static UserData Merge(UserData local, UserData server, UserData? confirmed)
    {
        var merged = local.Clone();
        merged.UserIndex = server.UserIndex;
        merged.CsCode = server.CsCode;
        merged.LastPacketTime = server.LastPacketTime?.Clone();
        merged.TodayFirstPacketTime = server.TodayFirstPacketTime?.Clone();
        merged.TimeLimitedFreeSkin = server.TimeLimitedFreeSkin;
        merged.TodayFreeSkin = server.TodayFreeSkin;
        if (merged.NextRewardAdsTime is null || (server.NextRewardAdsTime is not null && server.NextRewardAdsTime > merged.NextRewardAdsTime))
        {
            merged.NextRewardAdsTime = server.NextRewardAdsTime?.Clone();
        }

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

        // Each best is the greater of the two copies'.
        var best = new OtherUserData(local.OtherdataBase64);
        var serverBest = new OtherUserData(server.OtherdataBase64);
        if (serverBest.HighScore > best.HighScore || serverBest.TimeAttackHighScore > best.TimeAttackHighScore)
        {
            best.Merge(serverBest);
            merged.OtherdataBase64 = best.GetEncodedOtherUserData();
        }

        var sameLineage = confirmed is not null && IsSameRecord(confirmed, server);
        var sameRecord = IsSameRecord(local, server);
        merged.CoinAmount = Combine(local.CoinAmount, server.CoinAmount, sameLineage ? confirmed!.CoinAmount : null, sameRecord);
        merged.RewardAdsCount = (int)Combine(local.RewardAdsCount, server.RewardAdsCount, sameLineage ? confirmed!.RewardAdsCount : null, sameRecord);
        return merged;
    }

    /// <summary>
    /// True when two copies are of the same server record: the same user index and the same first-contact time,
    /// which the server sets when it makes a record and never changes (a server that lost its database hands the
    /// same index out again, with another time).
    /// </summary>
    internal static bool IsSameRecord(UserData a, UserData b) =>
        a.UserIndex == b.UserIndex && Equals(a.TodayFirstPacketTime, b.TodayFirstPacketTime);

    private static long Combine(long local, long server, long? confirmed, bool sameRecord) =>
        confirmed is { } start ? Math.Max(0, server + (local - start))
        : sameRecord ? Math.Max(local, server)
        : checked(local + server);

    /// <summary>
    /// Another player's changes the server has not got are kept under a key of their own, never merged into this
    /// record; the latest <see cref="UserDataLocalCopy.KeptUnsentCopies"/> are kept (the names sort by time).
    /// </summary>
    private static void SetAside(UserData local)
    {
        var prefs = Engine.Platform.Preferences.Shared;
        var aside = UserDataLocalCopy.UnsentKeyPrefix + TimeProvider.System.GetUtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        prefs.SetString(aside, UserDataJson.Write(local));
        UserDataLocalCopy.TrimSetAside(prefs, UserDataLocalCopy.UnsentKeyPrefix, UserDataLocalCopy.KeptUnsentCopies);
        Log.Warning("The local copy of another player's record held changes its server has not got; they were set aside under {0}", aside);
    }

    private static void SaveMemoryCopy()
    {
        if (UserDataManager.Exists && UserDataManager.Instance is { UserData: { } memory } manager)
        {
            UserDataLocalCopy.Save(memory, manager.RecordOwner);
        }
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public bool settling;
        public int conflictRounds;
        public UserData? heldBack;
    }
}
