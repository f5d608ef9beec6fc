using System.Data.Common;
using System.Globalization;

namespace Starsling.Server.Storage;

/// <summary>Timed runs: the queue of runs waiting for their check, and the timed boards their computed scores enter.</summary>
internal abstract partial class SqlGameStore
{
    private const string RunColumns =
        "run_id, player_id, board, mode, day, seed, build, recording, claimed_score, state, score, practice, error, submitted_at";

    /// <summary>The clause that locks the row a SELECT picks and skips rows other transactions hold (none where writes are serial).</summary>
    protected abstract string ForUpdateSkipLocked { get; }

    public Task<RunSubmission> SubmitRunAsync(RunRow run, int maxPending, int maxPendingPerPlayer, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // The account's row serialises one player's hand-ins, so the player's cap and the day's first attempt hold
        // under hand-ins made at once on several servers.
        await lease.Command($"SELECT player_id FROM accounts WHERE player_id = @p{ForUpdate}").With("@p", run.PlayerId).ExecuteScalarAsync(cancellationToken);
        if (await lease.Command("SELECT 1 FROM runs WHERE run_id = @r AND player_id = @p").With("@r", run.RunId).With("@p", run.PlayerId)
                .ExecuteScalarAsync(cancellationToken) is not null and not DBNull)
        {
            return RunSubmission.AlreadyHeld;
        }
        var pending = await CountAsync(lease.Command("SELECT COUNT(*) FROM runs WHERE state = 'pending'"), cancellationToken);
        if (pending >= maxPending)
        {
            return RunSubmission.QueueFull;
        }
        var own = await CountAsync(lease.Command("SELECT COUNT(*) FROM runs WHERE player_id = @p AND state = 'pending'").With("@p", run.PlayerId), cancellationToken);
        if (own >= maxPendingPerPlayer)
        {
            return RunSubmission.PlayerQueueFull;
        }
        var practice = run.Day is not null && await CountAsync(lease.Command(
                "SELECT COUNT(*) FROM runs WHERE player_id = @p AND board = @b AND state <> 'refused'")
            .With("@p", run.PlayerId).With("@b", run.Board), cancellationToken) > 0;
        await lease.Command(
                "INSERT INTO runs (run_id, player_id, board, mode, day, seed, build, recording, claimed_score, state, score, practice, error, submitted_at) " +
                "VALUES (@r, @p, @b, @m, @d, @s, @v, @rec, @c, 'pending', 0, @pr, '', @t)")
            .With("@r", run.RunId).With("@p", run.PlayerId).With("@b", run.Board).With("@m", run.Mode).With("@d", run.Day).With("@s", run.Seed)
            .With("@v", run.Build).With("@rec", run.Recording).With("@c", run.ClaimedScore).With("@pr", practice ? 1 : 0).With("@t", run.SubmittedMs)
            .ExecuteNonQueryAsync(cancellationToken);
        await lease.CommitAsync(cancellationToken);
        return practice ? RunSubmission.StoredAsPractice : RunSubmission.Stored;
    });

    public Task<RunRow?> FindRunAsync(string runId, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return await ReadRunAsync(lease.Command($"SELECT {RunColumns} FROM runs WHERE run_id = @r").With("@r", runId), cancellationToken);
    });

    private const string FreeRun = "state = 'pending' AND (claimed_by IS NULL OR claimed_at < @stale)";

    public async Task<RunRow?> ClaimRunAsync(string claimer, long nowMs, long staleBeforeMs, CancellationToken cancellationToken)
    {
        // A read first: an idle server's looks for work cost reads only, and write nothing.
        var any = await Guard(async () =>
        {
            await using var lease = await ReadAsync(cancellationToken);
            return await lease.Command($"SELECT 1 FROM runs WHERE {FreeRun} LIMIT 1").With("@stale", staleBeforeMs).ExecuteScalarAsync(cancellationToken)
                is not null and not DBNull;
        });
        return any ? await ClaimFreeRunAsync(claimer, nowMs, staleBeforeMs, cancellationToken) : null;
    }

    private Task<RunRow?> ClaimFreeRunAsync(string claimer, long nowMs, long staleBeforeMs, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        // The pick skips rows another server's claim holds locked; the outer conditions are checked again on the row
        // itself, so a run claimed meanwhile is never claimed twice.
        const string Free = FreeRun;
        var row = await ReadRunAsync(lease.Command(
                $"UPDATE runs SET claimed_by = @c, claimed_at = @t WHERE run_id = (SELECT run_id FROM runs WHERE {Free} " +
                $"ORDER BY submitted_at, run_id LIMIT 1{ForUpdateSkipLocked}) AND {Free} RETURNING {RunColumns}")
            .With("@c", claimer).With("@t", nowMs).With("@stale", staleBeforeMs), cancellationToken);
        await lease.CommitAsync(cancellationToken);
        return row;
    });

    public Task<bool> FinishRunAsync(string runId, string claimer, bool verified, long score, string error, long nowMs, CancellationToken cancellationToken)
        => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        var command = lease.Command(
                "UPDATE runs SET state = @s, score = @score, error = @e, verified_at = @t, claimed_by = NULL, claimed_at = NULL " +
                "WHERE run_id = @r AND claimed_by = @c AND state = 'pending' RETURNING board, player_id, practice")
            .With("@s", verified ? "verified" : "refused").With("@score", verified ? score : 0).With("@e", error).With("@t", nowMs)
            .With("@r", runId).With("@c", claimer);
        string board, player;
        bool practice;
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                return false;
            }
            (board, player, practice) = (reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture) != 0);
        }
        if (verified && !practice)
        {
            await lease.Command(
                    "INSERT INTO run_scores (board, player_id, score, run_id, achieved_at) VALUES (@b, @p, @s, @r, @t) " +
                    "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, run_id = excluded.run_id, achieved_at = excluded.achieved_at " +
                    "WHERE excluded.score > run_scores.score")
                .With("@b", board).With("@p", player).With("@s", score).With("@r", runId).With("@t", nowMs).ExecuteNonQueryAsync(cancellationToken);
        }
        await lease.CommitAsync(cancellationToken);
        return true;
    });

    public Task ReleaseRunAsync(string runId, string claimer, CancellationToken cancellationToken) => GuardWrite(async () =>
    {
        await using var lease = await WriteAsync(cancellationToken);
        await lease.Command("UPDATE runs SET claimed_by = NULL, claimed_at = NULL WHERE run_id = @r AND claimed_by = @c AND state = 'pending'")
            .With("@r", runId).With("@c", claimer).ExecuteNonQueryAsync(cancellationToken);
        await lease.CommitAsync(cancellationToken);
        return 0;
    });

    public Task<int> PendingRunsAsync(CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return (int)await CountAsync(lease.Command("SELECT COUNT(*) FROM runs WHERE state = 'pending'"), cancellationToken);
    });

    public Task<bool> HasPendingRunAsync(string playerId, string board, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return await lease.Command("SELECT 1 FROM runs WHERE player_id = @p AND board = @b AND state = 'pending' LIMIT 1")
            .With("@p", playerId).With("@b", board).ExecuteScalarAsync(cancellationToken) is not null and not DBNull;
    });

    public Task<IReadOnlyList<RunScoreRow>> TopRunScoresAsync(string board, int count, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return await ReadRunScoresAsync(lease.Command(
                "SELECT s.player_id, a.display_name, s.score, s.run_id, s.achieved_at FROM run_scores s JOIN accounts a ON a.player_id = s.player_id " +
                "WHERE s.board = @b ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @n").With("@b", board).With("@n", count), cancellationToken);
    });

    public Task<RunScoreRow?> RunScoreAsync(string board, string playerId, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        var rows = await ReadRunScoresAsync(lease.Command(
                "SELECT s.player_id, a.display_name, s.score, s.run_id, s.achieved_at FROM run_scores s JOIN accounts a ON a.player_id = s.player_id " +
                "WHERE s.board = @b AND s.player_id = @p").With("@b", board).With("@p", playerId), cancellationToken);
        return rows.Count == 0 ? null : rows[0];
    });

    public Task<int> CountBetterRunScoresAsync(string board, long score, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return (int)await CountAsync(lease.Command("SELECT COUNT(*) FROM run_scores WHERE board = @b AND score > @s").With("@b", board).With("@s", score),
            cancellationToken);
    });

    public Task<bool> IsRunOnBoardAsync(string runId, CancellationToken cancellationToken) => Guard(async () =>
    {
        await using var lease = await ReadAsync(cancellationToken);
        return await lease.Command("SELECT 1 FROM run_scores WHERE run_id = @r LIMIT 1").With("@r", runId).ExecuteScalarAsync(cancellationToken)
            is not null and not DBNull;
    });

    private static async Task<long> CountAsync(DbCommand command, CancellationToken cancellationToken)
        => Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);

    private static async Task<RunRow?> ReadRunAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new RunRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4),
            reader.GetInt64(5), reader.GetString(6), reader.GetString(7), reader.GetInt64(8), reader.GetString(9), reader.GetInt64(10), Convert.ToInt64(reader.GetValue(11), CultureInfo.InvariantCulture) != 0,
            reader.GetString(12), reader.GetInt64(13));
    }

    private static async Task<IReadOnlyList<RunScoreRow>> ReadRunScoresAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var rows = new List<RunScoreRow>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new RunScoreRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetInt64(4)));
        }
        return rows;
    }
}
