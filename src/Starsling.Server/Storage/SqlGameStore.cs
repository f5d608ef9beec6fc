/*
 * Keeps players, credentials, request counts, ad views, analytics, scores, achievements and
 * promotion clicks in SQL tables. Database work runs as a delegate inside Guard for reads or
 * GuardWrite for writes; the delegate opens its own lease, runs its commands on it and, for a
 * write, must reach CommitAsync, since leaving earlier drops what it changed. GuardWrite may run a
 * delegate again from the start, so a delegate must not leave effects outside its transaction. It
 * also stamps the two write times that WriteHealthUnknown compares. MigrateAsync has to run before
 * the other operations, because it creates the tables they use.
 */
using System.Data.Common;

namespace Starsling.Server.Storage;

/// <summary>
/// The store over SQL shared by SQLite and PostgreSQL: the same statements and migrations, with the few
/// differences (connections, the write transaction, row locks, error codes) left to the dialect.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore
{
    /// <summary>
    /// The order matters: ReadUserAsync reads these columns by position, 0 for user_index up to 5
    /// for device. A column added or moved here must be matched there.
    /// </summary>
    private const string UserColumns = "user_index, user_id, record_json, last_seen, session_id, device";

    public abstract string Kind { get; }

    /// <summary>The column definition of an auto-numbered integer primary key.</summary>
    protected abstract string AutoIdColumn { get; }

    /// <summary>The dialect's triggers that keep <c>score_counts</c> (see <see cref="ScoreCounts"/>).</summary>
    protected abstract string ScoreCountTriggersSql { get; }

    /// <summary>The clause that locks the rows a SELECT reads inside a write transaction.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>A read lease.</summary>
    protected abstract ValueTask<StoreLease> ReadAsync(CancellationToken cancellationToken);

    /// <summary>A lease with an open write transaction.</summary>
    protected abstract ValueTask<StoreLease> WriteAsync(CancellationToken cancellationToken);

    /// <summary>Takes the lock that serialises migrations across servers, inside the migration's transaction.</summary>
    protected abstract Task LockForMigrationAsync(StoreLease lease, CancellationToken cancellationToken);

    /// <summary>The unavailability a database error stands for, or null when it is a fault of the statement.</summary>
    protected abstract StoreUnavailableException? Translate(DbException error);

    /// <summary>True when a write transaction failed only because it raced another one and may be repeated.</summary>
    protected virtual bool IsTransient(DbException error) => false;

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Runs under Guard, not GuardWrite, so a failed migration is not repeated and does not touch
    /// the write times. All missing steps share one transaction with a single commit at the end: if
    /// a step fails, the steps before it in the same run are undone too.
    /// </summary>
    public Task MigrateAsync(CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // The lock comes before the version is read. A second server starting at the same time
        // waits here, then reads the version the first one committed and skips the steps already
        // done.
        await LockForMigrationAsync(lease, cancellationToken);
        // Has to come before CurrentVersionAsync, whose query would fail on a new database without
        // this table.
        await lease.Command("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)")
            .ExecuteNonQueryAsync(cancellationToken);
        var current = await CurrentVersionAsync(lease, cancellationToken);
        // The version is read once, before the loop. With 3 recorded, steps 1 to 3 are skipped and
        // step 4 onwards run in list order. Because only the highest recorded version is compared,
        // a new step must get a number above every released one: with 5 recorded, a step added as
        // 4 would not run there.
        foreach (var (version, sql) in Migrations.Steps)
        {
            if (version <= current)
            {
                continue;
            }
            // Fills the two places where the dialects' schemas differ. A step that holds neither
            // placeholder passes through unchanged.
            await lease.Command(sql.Replace("{ID}", AutoIdColumn, StringComparison.Ordinal)
                .Replace(ScoreCounts.TriggersPlaceholder, ScoreCountTriggersSql, StringComparison.Ordinal)).ExecuteNonQueryAsync(cancellationToken);
            // Recorded in the same transaction as the step itself, so a version is never listed
            // without its schema change, nor the change kept without its version.
            await lease.Command("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)")
                .With("@v", version).With("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())
                .ExecuteNonQueryAsync(cancellationToken);
        }
        await lease.CommitAsync(cancellationToken);
        // Guard needs a result type; the value only satisfies it, and callers see a plain Task.
        return 0;
    });

    public Task<int> SchemaVersionAsync(CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return await CurrentVersionAsync(lease, cancellationToken);
    });

    public Task PingAsync(CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        // Reads a real table instead of a constant, so the check succeeds only when the database
        // answers and the migrations table exists in it.
        await lease.Command("SELECT COUNT(*) FROM schema_migrations").ExecuteScalarAsync(cancellationToken);
        return 0;
    });

    /// <summary>
    /// Stopwatch timestamps of the last write that finished and the last that found the store
    /// unavailable, 0 while there was none in this process. They mean nothing to another process.
    /// Concurrent requests set them, hence the Interlocked access.
    /// </summary>
    private long lastStoredWrite;
    private long lastFailedWrite;

    /// <summary>
    /// Tells whether recent writes fail to show that the store can write: the latest outcome was a
    /// failure, nothing has been written yet, or the last success is at least the quiet time old.
    /// With quiet at 30 seconds, a success 10 seconds ago and no later failure gives false; a
    /// success 40 seconds ago gives true.
    /// </summary>
    public bool WriteHealthUnknown(TimeSpan quiet)
    {
        var stored = Interlocked.Read(ref lastStoredWrite);
        var failed = Interlocked.Read(ref lastFailedWrite);
        return failed > stored || stored == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(stored) >= quiet;
    }

    /// <summary>The size of a probe write: as large as the largest write one request makes (a whole record).</summary>
    public const int ProbeBytes = Hosting.RequestContext.MaxBodyBytes;

    /// <summary>
    /// Runs through GuardWrite, so its outcome updates the times WriteHealthUnknown reads, as a
    /// request's write would. Base64 turns 3 bytes into 4 characters, so three quarters of
    /// ProbeBytes in random bytes gives a text of about ProbeBytes characters; 3072 bytes become
    /// 4096 characters.
    /// </summary>
    public Task ProbeWriteAsync(long nowMs, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // Random text, which no database can store smaller: a write that fits in a nearly full disk's last pages
        // would say nothing about the requests' writes.
        var payload = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(ProbeBytes * 3 / 4));
        // The probe always uses probe_id 1 and overwrites that row, so repeated probes do not add
        // rows.
        await lease.Command(
                "INSERT INTO write_probes (probe_id, probed_at, payload) VALUES (1, @t, @p) " +
                "ON CONFLICT (probe_id) DO UPDATE SET probed_at = excluded.probed_at, payload = excluded.payload")
            .With("@t", nowMs).With("@p", payload).ExecuteNonQueryAsync(cancellationToken);
        await lease.CommitAsync(cancellationToken);
        return 0;
    });

    public Task<UserRow?> FindUserAsync(string userId, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return await ReadUserAsync(lease, $"SELECT {UserColumns} FROM users WHERE user_id = @id", userId, cancellationToken);
    });

    /// <summary>
    /// Reads a player, lets the caller decide, and stores the decision in one transaction. The
    /// change delegate gets null when the player does not exist; then only its Insert is used,
    /// otherwise only its Update, and Result is returned either way. It can run more than once for
    /// one call, after a lost creation race or a repeated transaction, so it must decide from the
    /// row it is given and have no effects of its own.
    /// </summary>
    public Task<T> WriteUserAsync<T>(string userId, Func<UserRow?, UserChange<T>> change, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // The lock clause holds the row from this read until the commit, so no other writer can
        // change the record between the decision and the update that overwrites it.
        var selectSql = $"SELECT {UserColumns} FROM users WHERE user_id = @id{ForUpdate}";
        var row = await ReadUserAsync(lease, selectSql, userId, cancellationToken);
        var outcome = change(row);
        // With no row and no Insert, nothing is written and the method goes on to commit and
        // return the result.
        if (row is null && outcome.Insert is not null)
        {
            // The caller needs the generated user_index to build the record, so a row with an
            // empty record is inserted first to obtain it. Other connections do not see that
            // half-made row, since it is filled before the commit. On a conflict, DO NOTHING
            // returns no row and the scalar is null.
            var placeholder = await lease.Command(
                    "INSERT INTO users (user_id, record_json, created_at, last_seen, session_id, device) VALUES (@id, '', @t, @t, '', '') " +
                    "ON CONFLICT (user_id) DO NOTHING RETURNING user_index")
                .With("@id", userId).With("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())
                .ExecuteScalarAsync(cancellationToken);
            if (placeholder is null or DBNull)
            {
                // Another server created the player first: decide again on the row it made.
                row = await ReadUserAsync(lease, selectSql, userId, cancellationToken);
                // The first outcome was decided for a missing player and must be replaced whole,
                // its Result included. Control then falls through to the update branch below with
                // the row that now exists.
                outcome = change(row);
            }
            else
            {
                // Converts instead of casting, because the integer type the provider returns can
                // differ between databases. A value beyond the int range throws an overflow error.
                var index = Convert.ToInt32(placeholder, System.Globalization.CultureInfo.InvariantCulture);
                var created = outcome.Insert(index);
                await UpdateUserAsync(lease, userId, created, cancellationToken);
                // The placeholder took its creation time from this server's clock. It is replaced
                // by the new record's own last-seen time, so both columns start equal;
                // UpdateUserAsync leaves created_at alone, which is why this needs its own
                // statement.
                await lease.Command("UPDATE users SET created_at = @t WHERE user_id = @id").With("@t", created.LastSeenMs).With("@id", userId)
                    .ExecuteNonQueryAsync(cancellationToken);
                await lease.CommitAsync(cancellationToken);
                return outcome.Result;
            }
        }
        // An existing player whose outcome has no Update is left as it was; the commit then only
        // ends the transaction.
        if (row is not null && outcome.Update is not null)
        {
            await UpdateUserAsync(lease, userId, outcome.Update, cancellationToken);
        }
        await lease.CommitAsync(cancellationToken);
        return outcome.Result;
    });

    public Task RecordIdentitySwitchAsync(string fromId, string toId, long nowMs, int keep, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // One row per pair (a repeat moves its time), and only from an id this server knows: any token holder
        // can name any previous id, and must not be able to grow the table by fetching in a loop.
        var inserted = await lease.Command(
                "INSERT INTO identity_switches (from_id, to_id, switched_at) SELECT @f, @to, @t " +
                "WHERE EXISTS (SELECT 1 FROM users WHERE user_id = @f) OR EXISTS (SELECT 1 FROM guest_credentials WHERE user_id = @f) " +
                "OR EXISTS (SELECT 1 FROM accounts WHERE player_id = @f) " +
                "ON CONFLICT (to_id, from_id) DO UPDATE SET switched_at = excluded.switched_at")
            .With("@f", fromId).With("@to", toId).With("@t", nowMs).ExecuteNonQueryAsync(cancellationToken);
        // A repeated pair counts as an affected row too, so it also trims; an unknown source id
        // selects no row, gives 0 and skips the trim. Rows are ranked by switched_at, then by the
        // higher switch_id: with keep at 3 and four rows, the one with the oldest time goes. A
        // keep below 1 is treated as 1.
        if (inserted > 0)
        {
            // Only the latest few previous ids of an id are kept, however many ids it switched from.
            await lease.Command(
                    "DELETE FROM identity_switches WHERE to_id = @to AND switch_id NOT IN " +
                    "(SELECT switch_id FROM identity_switches WHERE to_id = @to ORDER BY switched_at DESC, switch_id DESC LIMIT @k)")
                .With("@to", toId).With("@k", Math.Max(1, keep)).ExecuteNonQueryAsync(cancellationToken);
        }
        await lease.CommitAsync(cancellationToken);
        return 0;
    });

    /// <summary>
    /// Counts one request in every bucket or in none. Returns the index of the first bucket found
    /// full, or -1 when the request was counted. With a limit of 10 and buckets at 4 and 10, the
    /// result is 1 and the first bucket stays at 4. An empty list gives -1.
    /// </summary>
    public async Task<int> CountRequestsAsync(IReadOnlyList<string> buckets, long windowStartMs, int limit, CancellationToken cancellationToken)
    {
        // A read first: a flood of refused requests costs reads only, and writes nothing.
        var full = await Guard(async () =>
        {
            await using var lease = await ReadAsync(cancellationToken);
            for (var i = 0; i < buckets.Count; i++)
            {
                var hits = await lease.Command("SELECT hits FROM request_counts WHERE bucket = @b AND window_start = @w")
                    .With("@b", buckets[i]).With("@w", windowStartMs).ExecuteScalarAsync(cancellationToken);
                // No row means no request was counted for this bucket in this window, so the
                // bucket has room.
                if (hits is not null and not DBNull && Convert.ToInt64(hits, System.Globalization.CultureInfo.InvariantCulture) >= limit)
                {
                    return i;
                }
            }
            return -1;
        });
        if (full >= 0)
        {
            return full;
        }
        // Other requests may have filled a bucket since the read above, so that read is only a
        // shortcut. The limit is enforced here, where the check and the increment are one
        // statement.
        return await GuardWrite(async () =>
        {
            await using var lease = await WriteAsync(cancellationToken);
            for (var i = 0; i < buckets.Count; i++)
            {
                // Counts only while under the limit; a count already at it returns no row. A refusal then rolls
                // back the counts of the earlier buckets too: a refused request leaves nothing behind.
                var counted = await lease.Command(
                        "INSERT INTO request_counts (bucket, window_start, hits) VALUES (@b, @w, 1) " +
                        "ON CONFLICT (bucket, window_start) DO UPDATE SET hits = request_counts.hits + 1 WHERE request_counts.hits < @l RETURNING hits")
                    .With("@b", buckets[i]).With("@w", windowStartMs).With("@l", limit).ExecuteScalarAsync(cancellationToken);
                if (counted is null or DBNull)
                {
                    return i;
                }
            }
            // Reached only after each bucket accepted the request, so the counts become visible
            // together.
            await lease.CommitAsync(cancellationToken);
            return -1;
        });
    }

    /// <summary>
    /// Ordered by switch_id, which is the order in which the pairs were first recorded. A repeated
    /// switch moves switched_at but keeps its switch_id, so it does not move in this list, although
    /// the trim in RecordIdentitySwitchAsync ranks by time.
    /// </summary>
    public Task<IReadOnlyList<string>> IdentitySwitchesToAsync(string toId, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var command = lease.Command("SELECT from_id FROM identity_switches WHERE to_id = @to ORDER BY switch_id").With("@to", toId);
        var rows = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(reader.GetString(0));
        }
        // The cast sets the type Guard infers. Without it the result would be a Task of List,
        // which does not convert to a Task of the interface.
        return (IReadOnlyList<string>)rows;
    });

    public Task<AdReport> RecordAdAsync(string userId, int adsType, bool isReward, long nowMs, int maxPerMinute, CancellationToken cancellationToken)
        => GuardWrite(async () =>
        {
            await using var lease = await WriteAsync(cancellationToken);
            // Besides finding the index, this locks the player's row, so two reports of one player
            // cannot both count the views before either has inserted its own and together pass the
            // limit.
            var index = await lease.Command($"SELECT user_index FROM users WHERE user_id = @id{ForUpdate}").With("@id", userId)
                .ExecuteScalarAsync(cancellationToken);
            if (index is null or DBNull)
            {
                return AdReport.UnknownPlayer;
            }
            // Counts the views of the last 60,000 ms; one made exactly 60,000 ms ago is already
            // outside. With maxPerMinute at 5, four recent views let this one in as the fifth, and
            // five make it Limited.
            var recent = Convert.ToInt64(await lease.Command("SELECT COUNT(*) FROM ad_views WHERE user_index = @u AND viewed_at > @since")
                .With("@u", index).With("@since", nowMs - 60_000).ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
            if (recent >= maxPerMinute)
            {
                return AdReport.Limited;
            }
            await lease.Command("INSERT INTO ad_views (user_index, ads_type, is_reward, viewed_at) VALUES (@u, @a, @r, @t)")
                .With("@u", index).With("@a", adsType).With("@r", isReward ? 1 : 0).With("@t", nowMs).ExecuteNonQueryAsync(cancellationToken);
            await lease.CommitAsync(cancellationToken);
            return AdReport.Recorded;
        });

    /// <summary>
    /// An unknown player gives 0, the same as a player without ads, because the join then finds no
    /// rows.
    /// </summary>
    public Task<int> CountAdsAsync(string userId, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var count = await lease.Command("SELECT COUNT(*) FROM ad_views v JOIN users u ON u.user_index = v.user_index WHERE u.user_id = @id")
            .With("@id", userId).ExecuteScalarAsync(cancellationToken);
        return Convert.ToInt32(count, System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Returns how many events were new, or null when the player does not exist, which is different
    /// from 0 for a batch already stored in full. Three events of which one is a duplicate give 2.
    /// The later trim does not lower this number.
    /// </summary>
    public Task<int?> RecordAnalyticsAsync(string userId, IReadOnlyList<AnalyticsEventRow> events, long nowMs, int keep,
        CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // The lock makes batches of one player run one after the other, so each trim sees the rows
        // of the batch before it.
        var index = await lease.Command($"SELECT user_index FROM users WHERE user_id = @id{ForUpdate}").With("@id", userId)
            .ExecuteScalarAsync(cancellationToken);
        if (index is null or DBNull)
        {
            return (int?)null;
        }
        var added = 0;
        foreach (var e in events)
        {
            // Session id and seq identify an event within a player. A repeated one is ignored and
            // affects 0 rows, so a client can resend a batch, and the sum holds only new events.
            added += await lease.Command(
                    "INSERT INTO analytics_events (user_index, session_id, seq, event_name, event_time, received_at) VALUES (@u, @s, @q, @n, @e, @t) " +
                    "ON CONFLICT (user_index, session_id, seq) DO NOTHING")
                .With("@u", index).With("@s", e.SessionId).With("@q", e.Seq).With("@n", e.EventName).With("@e", e.EventTimeMs).With("@t", nowMs)
                .ExecuteNonQueryAsync(cancellationToken);
        }
        // With nothing added the number of rows has not grown, so the delete is skipped. The
        // latest events are those with the highest event_id, by order of storing and not by the
        // time the event carries; a keep below 1 is treated as 1.
        if (added > 0)
        {
            // A player's events are bounded whatever they send: only the latest ones stay.
            await lease.Command(
                    "DELETE FROM analytics_events WHERE user_index = @u AND event_id NOT IN " +
                    "(SELECT event_id FROM analytics_events WHERE user_index = @u ORDER BY event_id DESC LIMIT @k)")
                .With("@u", index).With("@k", Math.Max(1, keep)).ExecuteNonQueryAsync(cancellationToken);
        }
        await lease.CommitAsync(cancellationToken);
        return (int?)added;
    });

    /// <summary>
    /// Lists events in the order they were stored, by event_id, which can differ from the order of
    /// their event_time values. An unknown player gives an empty list.
    /// </summary>
    public Task<IReadOnlyList<AnalyticsEventRow>> AnalyticsEventsAsync(string userId, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var command = lease.Command(
                "SELECT a.session_id, a.seq, a.event_name, a.event_time FROM analytics_events a JOIN users u ON u.user_index = a.user_index " +
                "WHERE u.user_id = @id ORDER BY a.event_id")
            .With("@id", userId);
        var rows = new List<AnalyticsEventRow>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new AnalyticsEventRow(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3)));
        }
        return (IReadOnlyList<AnalyticsEventRow>)rows;
    });

    /// <summary>
    /// The first secret hash seen for a guest id is bound to it, and this method never replaces it.
    /// Later calls only compare: the same hash gives Matched, a different one Mismatch.
    /// </summary>
    public Task<GuestBinding> BindGuestAsync(string guestId, string secretHash, long nowMs, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // The insert itself decides who is first. Of two simultaneous calls for one id only one
        // affects a row; the other goes on to compare with the stored hash. A separate check
        // before the insert would leave a gap between them.
        var inserted = await lease.Command(
                "INSERT INTO guest_credentials (user_id, secret_hash, created_at) VALUES (@id, @h, @t) ON CONFLICT (user_id) DO NOTHING")
            .With("@id", guestId).With("@h", secretHash).With("@t", nowMs).ExecuteNonQueryAsync(cancellationToken);
        if (inserted == 1)
        {
            await lease.CommitAsync(cancellationToken);
            return GuestBinding.Bound;
        }
        var stored = (string?)await lease.Command("SELECT secret_hash FROM guest_credentials WHERE user_id = @id").With("@id", guestId)
            .ExecuteScalarAsync(cancellationToken);
        await lease.CommitAsync(cancellationToken);
        // A credential that is gone by the time of the second query counts as a mismatch, so the
        // caller is not accepted without a stored hash to compare.
        return stored is not null && Security.SecretHash.FixedTimeEquals(stored, secretHash) ? GuestBinding.Matched : GuestBinding.Mismatch;
    });

    /// <summary>
    /// Stores the account and its first refresh credential together, so neither exists without the
    /// other. Returns false, with nothing written, when the login key is taken; other database
    /// errors are not turned into false.
    /// </summary>
    public Task<bool> CreateAccountAsync(AccountRow account, string credentialHash, long expiresMs, CancellationToken cancellationToken)
        => GuardWrite(async () =>
        {
            await using var lease = await WriteAsync(cancellationToken);
            var inserted = await lease.Command(
                    "INSERT INTO accounts (player_id, login_key, display_name, password_hash, created_at) VALUES (@p, @l, @d, @h, @t) " +
                    "ON CONFLICT (login_key) DO NOTHING")
                .With("@p", account.PlayerId).With("@l", account.LoginKey).With("@d", account.DisplayName).With("@h", account.PasswordHash)
                .With("@t", account.CreatedMs).ExecuteNonQueryAsync(cancellationToken);
            if (inserted != 1)
            {
                return false;
            }
            await InsertCredentialAsync(lease, credentialHash, account.PlayerId, account.CreatedMs, expiresMs, cancellationToken);
            await lease.CommitAsync(cancellationToken);
            return true;
        });

    public Task<AccountRow?> FindAccountByLoginAsync(string loginKey, CancellationToken cancellationToken)
        => FindAccountWhereAsync("login_key = @k", loginKey, cancellationToken);

    public Task<AccountRow?> FindAccountAsync(string playerId, CancellationToken cancellationToken)
        => FindAccountWhereAsync("player_id = @k", playerId, cancellationToken);

    /// <summary>
    /// The new credential is inserted before the trim, so it takes part in the ranking. With keep
    /// at 5 and five stored, the sixth goes in and the one with the oldest created_at goes out.
    /// Revoked and expired credentials take up places too, since the ranking does not filter them,
    /// and equal times are ordered by hash to keep the choice definite.
    /// </summary>
    public Task AddRefreshCredentialAsync(string credentialHash, string playerId, long nowMs, long expiresMs, int keep, CancellationToken cancellationToken)
        => GuardWrite(async () =>
        {
            await using var lease = await WriteAsync(cancellationToken);
            await InsertCredentialAsync(lease, credentialHash, playerId, nowMs, expiresMs, cancellationToken);
            // Each login makes a credential: keep the account's latest ones, so logging in in a loop cannot grow the table.
            await lease.Command(
                    "DELETE FROM refresh_credentials WHERE player_id = @p AND credential_hash NOT IN " +
                    "(SELECT credential_hash FROM refresh_credentials WHERE player_id = @p ORDER BY created_at DESC, credential_hash LIMIT @k)")
                .With("@p", playerId).With("@k", Math.Max(1, keep)).ExecuteNonQueryAsync(cancellationToken);
            await lease.CommitAsync(cancellationToken);
            return 0;
        });

    /// <summary>
    /// Checks and extends a credential in one statement, so a revocation cannot slip in between.
    /// False means the hash is unknown, belongs to another player, is revoked or has expired,
    /// without telling which. The expiry must lie after nowMs: one equal to it is refused. Setting
    /// used_at also takes the credential out of PruneAsync's rule for unused ones.
    /// </summary>
    public Task<bool> UseRefreshCredentialAsync(string credentialHash, string playerId, long nowMs, long newExpiresMs, CancellationToken cancellationToken)
        => GuardWrite(async () =>
        {
            await using var lease = await WriteAsync(cancellationToken);
            var updated = await lease.Command(
                    "UPDATE refresh_credentials SET expires_at = @e, used_at = @t WHERE credential_hash = @h AND player_id = @p AND revoked_at IS NULL AND expires_at > @t")
                .With("@e", newExpiresMs).With("@h", credentialHash).With("@p", playerId).With("@t", nowMs).ExecuteNonQueryAsync(cancellationToken);
            await lease.CommitAsync(cancellationToken);
            return updated == 1;
        });

    /// <summary>
    /// Revokes one credential and also moves the owner's not_before time, which applies to the
    /// whole user. Returns the owner, or null when no such credential is stored. A repeated call
    /// still returns the owner.
    /// </summary>
    public Task<string?> RevokeRefreshCredentialAsync(string credentialHash, long nowMs, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        var owner = await lease.Command($"SELECT player_id FROM refresh_credentials WHERE credential_hash = @h{ForUpdate}").With("@h", credentialHash)
            .ExecuteScalarAsync(cancellationToken) as string;
        if (owner is null)
        {
            return null;
        }
        // The extra condition keeps the time of the first revocation; pruning measures the age of
        // a revoked credential from it.
        await lease.Command("UPDATE refresh_credentials SET revoked_at = @t WHERE credential_hash = @h AND revoked_at IS NULL")
            .With("@t", nowMs).With("@h", credentialHash).ExecuteNonQueryAsync(cancellationToken);
        // Keeps one row per user whose time only moves forward. With 2000 stored, a call at 1500
        // changes nothing and a call at 2500 stores 2500, so a server with a slower clock cannot
        // weaken an earlier revocation.
        await lease.Command(
                "INSERT INTO token_revocations (user_id, not_before) VALUES (@p, @t) " +
                "ON CONFLICT (user_id) DO UPDATE SET not_before = excluded.not_before WHERE excluded.not_before > token_revocations.not_before")
            .With("@p", owner).With("@t", nowMs).ExecuteNonQueryAsync(cancellationToken);
        await lease.CommitAsync(cancellationToken);
        return owner;
    });

    /// <summary>
    /// The bound is inclusive: a caller that passes the latest time it has seen gets the rows of
    /// that millisecond again instead of missing one stored later in it.
    /// </summary>
    public Task<IReadOnlyList<TokenRevocation>> RevocationsSinceAsync(long sinceMs, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var command = lease.Command("SELECT user_id, not_before FROM token_revocations WHERE not_before >= @s").With("@s", sinceMs);
        var rows = new List<TokenRevocation>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new TokenRevocation(reader.GetString(0), reader.GetInt64(1)));
        }
        return (IReadOnlyList<TokenRevocation>)rows;
    });

    /// <summary>Rows one pruning statement removes at most: a few milliseconds of the writer.</summary>
    public const int PruneBatch = 250;

    /// <summary>The column that addresses a row of any table, for deleting in batches.</summary>
    protected abstract string RowAddress { get; }

    /// <summary>The condition that picks rows by address from a sub-select of addresses.</summary>
    protected abstract string RowAddressIn(string select);

    /// <summary>
    /// Each table is pruned by its own run of transactions, so a failure part way keeps what was
    /// already removed, and the next pass picks up the rest. The result holds the number of rows
    /// removed per table.
    /// </summary>
    public async Task<PruneCounts> PruneAsync(PruneCutoffs cutoffs, CancellationToken cancellationToken)
    {
        // In batches of short transactions, so that pruning a large backlog never holds the writer for long:
        // other writes queue between the batches.
        var adViews = await DeleteAsync("ad_views", "viewed_at < @a", ("@a", cutoffs.AdViewsBeforeMs));
        // A guest credential goes only when it is old and no player row was ever stored under its
        // id; the credential of a guest who played stays.
        var guests = await DeleteAsync("guest_credentials",
            "created_at < @u AND NOT EXISTS (SELECT 1 FROM users WHERE users.user_id = guest_credentials.user_id)",
            ("@u", cutoffs.UnusedBeforeMs));
        // Three separate reasons to remove: the expiry has passed, it was revoked before the
        // cutoff, or it was created before the cutoff and never used. A freshly revoked credential
        // therefore stays for a while, unless it also expires.
        var credentials = await DeleteAsync("refresh_credentials",
            "expires_at < @n OR (revoked_at IS NOT NULL AND revoked_at < @u) OR (used_at IS NULL AND created_at < @u)",
            ("@n", cutoffs.NowMs), ("@u", cutoffs.UnusedBeforeMs));
        var counts = await DeleteAsync("request_counts", "window_start < @w", ("@w", cutoffs.RequestCountsBeforeMs));
        var revocations = await DeleteAsync("token_revocations", "not_before < @r", ("@r", cutoffs.RevocationsBeforeMs));
        // Goes by received_at, the time passed in when the batch was stored, and not by
        // event_time, which comes with the event itself.
        var analytics = await DeleteAsync("analytics_events", "received_at < @e", ("@e", cutoffs.AnalyticsBeforeMs));
        // A run behind a board's entry keeps its recording for watching; the others go once checked and old.
        var runs = await DeleteAsync("runs",
            "submitted_at < @r AND state <> 'pending' AND NOT EXISTS (SELECT 1 FROM run_scores WHERE run_scores.run_id = runs.run_id)",
            ("@r", cutoffs.RunsBeforeMs));
        var removed = new PruneCounts(adViews, guests, credentials, counts, revocations, analytics, runs);
        if (removed.Total > 0)
        {
            await ReclaimSpaceAsync(cancellationToken);
        }
        return removed;

        // Removes the matching rows of one table and returns their number. The limit sits in a
        // sub-select of row addresses because a plain DELETE with LIMIT is not available in
        // PostgreSQL.
        async Task<int> DeleteAsync(string table, string condition, params (string Name, long Value)[] parameters)
        {
            // Table names and conditions are the fixed texts above, never from a request.
            var sql = $"DELETE FROM {table} WHERE {RowAddressIn($"SELECT {RowAddress} FROM {table} WHERE {condition} LIMIT {PruneBatch}")}";
            // A read first: a pass with nothing to remove writes nothing.
            var any = await Guard(async () =>
            {
                await using var lease = await ReadAsync(cancellationToken);
                var command = lease.Command($"SELECT 1 FROM {table} WHERE {condition} LIMIT 1");
                foreach (var (name, value) in parameters)
                {
                    command.With(name, value);
                }
                return await command.ExecuteScalarAsync(cancellationToken) is not null;
            });
            var total = 0;
            while (any)
            {
                // Each batch opens its own lease, so the writer is free between batches and a lost
                // race repeats only the current batch.
                var removed = await GuardWrite(async () =>
                {
                    await using var lease = await WriteAsync(cancellationToken);
                    var command = lease.Command(sql);
                    foreach (var (name, value) in parameters)
                    {
                        command.With(name, value);
                    }
                    var count = await command.ExecuteNonQueryAsync(cancellationToken);
                    await lease.CommitAsync(cancellationToken);
                    return count;
                });
                // Added outside the delegate, so a batch that was rolled back and repeated is
                // counted once.
                total += removed;
                // A batch that is not full was the last one. 600 rows take batches of 250, 250 and
                // 100; exactly 500 take two full batches and one that removes 0.
                if (removed < PruneBatch)
                {
                    break;
                }
            }
            return total;
        }
    }

    /// <summary>Gives the space of deleted rows back after a pruning pass that removed rows; in small steps.</summary>
    protected virtual Task ReclaimSpaceAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>The tables whose sizes <see cref="TableSizesAsync"/> reports.</summary>
    public static readonly IReadOnlyList<string> Tables =
    [
        "users", "guest_credentials", "accounts", "refresh_credentials", "identity_switches", "ad_views", "scores", "achievements",
        "promotion_clicks", "request_counts", "token_revocations", "analytics_events", "score_counts", "runs", "run_scores",
    ];

    /// <summary>
    /// The sizes are row counts, not bytes. Each listed table must exist, since one failing count
    /// fails the whole call.
    /// </summary>
    public Task<IReadOnlyDictionary<string, long>> TableSizesAsync(CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var table in Tables)
        {
            // Table names come from the fixed list above, never from a request.
            var count = await lease.Command("SELECT COUNT(*) FROM " + table).ExecuteScalarAsync(cancellationToken);
            sizes[table] = Convert.ToInt64(count, System.Globalization.CultureInfo.InvariantCulture);
        }
        return (IReadOnlyDictionary<string, long>)sizes;
    });

    /// <summary>
    /// Stores a score only when it beats the player's best, and returns the best that holds
    /// afterwards. With 900 stored, 700 returns 900 and 950 returns 950. An equal score keeps the
    /// older achieved_at, which matters because the earlier time ranks first among ties.
    /// </summary>
    public Task<long> SubmitScoreAsync(string playerId, long score, long nowMs, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // The triggers on scores move the counts of the buckets in this transaction.
        await lease.Command(
                "INSERT INTO scores (player_id, best_score, achieved_at) VALUES (@p, @s, @t) " +
                "ON CONFLICT (player_id) DO UPDATE SET best_score = excluded.best_score, achieved_at = excluded.achieved_at " +
                "WHERE excluded.best_score > scores.best_score")
            .With("@p", playerId).With("@s", score).With("@t", nowMs).ExecuteNonQueryAsync(cancellationToken);
        // Read back instead of returning the submitted score, because the insert above changes
        // nothing when the stored score is as good or better.
        var best = await lease.Command("SELECT best_score FROM scores WHERE player_id = @p").With("@p", playerId).ExecuteScalarAsync(cancellationToken);
        await lease.CommitAsync(cancellationToken);
        return Convert.ToInt64(best, System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Highest score first; ties go to the earlier time, then to the smaller player id.
    /// ScoresAroundAsync relies on this same order. The join leaves out scores without an account.
    /// </summary>
    public Task<IReadOnlyList<ScoreRow>> TopScoresAsync(int count, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return await ReadScoresAsync(lease.Command(
                "SELECT s.player_id, a.display_name, s.best_score, s.achieved_at FROM scores s JOIN accounts a ON a.player_id = s.player_id " +
                "ORDER BY s.best_score DESC, s.achieved_at, s.player_id LIMIT @n").With("@n", count), cancellationToken);
    });

    /// <summary>
    /// Returns up to count neighbours on each side with the player between them, best first. For
    /// 900, 800, 700 (the player), 600, 500, 400 and a count of 2, the list is 900, 800, 700, 600,
    /// 500. A player without a score or an account gets an empty list.
    /// </summary>
    public Task<IReadOnlyList<ScoreRow>> ScoresAroundAsync(string playerId, int count, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var own = await ReadScoresAsync(lease.Command(
                "SELECT s.player_id, a.display_name, s.best_score, s.achieved_at FROM scores s JOIN accounts a ON a.player_id = s.player_id " +
                "WHERE s.player_id = @p").With("@p", playerId), cancellationToken);
        if (own.Count == 0)
        {
            return (IReadOnlyList<ScoreRow>)[];
        }
        var me = own[0];
        // Each side is the nearest rows of the player's own score (ties: by time, then id) and then of the scores
        // beyond it, each part an index range read from the player outwards: a single condition with OR would
        // walk the index from its far end.
        var above = await ReadScoresAsync(lease.Command(Side(
                "best_score = @s AND (achieved_at, player_id) < (@t, @p) ORDER BY achieved_at DESC, player_id DESC",
                "best_score > @s ORDER BY best_score, achieved_at DESC, player_id DESC",
                "x.best_score, x.achieved_at DESC, x.player_id DESC"))
            .With("@s", me.Score).With("@t", me.AchievedMs).With("@p", me.PlayerId).With("@n", count), cancellationToken);
        // Mirrors the query above: ties that rank after the player, then lower scores, nearest
        // first. Side limits both parts to the count and then limits their union again. With a
        // count of 3, two ties and three lower scores make five candidates, of which the two ties
        // and the nearest lower score remain.
        var below = await ReadScoresAsync(lease.Command(Side(
                "best_score = @s AND (achieved_at, player_id) > (@t, @p) ORDER BY achieved_at, player_id",
                "best_score < @s ORDER BY best_score DESC, achieved_at, player_id",
                "x.best_score DESC, x.achieved_at, x.player_id"))
            .With("@s", me.Score).With("@t", me.AchievedMs).With("@p", me.PlayerId).With("@n", count), cancellationToken);
        var rows = new List<ScoreRow>(above.Count + 1 + below.Count);
        // The rows above were read outwards from the player, nearest first, so they are added in
        // reverse to put the best score on top.
        for (var i = above.Count - 1; i >= 0; i--)
        {
            rows.Add(above[i]);
        }
        rows.Add(me);
        rows.AddRange(below);
        return (IReadOnlyList<ScoreRow>)rows;
    });

    /// <summary>The nearest rows of one side of a player: those of its score, then those beyond, joined to their names.</summary>
    private static string Side(string ties, string beyond, string order) =>
        "SELECT x.player_id, a.display_name, x.best_score, x.achieved_at FROM (" +
        $"SELECT * FROM (SELECT player_id, best_score, achieved_at FROM scores WHERE {ties} LIMIT @n) t UNION ALL " +
        $"SELECT * FROM (SELECT player_id, best_score, achieved_at FROM scores WHERE {beyond} LIMIT @n) b" +
        $") x JOIN accounts a ON a.player_id = x.player_id ORDER BY {order} LIMIT @n";

    public Task<int> CountBetterScoresAsync(long score, CancellationToken cancellationToken) => Guard(async () =>
    {
        // Checked before a lease is taken. The exception is not a database error, so Guard lets it
        // reach the caller unchanged.
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        await using var lease = await ReadAsync(cancellationToken);
        var count = await ScoreCounts.CountBetter(lease, score).ExecuteScalarAsync(cancellationToken);
        return Convert.ToInt32(count, System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Progress only rises. The outcome's flag is false when the player already has the allowed
    /// number of achievements and this one is new; otherwise it is true, with the progress stored
    /// afterwards.
    /// </summary>
    public Task<AchievementOutcome> ReportAchievementAsync(string playerId, string achievementId, double progress, long nowMs, int maxPerPlayer,
        CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // The account's row serialises the reports of one player, so that the per-player bound holds under
        // concurrent first reports; a missing achievement row would lock nothing.
        await lease.Command($"SELECT player_id FROM accounts WHERE player_id = @p{ForUpdate}").With("@p", playerId).ExecuteScalarAsync(cancellationToken);
        // Only a new achievement is held to the bound. With maxPerPlayer at 100 and 100 stored, a
        // new id is refused, while a report for one of the stored ones can still raise it.
        var stored = await lease.Command("SELECT progress FROM achievements WHERE player_id = @p AND achievement_id = @a")
            .With("@p", playerId).With("@a", achievementId).ExecuteScalarAsync(cancellationToken);
        if (stored is null or DBNull)
        {
            var count = Convert.ToInt64(await lease.Command("SELECT COUNT(*) FROM achievements WHERE player_id = @p").With("@p", playerId)
                .ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
            if (count >= maxPerPlayer)
            {
                return new AchievementOutcome(false, 0);
            }
        }
        // Insert or raise in one statement: a row made meanwhile by another writer is raised, never a conflict.
        var raised = await lease.Command(
                "INSERT INTO achievements (player_id, achievement_id, progress, updated_at) VALUES (@p, @a, @g, @t) " +
                "ON CONFLICT (player_id, achievement_id) DO UPDATE SET progress = excluded.progress, updated_at = excluded.updated_at " +
                "WHERE excluded.progress > achievements.progress RETURNING progress")
            .With("@p", playerId).With("@a", achievementId).With("@g", progress).With("@t", nowMs).ExecuteScalarAsync(cancellationToken);
        // The upsert returns no row when the reported progress is not higher, so the stored value
        // is read instead. With 60 stored, a report of 40 answers 60 and a report of 75 answers
        // 75.
        var current = raised is null or DBNull
            ? await lease.Command("SELECT progress FROM achievements WHERE player_id = @p AND achievement_id = @a")
                .With("@p", playerId).With("@a", achievementId).ExecuteScalarAsync(cancellationToken)
            : raised;
        await lease.CommitAsync(cancellationToken);
        return new AchievementOutcome(true, Convert.ToDouble(current, System.Globalization.CultureInfo.InvariantCulture));
    });

    public Task<IReadOnlyList<AchievementRow>> AchievementsAsync(string playerId, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var command = lease.Command("SELECT achievement_id, progress FROM achievements WHERE player_id = @p ORDER BY achievement_id").With("@p", playerId);
        var rows = new List<AchievementRow>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new AchievementRow(reader.GetString(0), reader.GetDouble(1)));
        }
        return (IReadOnlyList<AchievementRow>)rows;
    });

    /// <summary>
    /// The first click inserts a row with 1. Later ones add to the stored value inside the
    /// statement, so simultaneous clicks are not lost as they could be with a read followed by a
    /// write.
    /// </summary>
    public Task CountPromotionClickAsync(string targetPid, long nowMs, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        await lease.Command(
                "INSERT INTO promotion_clicks (target_pid, clicks, last_click_at) VALUES (@p, 1, @t) " +
                "ON CONFLICT (target_pid) DO UPDATE SET clicks = promotion_clicks.clicks + 1, last_click_at = excluded.last_click_at")
            .With("@p", targetPid).With("@t", nowMs).ExecuteNonQueryAsync(cancellationToken);
        await lease.CommitAsync(cancellationToken);
        return 0;
    });

    public Task<long> PromotionClicksAsync(string targetPid, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var clicks = await lease.Command("SELECT clicks FROM promotion_clicks WHERE target_pid = @p").With("@p", targetPid).ExecuteScalarAsync(cancellationToken);
        // A target that was never clicked has no row and counts as 0.
        return clicks is null or DBNull ? 0L : Convert.ToInt64(clicks, System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// MAX over an empty table is NULL, which becomes 0 for a new database. Migration versions
    /// therefore have to start at 1, since a step numbered 0 would count as applied.
    /// </summary>
    private static async Task<int> CurrentVersionAsync(StoreLease lease, CancellationToken cancellationToken)
    {
        var value = await lease.Command("SELECT MAX(version) FROM schema_migrations").ExecuteScalarAsync(cancellationToken);
        return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task<UserRow?> ReadUserAsync(StoreLease lease, string sql, string userId, CancellationToken cancellationToken)
    {
        var command = lease.Command(sql).With("@id", userId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new UserRow(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4), reader.GetString(5));
    }

    /// <summary>
    /// Overwrites all four columns, so the update must carry complete values, not only changed
    /// ones. It does not commit; WriteUserAsync does that.
    /// </summary>
    private static async Task UpdateUserAsync(StoreLease lease, string userId, UserRowUpdate update, CancellationToken cancellationToken)
    {
        await lease.Command("UPDATE users SET record_json = @j, last_seen = @s, session_id = @sid, device = @d WHERE user_id = @id")
            .With("@j", update.RecordJson).With("@s", update.LastSeenMs).With("@sid", update.SessionId).With("@d", update.Device).With("@id", userId)
            .ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Runs in the caller's transaction and leaves the commit to it. used_at and revoked_at are not
    /// set here, so the credential starts as unused and not revoked, which
    /// UseRefreshCredentialAsync and PruneAsync depend on.
    /// </summary>
    private static async Task InsertCredentialAsync(StoreLease lease, string credentialHash, string playerId, long nowMs, long expiresMs,
        CancellationToken cancellationToken)
    {
        await lease.Command("INSERT INTO refresh_credentials (credential_hash, player_id, created_at, expires_at) VALUES (@h, @p, @t, @e)")
            .With("@h", credentialHash).With("@p", playerId).With("@t", nowMs).With("@e", expiresMs).ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Expects player id, display name, score and time in that order, as all score queries here
    /// select them. The reader is closed before returning, so ScoresAroundAsync can run its next
    /// query on the same lease.
    /// </summary>
    private static async Task<IReadOnlyList<ScoreRow>> ReadScoresAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var rows = new List<ScoreRow>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new ScoreRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
        }
        return rows;
    }

    private Task<AccountRow?> FindAccountWhereAsync(string condition, string key, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var command = lease.Command($"SELECT player_id, login_key, display_name, password_hash, created_at FROM accounts WHERE {condition}").With("@k", key);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new AccountRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4));
    });

    /// <summary>Runs a read, turning database errors that mean "cannot serve now" into <see cref="StoreUnavailableException"/>.</summary>
    protected async Task<T> Guard<T>(Func<Task<T>> operation)
    {
        try
        {
            // The await is needed: returning the task directly would leave the try block before
            // the operation fails, and its errors would not be translated.
            return await operation();
        }
        catch (DbException error) when (Translate(error) is { } unavailable)
        {
            // Reached only when Translate gives a result. For null the filter does not match, and
            // the database error goes on to the caller as it was.
            throw unavailable;
        }
    }

    /// <summary>Runs a write transaction like <see cref="Guard{T}"/>, repeating it a few times when it lost a race.</summary>
    /// <remarks>Also keeps the outcome of the last write, which readiness reads (<see cref="WriteHealthUnknown"/>).</remarks>
    protected async Task<T> GuardWrite<T>(Func<Task<T>> operation)
    {
        // Ends only by returning or throwing. There are at most four attempts, with waits of 5, 10
        // and 15 ms between them; each calls the delegate anew, so it has to open a fresh lease
        // itself.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var result = await operation();
                // Set once the operation has returned, after any commit inside it, so a
                // transaction that failed and will be repeated does not count.
                Interlocked.Exchange(ref lastStoredWrite, System.Diagnostics.Stopwatch.GetTimestamp());
                return result;
            }
            catch (DbException error) when (attempt < 4 && IsTransient(error))
            {
                // This clause stands before the translating one, so a lost race is repeated and
                // not reported as unavailability. On the fourth attempt the filter fails, and the
                // error is translated or passed on like any other.
                await Task.Delay(5 * attempt);
            }
            catch (DbException error) when (Translate(error) is { } unavailable)
            {
                // Only unavailability counts as a failed write. A database error that Translate
                // does not recognise leaves both times as they were, since it says nothing about
                // whether the store can write.
                Interlocked.Exchange(ref lastFailedWrite, System.Diagnostics.Stopwatch.GetTimestamp());
                throw unavailable;
            }
            catch (StoreUnavailableException)
            {
                // Covers an operation that throws the unavailability itself instead of a database
                // error. The exception thrown in the clause above does not come through here,
                // because catch clauses of one try do not catch each other's exceptions.
                Interlocked.Exchange(ref lastFailedWrite, System.Diagnostics.Stopwatch.GetTimestamp());
                throw;
            }
        }
    }
}
