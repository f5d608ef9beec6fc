using Google.Protobuf.WellKnownTypes;
using Starsling.Protocol;
using Starsling.Server.Storage;

namespace Starsling.Server.Records;

/// <summary>
/// What the server does with a player's record. It owns two members: <c>UserIndex</c>, handed out when the
/// record is made, and <c>LastPacketTime</c>, the time of the player's last contact before the current session.
/// A session is one bearer token (the game asks for a new one at every start): the first call made with a new
/// token moves the previous contact time into <c>LastPacketTime</c>, and every later call of the same session
/// leaves it, so both fetches of a start-up see the time away and a restart does not see it again.
/// </summary>
internal sealed class RecordRules(StarslingServerOptions options)
{
    /// <summary>Contacts of the same session closer together than this are not written again.</summary>
    public static readonly TimeSpan TouchInterval = TimeSpan.FromSeconds(60);

    /// <summary>Highest booster type number.</summary>
    public const int MaxBoosterType = 7;

    /// <summary>Highest booster level.</summary>
    public const int MaxBoosterLevel = 20;

    /// <summary>True when the skin id may be unlocked.</summary>
    public bool IsKnownSkin(int skinId)
    {
        return options.KnownSkinIds.Count > 0 ? options.KnownSkinIds.Contains(skinId) : skinId >= 1 && skinId <= options.MaxSkinId;
    }

    /// <summary>The record of a player seen for the first time.</summary>
    public static UserData NewRecord(int userIndex, DateTimeOffset now)
    {
        var stamp = Timestamp.FromDateTimeOffset(now);
        return new UserData
        {
            UserIndex = userIndex,
            CsCode = string.Empty,
            CoinAmount = 0,
            NextRewardAdsTime = stamp,
            RewardAdsCount = 0,
            LastPacketTime = stamp.Clone(),
            TodayFirstPacketTime = stamp.Clone(),
            OtherdataBase64 = string.Empty,
        };
    }

    /// <summary>Why an uploaded record cannot be stored, or null when it can.</summary>
    public string? Validate(UserData record)
    {
        if (record.CoinAmount < 0)
        {
            return "CoinAmount is negative.";
        }
        if (record.RewardAdsCount < 0)
        {
            return "RewardAdsCount is negative.";
        }
        // The free-skin members name a skin on offer, or 0 for none.
        if (record.TimeLimitedFreeSkin != 0 && !IsKnownSkin(record.TimeLimitedFreeSkin))
        {
            return "TimeLimitedFreeSkin is neither 0 nor a known skin.";
        }
        if (record.TodayFreeSkin != 0 && !IsKnownSkin(record.TodayFreeSkin))
        {
            return "TodayFreeSkin is neither 0 nor a known skin.";
        }
        var seen = new HashSet<int>();
        foreach (var skin in record.SkinList)
        {
            if (!IsKnownSkin(skin))
            {
                return "SkinList holds an unknown skin.";
            }
            if (!seen.Add(skin))
            {
                return "SkinList holds a skin twice.";
            }
        }
        foreach (var entry in record.BoosterStatus)
        {
            if (entry.Key < 1 || entry.Key > MaxBoosterType)
            {
                return "BoosterStatus holds an unknown booster type.";
            }
            if (entry.Value < 0 || entry.Value > MaxBoosterLevel)
            {
                return "BoosterStatus holds a level out of range.";
            }
        }
        if (record.CsCode.Length > 256 || record.OtherdataBase64.Length > 4096)
        {
            return "A text member is too long.";
        }
        return null;
    }

    /// <summary>True when a call of the session <paramref name="sessionId"/> must write the row (new session, stale contact time, new device).</summary>
    public static bool NeedsTouch(UserRow row, string sessionId, string? device, long nowMs)
    {
        return row.SessionId != sessionId || nowMs - row.LastSeenMs >= (long)TouchInterval.TotalMilliseconds
            || (device is not null && device != row.Device);
    }

    /// <summary>
    /// The record as stored after a contact of the session: server-owned members set, <c>LastPacketTime</c>
    /// moved forward to the previous contact when the session is new, else kept as stored.
    /// </summary>
    public static UserData Touch(UserRow row, UserData record, string sessionId, Timestamp? storedPacketTime)
    {
        record.UserIndex = row.UserIndex;
        record.LastPacketTime = row.SessionId != sessionId
            ? Timestamp.FromDateTimeOffset(DateTimeOffset.FromUnixTimeMilliseconds(row.LastSeenMs))
            : storedPacketTime?.Clone();
        return record;
    }
}
