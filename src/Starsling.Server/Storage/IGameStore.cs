namespace Starsling.Server.Storage;

/// <summary>
/// Everything the server keeps. Times are Unix milliseconds. Writes are transactions: a write either happens
/// whole or not at all. A database that cannot serve raises <see cref="StoreUnavailableException"/>.
/// </summary>
internal interface IGameStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Applies the schema migrations not yet applied; safe when several servers start at once.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>The highest migration applied.</summary>
    Task<int> SchemaVersionAsync(CancellationToken cancellationToken);

    /// <summary>A round trip to the database.</summary>
    Task PingAsync(CancellationToken cancellationToken);

    /// <summary>
    /// True when the last write failed as unavailable (disk full, read-only, locked, unreachable) with no write
    /// stored since, or when no write was stored for <paramref name="quiet"/>: whether writes work must then be
    /// tried (<see cref="ProbeWriteAsync"/>) rather than assumed.
    /// </summary>
    bool WriteHealthUnknown(TimeSpan quiet);

    /// <summary>
    /// Stores one row as large as the largest write a request makes and commits; raises
    /// <see cref="StoreUnavailableException"/> when it cannot.
    /// </summary>
    Task ProbeWriteAsync(long nowMs, CancellationToken cancellationToken);

    /// <summary>The player's row, or null.</summary>
    Task<UserRow?> FindUserAsync(string userId, CancellationToken cancellationToken);

    /// <summary>
    /// Reads the player's row (null when unseen) inside a write transaction, passes it to <paramref name="change"/>
    /// and applies what it returns. <paramref name="change"/> may run more than once and must have no side effects.
    /// </summary>
    Task<T> WriteUserAsync<T>(string userId, Func<UserRow?, UserChange<T>> change, CancellationToken cancellationToken);

    /// <summary>
    /// Records that a player switched from one identity to another: once per pair (a repeat moves its time),
    /// only when <paramref name="fromId"/> is an id the server knows (a record, a guest binding or an account),
    /// and keeping only the latest <paramref name="keep"/> previous ids of <paramref name="toId"/>.
    /// </summary>
    Task RecordIdentitySwitchAsync(string fromId, string toId, long nowMs, int keep, CancellationToken cancellationToken);

    /// <summary>
    /// Counts one request in the fixed window starting at <paramref name="windowStartMs"/> of each of the
    /// (distinct) <paramref name="buckets"/>, in one transaction, unless one of them already holds
    /// <paramref name="limit"/> requests: then nothing is written and the index of the first such bucket is
    /// returned. -1 when the request was counted. Shared by every server on the database.
    /// </summary>
    Task<int> CountRequestsAsync(IReadOnlyList<string> buckets, long windowStartMs, int limit, CancellationToken cancellationToken);

    /// <summary>The previous ids recorded for switches to <paramref name="toId"/>, oldest first.</summary>
    Task<IReadOnlyList<string>> IdentitySwitchesToAsync(string toId, CancellationToken cancellationToken);

    /// <summary>Records a watched ad unless the player reached <paramref name="maxPerMinute"/> in the last minute.</summary>
    Task<AdReport> RecordAdAsync(string userId, int adsType, bool isReward, long nowMs, int maxPerMinute, CancellationToken cancellationToken);

    /// <summary>How many ads the player reported in all.</summary>
    Task<int> CountAdsAsync(string userId, CancellationToken cancellationToken);

    /// <summary>
    /// Stores a batch of the player's analytics events received at <paramref name="nowMs"/>, once each (an event
    /// already stored under the same session and number is skipped), keeping only the player's latest
    /// <paramref name="keep"/> events. Returns how many were new, or null when the player has no record.
    /// </summary>
    Task<int?> RecordAnalyticsAsync(string userId, IReadOnlyList<AnalyticsEventRow> events, long nowMs, int keep, CancellationToken cancellationToken);

    /// <summary>The player's stored analytics events, oldest first.</summary>
    Task<IReadOnlyList<AnalyticsEventRow>> AnalyticsEventsAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Binds a guest id to the hash of its device secret on first use, or compares with the bound one.</summary>
    Task<GuestBinding> BindGuestAsync(string guestId, string secretHash, long nowMs, CancellationToken cancellationToken);

    /// <summary>Creates an account with its first refresh credential; false when the login name is taken.</summary>
    Task<bool> CreateAccountAsync(AccountRow account, string credentialHash, long expiresMs, CancellationToken cancellationToken);

    /// <summary>The account with this normalised login name, or null.</summary>
    Task<AccountRow?> FindAccountByLoginAsync(string loginKey, CancellationToken cancellationToken);

    /// <summary>The account with this player id, or null.</summary>
    Task<AccountRow?> FindAccountAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>Stores a new refresh credential of an account, keeping its latest <paramref name="keep"/> credentials.</summary>
    Task AddRefreshCredentialAsync(string credentialHash, string playerId, long nowMs, long expiresMs, int keep, CancellationToken cancellationToken);

    /// <summary>True when the credential belongs to the player, is not revoked and has not expired; extends it.</summary>
    Task<bool> UseRefreshCredentialAsync(string credentialHash, string playerId, long nowMs, long newExpiresMs, CancellationToken cancellationToken);

    /// <summary>
    /// Revokes a refresh credential and every token of its account issued before <paramref name="nowMs"/>;
    /// returns the account's player id, or null when there is no such credential.
    /// </summary>
    Task<string?> RevokeRefreshCredentialAsync(string credentialHash, long nowMs, CancellationToken cancellationToken);

    /// <summary>The ids whose tokens issued before their time are revoked, for revocations at or after <paramref name="sinceMs"/>.</summary>
    Task<IReadOnlyList<TokenRevocation>> RevocationsSinceAsync(long sinceMs, CancellationToken cancellationToken);

    /// <summary>Removes what no rule reads any more (see <see cref="PruneCutoffs"/>); returns how many rows went.</summary>
    Task<PruneCounts> PruneAsync(PruneCutoffs cutoffs, CancellationToken cancellationToken);

    /// <summary>The number of rows of every table, by table name.</summary>
    Task<IReadOnlyDictionary<string, long>> TableSizesAsync(CancellationToken cancellationToken);

    /// <summary>Keeps the better of the stored and the given score; returns the best score.</summary>
    Task<long> SubmitScoreAsync(string playerId, long score, long nowMs, CancellationToken cancellationToken);

    /// <summary>The best scores, best first (ties: earlier first).</summary>
    Task<IReadOnlyList<ScoreRow>> TopScoresAsync(int count, CancellationToken cancellationToken);

    /// <summary>The player's row with up to <paramref name="count"/> rows on each side, best first; empty when the player has no score.</summary>
    Task<IReadOnlyList<ScoreRow>> ScoresAroundAsync(string playerId, int count, CancellationToken cancellationToken);

    /// <summary>
    /// How many players have a score strictly better than <paramref name="score"/> (not negative): exact, and the
    /// same from every server, as soon as a score write is acknowledged; costs the same for any number of players.
    /// </summary>
    Task<int> CountBetterScoresAsync(long score, CancellationToken cancellationToken);

    /// <summary>Stores the progress of an achievement unless it is lower than the stored one.</summary>
    Task<AchievementOutcome> ReportAchievementAsync(string playerId, string achievementId, double progress, long nowMs, int maxPerPlayer,
        CancellationToken cancellationToken);

    /// <summary>The player's achievement states, by id.</summary>
    Task<IReadOnlyList<AchievementRow>> AchievementsAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>Counts one click on a promoted entry.</summary>
    Task CountPromotionClickAsync(string targetPid, long nowMs, CancellationToken cancellationToken);

    /// <summary>The clicks counted on a promoted entry.</summary>
    Task<long> PromotionClicksAsync(string targetPid, CancellationToken cancellationToken);

    /// <summary>
    /// Stores a pending run unless the queue holds <paramref name="maxPending"/> pending runs, or the player
    /// <paramref name="maxPendingPerPlayer"/>. A daily run is practice when the player already handed in a run of
    /// that day's board that was not refused.
    /// </summary>
    Task<RunSubmission> SubmitRunAsync(RunRow run, int maxPending, int maxPendingPerPlayer, CancellationToken cancellationToken);

    /// <summary>The run, or null.</summary>
    Task<RunRow?> FindRunAsync(string runId, CancellationToken cancellationToken);

    /// <summary>
    /// Claims the oldest pending run not claimed, or claimed before <paramref name="staleBeforeMs"/> (its claimer
    /// is taken to be gone), for <paramref name="claimer"/>; null when there is none. With several servers on one
    /// database each run is handed to one claimer at a time.
    /// </summary>
    Task<RunRow?> ClaimRunAsync(string claimer, long nowMs, long staleBeforeMs, CancellationToken cancellationToken);

    /// <summary>
    /// Ends a claimed run's check: verified with its computed score (entered on its board, the best per player,
    /// unless practice) or refused with its reason. False, and nothing changed, when the run is no longer pending
    /// under this claim (another claimer took it over and may have finished it).
    /// </summary>
    Task<bool> FinishRunAsync(string runId, string claimer, bool verified, long score, string error, long nowMs, CancellationToken cancellationToken);

    /// <summary>Gives a claimed, unfinished run back to the queue.</summary>
    Task ReleaseRunAsync(string runId, string claimer, CancellationToken cancellationToken);

    /// <summary>Pending runs in the queue.</summary>
    Task<int> PendingRunsAsync(CancellationToken cancellationToken);

    /// <summary>True when the player has a pending run for <paramref name="board"/>.</summary>
    Task<bool> HasPendingRunAsync(string playerId, string board, CancellationToken cancellationToken);

    /// <summary>The best rows of a timed board, best first (ties: earlier first).</summary>
    Task<IReadOnlyList<RunScoreRow>> TopRunScoresAsync(string board, int count, CancellationToken cancellationToken);

    /// <summary>The player's row of a timed board, or null.</summary>
    Task<RunScoreRow?> RunScoreAsync(string board, string playerId, CancellationToken cancellationToken);

    /// <summary>How many players of a timed board have a score strictly better than <paramref name="score"/>.</summary>
    Task<int> CountBetterRunScoresAsync(string board, long score, CancellationToken cancellationToken);

    /// <summary>True when <paramref name="runId"/> is the run behind an entry of a timed board.</summary>
    Task<bool> IsRunOnBoardAsync(string runId, CancellationToken cancellationToken);
}
