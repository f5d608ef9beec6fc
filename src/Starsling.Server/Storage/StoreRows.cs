namespace Starsling.Server.Storage;

/// <summary>A stored player record and the server's bookkeeping of the player's contacts.</summary>
/// <param name="UserIndex">The player's index, handed out at creation.</param>
/// <param name="UserId">The guest or account id.</param>
/// <param name="RecordJson">The record's exchange form, with the server-owned members already applied.</param>
/// <param name="LastSeenMs">Unix milliseconds of the last contact.</param>
/// <param name="SessionId">The token id (jti) of the last contact.</param>
/// <param name="Device">The device identifier of the last fetch.</param>
internal sealed record UserRow(int UserIndex, string UserId, string RecordJson, long LastSeenMs, string SessionId, string Device);

/// <summary>New values for a player's row.</summary>
internal sealed record UserRowUpdate(string RecordJson, long LastSeenMs, string SessionId, string Device);

/// <summary>
/// What a write of a player's row does: <see cref="Insert"/> builds the row of a new player from its freshly
/// handed-out index; <see cref="Update"/> replaces an existing row; neither leaves the database unchanged.
/// </summary>
internal sealed record UserChange<T>(T Result, UserRowUpdate? Update = null, Func<int, UserRowUpdate>? Insert = null);

/// <summary>A stored account.</summary>
internal sealed record AccountRow(string PlayerId, string LoginKey, string DisplayName, string PasswordHash, long CreatedMs);

/// <summary>One leaderboard row as stored.</summary>
internal sealed record ScoreRow(string PlayerId, string DisplayName, long Score, long AchievedMs);

/// <summary>One achievement state as stored.</summary>
internal sealed record AchievementRow(string AchievementId, double Progress);

/// <summary>Outcome of presenting a guest's device secret.</summary>
internal enum GuestBinding
{
    /// <summary>The id was unseen and is now bound to this secret.</summary>
    Bound,

    /// <summary>The id is bound to this secret.</summary>
    Matched,

    /// <summary>The id is bound to another secret.</summary>
    Mismatch,
}

/// <summary>Outcome of a watched-ad report.</summary>
internal enum AdReport
{
    /// <summary>Recorded.</summary>
    Recorded,

    /// <summary>The player has no record.</summary>
    UnknownPlayer,

    /// <summary>The player reached the per-minute bound; nothing recorded.</summary>
    Limited,
}

/// <summary>Outcome of an achievement report.</summary>
/// <param name="Stored">False when the player already reports the most achievements allowed.</param>
/// <param name="Progress">The progress now stored.</param>
internal readonly record struct AchievementOutcome(bool Stored, double Progress);

/// <summary>Tokens of <paramref name="UserId"/> issued before <paramref name="NotBeforeMs"/> are no longer valid.</summary>
internal readonly record struct TokenRevocation(string UserId, long NotBeforeMs);

/// <summary>What pruning removes, as Unix milliseconds: rows strictly older than each time.</summary>
/// <param name="AdViewsBeforeMs">Watched-ad rows (the per-minute bound reads only the last minute).</param>
/// <param name="UnusedBeforeMs">Guest bindings never followed by a record, refresh credentials never used or revoked.</param>
/// <param name="NowMs">Refresh credentials that expired by now.</param>
/// <param name="RequestCountsBeforeMs">Request count windows that started before this time.</param>
/// <param name="RevocationsBeforeMs">Token revocations older than the longest token lifetime.</param>
/// <param name="AnalyticsBeforeMs">Analytics events received before this time (kept for the retention period).</param>
/// <param name="RunsBeforeMs">Checked timed runs handed in before this time, unless a board's entry stands on them.</param>
internal readonly record struct PruneCutoffs(long AdViewsBeforeMs, long UnusedBeforeMs, long NowMs, long RequestCountsBeforeMs, long RevocationsBeforeMs,
    long AnalyticsBeforeMs, long RunsBeforeMs = 0);

/// <summary>Rows removed by one pruning pass.</summary>
internal readonly record struct PruneCounts(int AdViews, int GuestBindings, int RefreshCredentials, int RequestCounts, int Revocations, int AnalyticsEvents,
    int Runs = 0)
{
    public int Total => AdViews + GuestBindings + RefreshCredentials + RequestCounts + Revocations + AnalyticsEvents + Runs;
}

/// <summary>One analytics event of a player's batch: its session, its number in the session, its name and its time.</summary>
internal readonly record struct AnalyticsEventRow(string SessionId, long Seq, string EventName, long EventTimeMs);

/// <summary>The database cannot serve now (locked by another connection, missing, read-only, unreachable).</summary>
internal sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A timed run handed in with its recording, and where its check stands.</summary>
/// <param name="Board">"timeattack", or "daily-yyyy-MM-dd" for the day's board.</param>
/// <param name="State">pending, verified or refused.</param>
/// <param name="Score">The computed score; 0 until verified.</param>
/// <param name="Practice">A daily run after the player's first of the day: checked, never entered.</param>
internal sealed record RunRow(
    string RunId, string PlayerId, string Board, string Mode, string? Day, long Seed, string Build, string Recording, long ClaimedScore,
    string State, long Score, bool Practice, string Error, long SubmittedMs);

/// <summary>How a hand-in went: stored (practice or not), or refused by the queue's caps.</summary>
internal enum RunSubmission
{
    Stored,
    StoredAsPractice,
    QueueFull,
    PlayerQueueFull,

    /// <summary>The player already handed in this very run (a retry whose first answer was lost): nothing new stored.</summary>
    AlreadyHeld,
}

/// <summary>One row of a timed board, with the verified run behind it.</summary>
internal sealed record RunScoreRow(string PlayerId, string DisplayName, long Score, string RunId, long AchievedMs);
