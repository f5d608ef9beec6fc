/*
 * Checks the leaderboard queries of a game store against answers worked out by brute force in an
 * in-memory model. The abstract class holds the three tests, and its two subclasses run them on
 * PostgreSQL and on SQLite. A test opens a StoreFixture, adds accounts, sends scores to the store
 * and mirrors them in a Board, then compares counts and, in the random-board test, also the order,
 * neighbours and ranks. Accounts must exist in the fixture before scores are reported for them,
 * and the model must be updated with each change to the stored scores, or the comparison fails for
 * the wrong reason.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Starsling.Protocol;
using Starsling.Server.Endpoints;
using Starsling.Server.Storage;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>
/// The tests are inherited, but StoreSkip.Reason looks for this attribute on the concrete test
/// class. Without it they would be discovered as ordinary facts even when
/// PostgresTestDatabase.Configured is null.
/// </summary>
[RequiresPostgres]
public sealed class PostgresLeaderboardRankTests : LeaderboardRankContract
{
    protected override StoreKind Kind => StoreKind.Postgres;

    protected override int Cases => 40;
}

/// <summary>
/// Carries no RequiresPostgres attribute, so StoreSkip gives no reason to skip it. Its fixture
/// holds one store, so here the calls meant to alternate between servers all reach the same one.
/// </summary>
public sealed class SqliteLeaderboardRankTests : LeaderboardRankContract
{
    protected override StoreKind Kind => StoreKind.Sqlite;

    protected override int Cases => 150;
}

/// <summary>
/// Ranks, neighbours and the top of the board against a count over a model of the board, on random small boards
/// full of ties and of scores on the edges of the count buckets.
/// </summary>
public abstract class LeaderboardRankContract
{
    /// <summary>
    /// Selects the stores that the fixture opens and, in the upgrade test, the SQL dialect for
    /// dropping the triggers.
    /// </summary>
    protected abstract StoreKind Kind { get; }

    /// <summary>How many random boards one run checks.</summary>
    protected abstract int Cases { get; }

    /// <summary>Scores on and beside the bucket edges of every level, besides random ones.</summary>
    private static readonly long[] EdgeScores =
    [
        0, 1, 2, 254, 255, 256, 257, 511, 512, 65_535, 65_536, 65_537, 131_072, 16_777_215, 16_777_216, 16_777_217,
        10_000_000, (1L << 32) - 1, 1L << 32, (1L << 40) + 255, long.MaxValue - 1, long.MaxValue,
    ];

    [StoreFact]
    public async Task Ranks_neighbours_and_top_equal_a_count_over_random_boards_with_ties()
    {
        await using var fixture = await StoreFixture.CreateAsync(Kind);
        // The fixed seed makes a failing case repeatable. Boards, reports and checks draw from
        // this one generator, so adding or removing a draw anywhere changes all the boards after
        // it.
        var random = new Random(2107);
        var clock = 1_000L;
        for (var c = 0; c < Cases; c++)
        {
            // Clearing between cases removes scores but leaves the accounts, so the case number in
            // the prefix keeps the new ids from colliding with earlier ones.
            var board = new Board($"c{c}_");
            var players = 1 + random.Next(24);
            // Few distinct scores per case, so that ties are common, from edges, small and large random values.
            var palette = Enumerable.Range(0, 1 + random.Next(8)).Select(_ => random.Next(3) switch
            {
                0 => EdgeScores[random.Next(EdgeScores.Length)],
                1 => random.NextInt64(0, 600),
                _ => random.NextInt64(0, 1L << 41),
            }).ToArray();
            for (var p = 0; p < players; p++)
            {
                await fixture.AddAccountAsync(board.Id(p));
            }
            for (var round = 0; round < 3; round++)
            {
                // Reports that raise a best (moving the player up, and the players it passes down) and reports
                // under the best, which change nothing.
                for (var r = 0; r < players * 2; r++)
                {
                    var p = random.Next(players);
                    // About one report in four, once the player has a best, lands 0 to 2 points
                    // under it, clamped at 0. With a best of 256 that gives 254, 255 or 256; the
                    // last equals the best and must not move its time forward.
                    var score = random.Next(4) == 0 && board.Best(p) is { } best ? Math.Max(0, best - random.Next(3))
                        : palette[random.Next(palette.Length)];
                    // Now and then two reports in the same millisecond: the player id orders them.
                    clock += random.Next(3) == 0 ? 0 : 1;
                    // The turn r alternates the stores, so with two of them a player's best may be
                    // raised through one and reported against through the other. The store must
                    // return the best that stands after the report, not the score just sent.
                    var stored = await fixture.Store(r).SubmitScoreAsync(board.Id(p), score, clock, CancellationToken.None);
                    Assert.Equal(board.Submit(p, score, clock), stored);
                }
                // Round 0 is checked through store 1, round 1 through store 0 and round 2 through
                // store 1 again, where there are two.
                await board.CheckAsync(fixture.Store(round + 1), random, $"case {c} round {round}");
            }
            await fixture.ClearScoresAsync();
        }
    }

    [StoreFact]
    public async Task Counts_stay_exact_under_concurrent_reports_from_two_servers()
    {
        await using var fixture = await StoreFixture.CreateAsync(Kind);
        var board = new Board("race_");
        const int players = 30;
        for (var p = 0; p < players; p++)
        {
            await fixture.AddAccountAsync(board.Id(p));
        }
        var reports = new System.Collections.Concurrent.ConcurrentBag<(int Player, long Score)>();
        await Task.WhenAll(Enumerable.Range(0, 12).Select(worker => Task.Run(async () =>
        {
            // Seeding by worker number fixes which reports are sent; only their interleaving
            // varies between runs.
            var random = new Random(worker);
            for (var i = 0; i < 60; i++)
            {
                // Players shared by all workers, half of the reports on each server, many first reports racing.
                var p = random.Next(players);
                // The first twelve edge scores run from 0 to 65,537, so both branches stay below
                // 2^20 and the workers keep hitting the same low buckets.
                var score = random.Next(2) == 0 ? EdgeScores[random.Next(12)] : random.NextInt64(0, 1L << 20);
                // The returned best is not compared, because it depends on which worker came
                // first.
                await fixture.Store(worker + i).SubmitScoreAsync(board.Id(p), score, 1 + i, CancellationToken.None);
                reports.Add((p, score));
            }
        })));
        foreach (var group in reports.GroupBy(r => r.Player))
        {
            // Whatever the interleaving, a player must end with the highest score reported, so the
            // maximum is the expected best. Players that drew no report stay out of the model, as
            // they stay off the board.
            board.SetBest(group.Key, group.Max(r => r.Score));
        }
        for (var s = 0; s < 2; s++)
        {
            var store = fixture.Store(s);
            // Edge scores that nobody holds are asked for too, since a count must also be right
            // between and beyond the stored scores.
            foreach (var score in board.Scores.Concat(EdgeScores).Distinct())
            {
                Assert.Equal(board.Better(score), await store.CountBetterScoresAsync(score, CancellationToken.None));
            }
        }
    }

    [StoreFact]
    public async Task Upgrading_a_database_counts_the_scores_it_holds()
    {
        await using var fixture = await StoreFixture.CreateAsync(Kind);
        var board = new Board("old_");
        var random = new Random(5);
        for (var p = 0; p < 300; p++)
        {
            await fixture.AddAccountAsync(board.Id(p));
            var score = p % 3 == 0 ? EdgeScores[random.Next(EdgeScores.Length)] : random.NextInt64(0, 70_000);
            // Only the model gets the score here. The rows are inserted by the SQL below, after
            // the triggers are gone, so that nothing counts them on the way in.
            board.SetBest(p, score);
        }
        // A database as the previous schema left it: scores, and no counts; the next start upgrades it.
        var dropTriggers = Kind == StoreKind.Postgres
            ? ScoreCounts.TriggerNames.Select(t => $"DROP TRIGGER {t} ON scores").Append("DROP FUNCTION score_counts_follow()")
            : ScoreCounts.TriggerNames.Select(t => $"DROP TRIGGER {t}");
        // The order matters: the triggers go before the function they call, which PostgreSQL would
        // otherwise refuse to drop, and the inserts come last. Removing the migration rows from
        // version 6 on makes the reopening apply those migrations again over the 300 scores.
        await fixture.RestartAsync(
        [
            "DROP TABLE run_scores", "DROP TABLE runs",
            .. dropTriggers, "DROP TABLE score_counts", "DELETE FROM schema_migrations WHERE version >= 6",
            .. Enumerable.Range(0, 300).Select(p => string.Create(CultureInfo.InvariantCulture,
                $"INSERT INTO scores (player_id, best_score, achieved_at) VALUES ('{board.Id(p)}', {board.Best(p)}, {p})")),
        ]);

        Assert.Equal(Migrations.LatestVersion, await fixture.Store(0).SchemaVersionAsync(CancellationToken.None));
        foreach (var score in board.Scores.Concat(EdgeScores).Distinct())
        {
            Assert.Equal(board.Better(score), await fixture.Store(1).CountBetterScoresAsync(score, CancellationToken.None));
        }

        // The filled counts go on from there, whoever writes the scores: this server, or plain SQL as a server of
        // the previous version writes them during an upgrade, or a delete.
        Assert.Equal(long.MaxValue, await fixture.Store(0).SubmitScoreAsync(board.Id(7), long.MaxValue, 400, CancellationToken.None));
        // The model does not follow the store by itself, so each accepted write is repeated in it
        // by hand.
        board.SetBest(7, long.MaxValue);
        const string previousUpsert = " ON CONFLICT (player_id) DO UPDATE SET best_score = excluded.best_score WHERE excluded.best_score > scores.best_score";
        // Covers an update in place, a delete followed by a fresh insert, an upsert that changes
        // nothing and one that raises the best. Player 10 reports 0, which cannot exceed a stored
        // best of 0 or more, so the model keeps that player's old score.
        await fixture.RestartAsync(
            $"UPDATE scores SET best_score = 65536 WHERE player_id = '{board.Id(8)}'",
            $"DELETE FROM scores WHERE player_id = '{board.Id(9)}'",
            $"INSERT INTO scores (player_id, best_score, achieved_at) VALUES ('{board.Id(9)}', 255, 1)" + previousUpsert,
            $"INSERT INTO scores (player_id, best_score, achieved_at) VALUES ('{board.Id(10)}', 0, 1)" + previousUpsert,
            $"INSERT INTO scores (player_id, best_score, achieved_at) VALUES ('{board.Id(11)}', {long.MaxValue}, 1)" + previousUpsert);
        board.SetBest(8, 65536);
        board.SetBest(9, 255);
        board.SetBest(11, long.MaxValue);
        // Players 7 and 11 both hold the largest possible score. Ties are not better, so the count
        // is 0, and working out the range above that score must not overflow.
        Assert.Equal(0, await fixture.Store(1).CountBetterScoresAsync(long.MaxValue, CancellationToken.None));
        foreach (var score in board.Scores.Concat(EdgeScores).Distinct())
        {
            Assert.Equal(board.Better(score), await fixture.Store(1).CountBetterScoresAsync(score, CancellationToken.None));
        }
    }

    /// <summary>The board as the reports made it, and the brute-force answers to compare with.</summary>
    private sealed class Board(string prefix)
    {
        /// <summary>
        /// Holds one entry per player with a score; a player without one is missing here, not
        /// stored as 0.
        /// </summary>
        private readonly Dictionary<int, (long Score, long At)> best = [];

        /// <summary>
        /// The three-digit padding makes ordinal id order follow the player numbers up to 999, for
        /// example 009 before 010.
        /// </summary>
        public string Id(int p) => PlayerIds.AccountPrefix + prefix + p.ToString("D3", CultureInfo.InvariantCulture);

        public long? Best(int p) => best.TryGetValue(p, out var b) ? b.Score : null;

        public IEnumerable<long> Scores => best.Values.Select(b => b.Score);

        /// <summary>
        /// Only a strictly higher score replaces the entry. After 500 at time 1003, another 500 at
        /// 1007 returns 500 and keeps 1003, which decides the player's place among ties.
        /// </summary>
        public long Submit(int p, long score, long at)
        {
            if (!best.TryGetValue(p, out var b) || score > b.Score)
            {
                best[p] = (score, at);
                return score;
            }
            return b.Score;
        }

        /// <summary>
        /// Overwrites even a higher best and sets the time to 0, so it suits tests that compare
        /// counts, not ones that check the order through CheckAsync.
        /// </summary>
        public void SetBest(int p, long score) => best[p] = (score, 0);

        /// <summary>
        /// Counts strictly higher scores, so equal scores share a rank. With 10, 10 and 5 the
        /// counts are 0, 0 and 2, giving ranks 1, 1 and 3.
        /// </summary>
        public int Better(long score) => best.Values.Count(b => b.Score > score);

        /// <summary>Best first; ties: earlier first, then by id.</summary>
        private List<string> Order() => best.OrderByDescending(e => e.Value.Score).ThenBy(e => e.Value.At)
            .ThenBy(e => Id(e.Key), StringComparer.Ordinal).Select(e => Id(e.Key)).ToList();

        public async Task CheckAsync(IGameStore store, Random random, string where)
        {
            var order = Order();
            var scoreOf = best.ToDictionary(e => Id(e.Key), e => e.Value.Score);
            // Asks for one row more than the model holds, so a surplus row in the store would show
            // up instead of being cut off by the limit.
            var top = await store.TopScoresAsync(order.Count + 1, CancellationToken.None);
            Assert.True(order.SequenceEqual(top.Select(r => r.PlayerId)), where + ": top");
            // Probes each held score and the values on both sides, such as 255, 256 and 257 for
            // 256. The ends are clamped because 0 - 1 would be negative and long.MaxValue + 1
            // would wrap around.
            foreach (var score in Scores.SelectMany(s => new[] { s, s == 0 ? 0 : s - 1, s == long.MaxValue ? s : s + 1 })
                .Concat([0, random.NextInt64(0, 1L << 42)]).Distinct())
            {
                Assert.True(Better(score) == await store.CountBetterScoresAsync(score, CancellationToken.None), $"{where}: better than {score}");
            }
            for (var i = 0; i < order.Count; i++)
            {
                var count = random.Next(4);
                var rows = await store.ScoresAroundAsync(order[i], count, CancellationToken.None);
                // The window is cut at both ends of the board, not shifted. With 10 players, i = 1
                // and count = 3 give places 0 to 4, while i = 9 and count = 2 give places 7 to 9.
                var from = Math.Max(0, i - count);
                var expected = order.GetRange(from, Math.Min(order.Count, i + count + 1) - from);
                Assert.True(expected.SequenceEqual(rows.Select(r => r.PlayerId)), $"{where}: around {i} by {count}");
                // Ranks are computed from the rows just returned, so this checks the endpoint's
                // own calculation, including windows that begin in the middle of a tie.
                var ranks = await LeaderboardEndpoints.RanksAsync(store, rows, CancellationToken.None);
                Assert.True(expected.Select(id => 1 + Better(scoreOf[id])).SequenceEqual(ranks), $"{where}: ranks around {i} by {count}");
            }
        }
    }

    /// <summary>
    /// One migrated store (two on PostgreSQL: two servers on one database), and plain SQL run while they are closed,
    /// as between two runs of the server.
    /// </summary>
    private sealed class StoreFixture : IAsyncDisposable
    {
        private readonly Func<List<IGameStore>> open;
        private readonly Func<DbConnection> connect;
        private readonly Func<ValueTask> cleanUp;
        /// <summary>
        /// Empty while the fixture is closed, when Store would divide by zero. A restart replaces
        /// the instances, so tests must fetch a store again afterwards and not keep an old one.
        /// </summary>
        private List<IGameStore> stores = [];

        private StoreFixture(Func<List<IGameStore>> open, Func<DbConnection> connect, Func<ValueTask> cleanUp)
        {
            this.open = open;
            this.connect = connect;
            this.cleanUp = cleanUp;
        }

        public static async Task<StoreFixture> CreateAsync(StoreKind kind)
        {
            StoreFixture fixture;
            if (kind == StoreKind.Postgres)
            {
                var database = await PostgresTestDatabase.CreateAsync();
                fixture = new StoreFixture(() =>
                    [
                        new PostgresGameStore(database.ConnectionString, TimeSpan.FromSeconds(10)),
                        new PostgresGameStore(database.ConnectionString, TimeSpan.FromSeconds(10)),
                    ],
                    () => new NpgsqlConnection(database.ConnectionString), database.DisposeAsync);
            }
            else
            {
                var directory = Path.Combine(Path.GetTempPath(), "starsling-ranks-" + Guid.NewGuid().ToString("N"));
                var path = Path.Combine(directory, StarslingServer.DatabaseFileName);
                // The delegate builds new stores on the same path at each opening, which is how
                // data survives a restart.
                fixture = new StoreFixture(() => [new SqliteGameStore(path, TimeSpan.FromSeconds(10))],
                    () => new SqliteConnection($"Data Source={path};Pooling=False"), () =>
                    {
                        Directory.Delete(directory, recursive: true);
                        return ValueTask.CompletedTask;
                    });
            }
            await fixture.OpenAsync();
            return fixture;
        }

        private async Task OpenAsync()
        {
            stores = open();
            // Migrates the stores one after the other, so the second PostgreSQL store meets a
            // schema that the first has already brought up to date.
            foreach (var store in stores)
            {
                await (store is SqliteGameStore sqlite ? sqlite.CreateAndMigrateAsync(checkIntegrity: false, CancellationToken.None)
                    : store.MigrateAsync(CancellationToken.None));
            }
        }

        /// <summary>The stores in turn: consecutive calls alternate servers where there are two.</summary>
        public IGameStore Store(int turn) => stores[turn % stores.Count];

        /// <summary>
        /// Goes through the first store only, which is enough because the stores share one
        /// database. The row and the credential are built from the id, so ids must differ within a
        /// fixture.
        /// </summary>
        public Task<bool> AddAccountAsync(string id) => stores[0].CreateAccountAsync(
            new AccountRow(id, id, id.ToUpperInvariant(), "hash", 1), "credential-" + id, long.MaxValue, CancellationToken.None);

        /// <summary>Empties the board, counts included, for the next case.</summary>
        public Task ClearScoresAsync() => RestartAsync("DELETE FROM scores", "DELETE FROM score_counts");

        /// <summary>Closes the stores, runs <paramref name="statements"/> and opens (and migrates) them again.</summary>
        public async Task RestartAsync(params string[] statements)
        {
            await CloseAsync();
            // This scope disposes the connection before the stores reopen. The statements run in
            // the given order without a shared transaction; if one throws, the earlier ones stay
            // applied and the stores stay closed.
            await using (var connection = connect())
            {
                await connection.OpenAsync();
                foreach (var sql in statements)
                {
                    await using var command = connection.CreateCommand();
                    command.CommandText = sql;
                    await command.ExecuteNonQueryAsync();
                }
            }
            await OpenAsync();
        }

        private async Task CloseAsync()
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
            // Dropping the disposed instances keeps a later close from disposing them twice.
            // Clearing the pools then releases SQLite file handles that pooled connections may
            // still hold, which could block deleting the folder.
            stores = [];
            SqliteConnection.ClearAllPools();
        }

        public async ValueTask DisposeAsync()
        {
            // The stores must be closed first, because the clean-up removes the database they use.
            await CloseAsync();
            await cleanUp();
        }
    }
}
