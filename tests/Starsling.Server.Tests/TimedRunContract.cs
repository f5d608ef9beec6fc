/*
 * Tests timed runs from hand-in to leaderboard, with the same cases for both stores: the abstract
 * class holds the tests, and each derived class picks a database through Kind and inherits them. A
 * test usually creates accounts, submits the text of one shared recording, polls until the check
 * is over and reads the board. Where the queue itself is under test, the server starts without run
 * workers, and some of those tests claim and finish runs directly on the store. The shared
 * recording is built once and must not be changed; tests that need a variant parse its text into a
 * copy.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Protocol;
using Starsling.Server.Runs;
using Starsling.Server.Tests.Infrastructure;
using Starsling.Testing;

namespace Starsling.Server.Tests;

/// <summary>
/// Besides the inherited tests, this adds the case of several servers working on one database at
/// the same time.
/// </summary>
[RequiresPostgres]
public sealed class PostgresTimedRunTests : TimedRunContract
{
    protected override StoreKind Kind => StoreKind.Postgres;

    [StoreFact]
    public async Task Two_servers_on_one_database_verify_each_run_once()
    {
        // Both servers need the same key, since below a token issued by one is shown to the other.
        // It is random for each test run.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64));
        await using var first = await TestServer.StartAsync(StoreKind.Postgres, o => { o.SigningKey = key; o.RunWorkers = 2; });
        await using var second = await TestServer.StartAsync(StoreKind.Postgres, o =>
        {
            o.SigningKey = key;
            o.RunWorkers = 2;
            // Points the second server at the first one's database, so the first must have started
            // before this is read.
            o.Database = first.Options.Database;
        });
        var servers = new[] { first, second };
        var text = Recorded.Value.ToText();
        var runs = new List<(TestServer Server, Player Player, string Run)>();
        for (var i = 0; i < 8; i++)
        {
            var server = servers[i % 2];
            var player = await PlayerAsync(server, "twin" + i);
            // Runs are handed in to the servers in turn and later asked of servers 0, 0, 1, 1 and
            // so on. Over eight runs each pairing of the two occurs twice: run 1 goes to the
            // second server and is asked of the first, run 2 the other way round.
            runs.Add((servers[(i / 2) % 2], player, (await SubmitAsync(server, player, text)).Run));
        }

        foreach (var (server, player, run) in runs)
        {
            // Asked of either server: the state lives in the shared database.
            var done = await SettledAsync(server, player, run);
            Assert.Equal(RunStates.Verified, done.State);
        }

        // Each server counts its own checks. Had both verified the same run, the sum would be
        // above 8 even though the table held one score per player.
        var counted = servers.Sum(s => Verification(s).Metrics.VerifiedCount);
        Assert.Equal(runs.Count, counted);
        Assert.Equal(runs.Count, Convert.ToInt64(await first.ExecuteScalarAsync("SELECT COUNT(*) FROM run_scores"), CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Adds no test of its own; it runs the inherited ones against the embedded database.
/// </summary>
public sealed class SqliteTimedRunTests : TimedRunContract
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

/// <summary>Timed runs over real HTTP: handed in, checked by playing them again, ranked, and refused for their reasons.</summary>
public abstract class TimedRunContract
{
    /// <summary>One real time-attack run, recorded headless once for every test.</summary>
    protected static readonly Lazy<InputRecording> Recorded = new(() => ScriptedRuns.Record(41, RunMode.TimeAttack, giveUpAt: 400));

    /// <summary>
    /// The store under test. StartAsync passes it on, so a test in this class should start its
    /// servers through that method or StartIdleAsync, or it would run on the wrong database.
    /// </summary>
    protected abstract StoreKind Kind { get; }

    /// <summary>
    /// What PlayerAsync hands to the other helpers: the id goes into the request path and the token
    /// goes with the request.
    /// </summary>
    protected sealed record Player(string Id, string Token);

    private Task<TestServer> StartAsync(Action<StarslingServerOptions>? configure = null) => TestServer.StartAsync(Kind, configure);

    /// <summary>A server that takes runs but checks none, so they stay pending.</summary>
    private Task<TestServer> StartIdleAsync(Action<StarslingServerOptions>? configure = null) => StartAsync(o =>
    {
        // Set before the caller's own settings, so a test could still override it.
        o.RunWorkers = -1;
        configure?.Invoke(o);
    });

    [StoreFact]
    public async Task A_real_run_is_verified_and_ranked_by_its_computed_score_and_a_forged_claim_changes_nothing()
    {
        await using var server = await StartAsync(o => o.RunWorkers = 2);
        var recording = Recorded.Value;
        // Converts the recorded float with the server's own rule, so the expected value follows
        // the same rounding and limits as the board.
        var real = RunEndpointsScore(recording.Outcome!.Value.Score);
        var honest = await PlayerAsync(server, "honest");
        var forger = await PlayerAsync(server, "forger");
        var watcher = await PlayerAsync(server, "watcher");

        // Parsing the text gives a separate object, so the false claim does not reach the
        // recording that the tests share.
        var forged = InputRecording.Parse(recording.ToText());
        forged.Outcome = forged.Outcome!.Value with { Score = 9_000_000f };
        var honestTicket = await SubmitAsync(server, honest, recording.ToText());
        var forgedTicket = await SubmitAsync(server, forger, forged.ToText());
        // The ticket describes the moment of hand-in: pending and with score 0, whatever score the
        // recording claims. The computed score appears once the check is over.
        Assert.Equal((RunStates.Pending, RunBoards.TimeAttack, 0L, false), (honestTicket.State, honestTicket.Board, honestTicket.Score, honestTicket.Practice));

        var a = await SettledAsync(server, honest, honestTicket.Run);
        var b = await SettledAsync(server, forger, forgedTicket.Run);
        Assert.Equal((RunStates.Verified, real, string.Empty), (a.State, a.Score, a.Error));
        // The forged run is verified as well, because its inputs are real. It is ranked by the
        // score from the replay, and the claimed 9,000,000 has no effect.
        Assert.Equal((RunStates.Verified, real), (b.State, b.Score));

        var page = await BoardAsync(server, honest, RunBoards.TimeAttack);
        Assert.Equal(2, page.Entries.Count);
        // Equal scores share a rank, so both entries stand at 1 and not at 1 and 2.
        Assert.All(page.Entries, e => Assert.Equal((1, real, true), (e.Rank, e.Score, e.Verified)));
        // Both sides are sorted because the order of two tied entries is not part of what is
        // tested.
        Assert.Equal(new[] { honestTicket.Run, forgedTicket.Run }.Order(), page.Entries.Select(e => e.Run).Order());
        // The page is seen from the asking player's side: the own rank is given, nothing of theirs
        // is still being checked, and one of the two entries is marked as theirs.
        Assert.Equal((1, false), (page.PlayerRank, page.PlayerPending));
        Assert.Single(page.Entries, e => e.IsPlayer);

        // Any account may fetch the recording behind an entry, to watch it; it is the text handed in.
        var fetched = await server.GetAsync(ApiPaths.RunRecording(watcher.Id, honestTicket.Run), watcher.Token);
        Assert.Equal(HttpStatusCode.OK, fetched.Status);
        Assert.Equal(recording.ToText(), fetched.ReturnValue);

        // The same run handed in again (its first answer lost) is the run already held: its ticket, no second entry.
        var again = await SubmitAsync(server, honest, recording.ToText());
        Assert.Equal((honestTicket.Run, RunStates.Verified, real), (again.Run, again.State, again.Score));
        Assert.Equal(2, (await BoardAsync(server, honest, RunBoards.TimeAttack)).Entries.Count);

        // The adventure board is apart, and none of its entries is verified.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.ReportScore(honest.Id, 77), honest.Token)).Status);
        var adventure = JsonSerializer.Deserialize((await server.GetAsync(ApiPaths.TopScores(honest.Id, 10), honest.Token)).ReturnValue, ProtocolJson.Default.LeaderboardPage)!;
        Assert.Equal(77, Assert.Single(adventure.Entries).Score);
        Assert.False(adventure.Entries[0].Verified);

        var metrics = (await server.SendAsync(HttpMethod.Get, ApiPaths.Metrics, null, null, envelope: false)).Body;
        // The line break at the end of each expected text is part of the check: without it, a
        // value of 20 would match as 2. Two submissions are expected although three were sent,
        // because the repeated one counts as already held.
        Assert.Contains("starsling_runs_submitted_total 2\n", metrics, StringComparison.Ordinal);
        Assert.Contains("starsling_runs_verified_total 2\n", metrics, StringComparison.Ordinal);
        Assert.Contains("starsling_runs_pending 0\n", metrics, StringComparison.Ordinal);
        Assert.Contains("starsling_run_verify_seconds_count 2\n", metrics, StringComparison.Ordinal);
    }

    [StoreFact]
    public async Task A_run_that_does_not_reproduce_is_refused_with_its_reason_and_never_ranked()
    {
        await using var server = await StartAsync(o => o.RunWorkers = 2);
        var recording = Recorded.Value;
        // The index of the first pressed frame; the frames right after it belong to the first aim.
        var press = recording.Frames.FindIndex(f => f.Pressed);
        // The first aim moved a few pixels, to its release: the launch goes elsewhere.
        var moved = InputRecording.Parse(recording.ToText());
        for (var i = press + 1; i <= press + 2; i++)
        {
            moved.Frames[i] = moved.Frames[i] with { X = moved.Frames[i].X + 3f };
        }
        var cut = InputRecording.Parse(recording.ToText());
        // Drops the last 30 frames but leaves the claimed outcome in place, so the recording
        // promises a result that its inputs no longer reach.
        cut.Frames.RemoveRange(cut.Frames.Count - 30, 30);

        var cheat = await PlayerAsync(server, "cheat");
        var tampered = await SubmitAsync(server, cheat, moved.ToText());
        var shortened = await SubmitAsync(server, cheat, cut.ToText());
        foreach (var run in new[] { tampered.Run, shortened.Run })
        {
            var done = await SettledAsync(server, cheat, run);
            // A refused run reports score 0 and not the claimed or the replayed one.
            Assert.Equal((RunStates.Refused, 0L), (done.State, done.Score));
            Assert.NotEmpty(done.Error);
            var recordingReply = await server.SendAsync(HttpMethod.Get, ApiPaths.RunRecording(cheat.Id, run), cheat.Token, null);
            // A refused run's recording cannot be fetched, not even by the player who handed it
            // in.
            Assert.Equal(HttpStatusCode.NotFound, recordingReply.Status);
        }

        Assert.Empty((await BoardAsync(server, cheat, RunBoards.TimeAttack)).Entries);
        var metrics = Verification(server).Metrics;
        // How a changed run fails depends on how its replay unfolds, so the test accepts these
        // three reasons in any mix and requires that they add up to the two runs.
        Assert.Equal(2, metrics.RefusedCount("not_ended") + metrics.RefusedCount("path_differs") + metrics.RefusedCount("ended_early"));
        Assert.Equal(0, metrics.VerifiedCount);
    }

    [StoreFact]
    public async Task A_hand_in_that_breaks_a_rule_is_refused_before_it_is_queued()
    {
        // Without workers nothing leaves the queue, so the pending states and the counts below
        // stay as the hand-ins made them.
        await using var server = await StartIdleAsync();
        // Noon of the next UTC day: far from both midnights.
        var noon = new DateTimeOffset(server.Clock.GetUtcNow().UtcDateTime.Date.AddDays(1).AddHours(12), TimeSpan.Zero);
        // Moves the clock by the distance to that noon. It is always forward, since the target
        // lies on the next day; noon of the current day might already be past.
        server.Clock.Advance(noon - server.Clock.GetUtcNow());
        var player = await PlayerAsync(server, "rulebreaker");
        var text = Recorded.Value.ToText();
        var today = DateOnly.FromDateTime(server.Clock.GetUtcNow().UtcDateTime);
        // Builds the shared run as a daily one for a given day and seed, so a case can get one of
        // the two wrong and keep the other right.
        var daily = (Func<DateOnly, long, string>)((day, seed) => WithHeader(text, RunMode.Daily, day, seed));
        var todaySeed = DaySeed(server, today);
        // A header that is complete but has no frames. Two cases add to it: one a tiny repeat
        // instruction, the other enough filler to pass the size limit.
        var head = "starsling-replay 1\nbuild " + BuildInfo.BuildName + "\nmode timeattack\nseed 5\nview 540 960\nboosters 0\nresult 1 10 0 00000000000000aa 5\n";

        // Each case breaks one rule and names the counter that must rise. Yesterday's run carries
        // yesterday's correct seed, so the day alone is at fault, and at noon it is well outside
        // the grace after midnight. The oversized body has an empty reason because it is checked
        // by its status and message alone.
        var cases = new (string Body, HttpStatusCode Status, string Reason)[]
        {
            ("not a recording", HttpStatusCode.BadRequest, "unreadable"),
            (text.Replace("mode timeattack\n", string.Empty, StringComparison.Ordinal), HttpStatusCode.BadRequest, "mode"),
            (text.Replace("build " + BuildInfo.BuildName, "build 0.0.1+0000000/linux-arm64", StringComparison.Ordinal), HttpStatusCode.BadRequest, "build"),
            (daily(today, todaySeed + 1), HttpStatusCode.BadRequest, "seed"),
            (daily(today.AddDays(-1), DaySeed(server, today.AddDays(-1))), HttpStatusCode.BadRequest, "day"),
            // A few bytes that would unfold into two billion frames: refused as it is read.
            (head + "f 1 2 -\n= 2000000000\n", HttpStatusCode.BadRequest, "unreadable"),
            (head + new string('#', 300 * 1024), HttpStatusCode.RequestEntityTooLarge, ""),
        };
        foreach (var (body, status, reason) in cases)
        {
            // Compares before and after rather than with a fixed number, because a reason can
            // occur twice: unreadable goes from 0 to 1 in the first case and from 1 to 2 in a
            // later one.
            var before = reason.Length > 0 ? Verification(server).Metrics.RefusedCount(reason) : 0;
            var reply = await server.PostAsync(ApiPaths.SubmitRun(player.Id), player.Token, body);
            Assert.True(status == reply.Status, $"{reason}: {reply.Status} {reply.ErrorMessage}");
            Assert.NotEmpty(reply.ErrorMessage);
            if (reason.Length > 0)
            {
                Assert.True(before + 1 == Verification(server).Metrics.RefusedCount(reason), $"{reason} not counted");
            }
        }

        // None of the refused bodies may have been stored, not even as a refused run.
        Assert.Equal(0, Convert.ToInt64(await server.ExecuteScalarAsync("SELECT COUNT(*) FROM runs"), CultureInfo.InvariantCulture));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(ApiPaths.SubmitRun(player.Id), null, text)).Status);

        // A recording larger than the other endpoints' bodies, within its own limit, is read whole.
        var large = await PlayerAsync(server, "large");
        // Adds 204,800 line breaks, which do not change the run. The body stays below the 300 KiB
        // that was refused above.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.SubmitRun(large.Id), large.Token, text + new string('\n', 200 * 1024))).Status);

        // Today's run with today's seed is taken; the day's second attempt is practice.
        var first = await SubmitAsync(server, player, daily(today, todaySeed));
        // The changed claim makes this a different text. The identical text would be taken for the
        // run already held and would say nothing about a second attempt.
        var second = await SubmitAsync(server, player, Claiming(daily(today, todaySeed), 1));
        Assert.Equal(("daily-" + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), false, true), (first.Board, first.Practice, second.Practice));
        var page = await BoardAsync(server, player, RunBoards.Daily);
        // The player is told that a run is waiting, but the board itself shows no entry before the
        // check is over.
        Assert.True(page.PlayerPending);
        Assert.Empty(page.Entries);
        // Pending is told per board: the waiting daily run does not show on the time-attack board.
        Assert.False((await BoardAsync(server, player, RunBoards.TimeAttack)).PlayerPending);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.GetAsync(ApiPaths.TopOfBoard(player.Id, "weekly", 10), player.Token)).Status);

        // Just after midnight the day before is still taken, within the grace.
        var midnight = new DateTimeOffset(today.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        // Goes from noon to 00:05 of the following day, about 12 hours and 5 minutes ahead.
        server.Clock.Advance(midnight - server.Clock.GetUtcNow() + TimeSpan.FromMinutes(5));
        var late = await SubmitAsync(server, await PlayerAsync(server, "latecomer"), daily(today, todaySeed));
        // A new player's first attempt for that day, so it counts in full although the day has
        // ended.
        Assert.False(late.Practice);

        // A pending run is the submitter's own to ask after, and has no recording to fetch yet.
        var other = await PlayerAsync(server, "nosy");
        // Another player gets the same answer as for a run that does not exist, not one saying
        // that access is denied.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync(ApiPaths.RunState(other.Id, first.Run), other.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync(ApiPaths.RunRecording(other.Id, first.Run), other.Token)).Status);
    }

    [StoreFact]
    public async Task A_flood_of_hand_ins_meets_the_queue_caps_with_503_and_retry_after()
    {
        await using var server = await StartIdleAsync(o =>
        {
            // The player's cap is below the cap of the whole queue, so the two limits can be
            // reached one after the other.
            o.MaxPendingRuns = 4;
            o.MaxPendingRunsPerPlayer = 2;
        });
        var text = Recorded.Value.ToText();
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            players.Add(await PlayerAsync(server, "flood" + i));
        }

        // Five hand-ins at once from one player, each with a different claim from 0 to 4 so that
        // none is taken for a repeat. Sent together, they also test that the cap holds when
        // requests are counted at the same time.
        var flood = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => server.PostAsync(ApiPaths.SubmitRun(players[0].Id), players[0].Token, Claiming(text, i))));
        Assert.Equal(2, flood.Count(r => r.Status == HttpStatusCode.OK));
        var refused = flood.Where(r => r.Status == HttpStatusCode.ServiceUnavailable).ToList();
        Assert.Equal(3, refused.Count);
        // The refusal tells the client how long to wait, and the value must be the constant the
        // endpoint defines.
        Assert.All(refused, r => Assert.Equal(TimeSpan.FromSeconds(Endpoints.RunEndpoints.RetryAfterSeconds), r.Headers.RetryAfter?.Delta));

        // Two from the first player and one each from these two fill the queue of 4. The last
        // player has nothing pending and is still refused, this time by the cap of the whole
        // queue.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.SubmitRun(players[1].Id), players[1].Token, text)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.SubmitRun(players[2].Id), players[2].Token, text)).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.PostAsync(ApiPaths.SubmitRun(players[3].Id), players[3].Token, text)).Status);

        var metrics = Verification(server).Metrics;
        // Three refusals by the player's cap, one by the queue's cap and four accepted runs
        // account for all eight hand-ins; the two caps are counted apart.
        Assert.Equal((3L, 1L, 4L), (metrics.RefusedCount("player_queue_full"), metrics.RefusedCount("queue_full"), metrics.SubmittedCount));
        Assert.Equal(4, await server.Handle.Store.PendingRunsAsync(CancellationToken.None));
    }

    [StoreFact]
    public async Task A_claim_is_held_until_given_back_or_timed_out_and_a_run_is_finished_once()
    {
        await using var server = await StartIdleAsync();
        var player = await PlayerAsync(server, "claimed");
        var ticket = await SubmitAsync(server, player, Recorded.Value.ToText());
        var store = server.Handle.Store;
        // The store works in Unix milliseconds, so the timeout is converted once to be subtracted
        // from Now().
        var timeout = (long)server.Options.RunClaimTimeout.TotalMilliseconds;
        long Now() => server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

        // The third argument is the cutoff for old claims: one made before it counts as abandoned.
        // At this moment the claim is new, so the next call finds nothing to take.
        var first = await store.ClaimRunAsync("first", Now(), Now() - timeout, CancellationToken.None);
        Assert.Equal(ticket.Run, first?.RunId);
        Assert.Null(await store.ClaimRunAsync("other", Now(), Now() - timeout, CancellationToken.None));

        // A stopping server gives its claim back: the run is free at once.
        await store.ReleaseRunAsync(ticket.Run, "first", CancellationToken.None);
        // Claimed again under another name, and this claimer never releases the run or finishes it
        // in time.
        Assert.Equal(ticket.Run, (await store.ClaimRunAsync("gone", Now(), Now() - timeout, CancellationToken.None))?.RunId);

        // Its claimer went away without a word: once the claim is older than the timeout another takes the run over.
        server.Clock.Advance(server.Options.RunClaimTimeout - TimeSpan.FromSeconds(1));
        // One second short of the timeout the claim still holds. Two seconds more put it one
        // second past the timeout, and the run can be taken over.
        Assert.Null(await store.ClaimRunAsync("other", Now(), Now() - timeout, CancellationToken.None));
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(ticket.Run, (await store.ClaimRunAsync("other", Now(), Now() - timeout, CancellationToken.None))?.RunId);
        // The run now belongs to another claimer, so the late result of the previous one is turned
        // down and its 999 points are not stored.
        Assert.False(await store.FinishRunAsync(ticket.Run, "gone", true, 999, string.Empty, Now(), CancellationToken.None));
        Assert.True(await store.FinishRunAsync(ticket.Run, "other", true, 120, string.Empty, Now(), CancellationToken.None));
        // Even the rightful claimer can finish a run once; the second result of 130 must not
        // replace the 120 seen on the board below.
        Assert.False(await store.FinishRunAsync(ticket.Run, "other", true, 130, string.Empty, Now(), CancellationToken.None));

        var entry = Assert.Single((await BoardAsync(server, player, RunBoards.TimeAttack)).Entries);
        Assert.Equal((120L, ticket.Run), (entry.Score, entry.Run));
        // The cutoff is the present moment, as generous as it gets, and a finished run is still
        // not handed out.
        Assert.Null(await store.ClaimRunAsync("third", Now(), Now(), CancellationToken.None));
    }

    [StoreFact]
    public async Task Pruning_removes_old_checked_runs_but_keeps_those_behind_an_entry_and_the_pending_ones()
    {
        await using var server = await StartIdleAsync();
        var text = Recorded.Value.ToText();
        var store = server.Handle.Store;
        var tickets = new List<(Player Player, RunTicket Ticket)>();
        foreach (var login in new[] { "kept", "dropped", "waiting" })
        {
            var player = await PlayerAsync(server, login);
            tickets.Add((player, await SubmitAsync(server, player, text)));
            // Gives the three runs different hand-in times, so the order in which they are claimed
            // is known.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Two rounds for three runs, which leaves the last one pending.
        for (var i = 0; i < 2; i++)
        {
            var claimed = await store.ClaimRunAsync("worker", now, now, CancellationToken.None);
            Assert.NotNull(claimed);
            // Decided by the run's id and not by the round: the first player's run gets a score
            // and thus a board entry, the other is refused.
            var verified = claimed.RunId == tickets[0].Ticket.Run;
            Assert.True(await store.FinishRunAsync(claimed.RunId, "worker", verified, 50, verified ? string.Empty : "refused for the test", now, CancellationToken.None));
            if (!verified)
            {
                // The claim order is the hand-in order, so the waiting run is the one left.
                Assert.Equal(tickets[1].Ticket.Run, claimed.RunId);
            }
        }

        // With cutoffs taken for the present moment, nothing is old enough to go.
        var fresh = await store.PruneAsync(Hosting.Maintenance.Cutoffs(server.Options, server.Clock.GetUtcNow()), CancellationToken.None);
        Assert.Equal(0, fresh.Runs);
        // Computes the cutoffs as they would be a day after the retention time has passed, without
        // moving the clock. By then all three runs are old, so the two that survive do so because
        // of their state and not their age.
        var old = await store.PruneAsync(Hosting.Maintenance.Cutoffs(server.Options, server.Clock.GetUtcNow() + server.Options.RunRetention + TimeSpan.FromDays(1)),
            CancellationToken.None);
        Assert.Equal(1, old.Runs);
        Assert.Null(await store.FindRunAsync(tickets[1].Ticket.Run, CancellationToken.None));
        Assert.Equal(RunStates.Verified, (await store.FindRunAsync(tickets[0].Ticket.Run, CancellationToken.None))?.State);
        Assert.Equal(RunStates.Pending, (await store.FindRunAsync(tickets[2].Ticket.Run, CancellationToken.None))?.State);
    }

    // ---- helpers ----

    private static long RunEndpointsScore(float score) => Endpoints.RunEndpoints.BoardScore(score, new StarslingServerOptions().MaxPlausibleScore);

    /// <summary>
    /// Takes the verification service from the running server, so its counters are those of that
    /// one server. Private protected lets the derived Postgres class use it too.
    /// </summary>
    private protected static RunVerification Verification(TestServer server) => (RunVerification)server.Handle.Services.GetService(typeof(RunVerification))!;

    /// <summary>
    /// Asks the server's own seed service, since a daily run is accepted only with that server's
    /// seed for the day. The day is written as yyyy-MM-dd in the invariant culture, whatever the
    /// machine's settings.
    /// </summary>
    private static long DaySeed(TestServer server, DateOnly day)
        => ((Security.DailySeeds)server.Handle.Services.GetService(typeof(Security.DailySeeds))!).SeedOf(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

    /// <summary>The recording's text with another mode, day and seed (its inputs unchanged).</summary>
    private static string WithHeader(string text, RunMode mode, DateOnly day, long seed)
    {
        // Works on a parsed copy, so the text passed in and the shared recording stay as they are.
        var recording = InputRecording.Parse(text);
        recording.Mode = mode;
        recording.Day = day;
        recording.Seed = seed;
        return recording.ToText();
    }

    /// <summary>
    /// Creates an account over HTTP and trades the refresh credential it returns for a token. The
    /// login name also serves as the display name, and the tests use a different one for each
    /// player on a server.
    /// </summary>
    protected static async Task<Player> PlayerAsync(TestServer server, string login)
    {
        var body = JsonSerializer.Serialize(new AccountRequest { LoginName = login, Password = "correct horse", DisplayName = login }, ProtocolJson.Default.AccountRequest);
        var reply = await server.PostAsync(ApiPaths.CreateAccount(), body: body);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var grant = JsonSerializer.Deserialize(reply.ReturnValue, ProtocolJson.Default.AccountGrant)!;
        return new Player(grant.PlayerId, await server.TokenAsync(grant.PlayerId, grant.RefreshCredential));
    }

    /// <summary>The same inputs with another claimed score: another hand-in, as far as the server can tell.</summary>
    protected static string Claiming(string text, float score)
    {
        // The text must contain an outcome, because the new claim is made by changing the score in
        // the existing one.
        var recording = InputRecording.Parse(text);
        recording.Outcome = recording.Outcome!.Value with { Score = score };
        return recording.ToText();
    }

    /// <summary>
    /// Hands in a run that is expected to be accepted, failing with the server's message otherwise.
    /// Tests that expect a refusal post directly and look at the status themselves.
    /// </summary>
    protected static async Task<RunTicket> SubmitAsync(TestServer server, Player player, string text)
    {
        var reply = await server.PostAsync(ApiPaths.SubmitRun(player.Id), player.Token, text);
        Assert.True(reply.Status == HttpStatusCode.OK, $"{reply.Status}: {reply.ErrorMessage}");
        var ticket = JsonSerializer.Deserialize(reply.ReturnValue, ProtocolJson.Default.RunTicket)!;
        Assert.StartsWith("run_", ticket.Run, StringComparison.Ordinal);
        return ticket;
    }

    /// <summary>The run's ticket once its check is over (within a minute of real time).</summary>
    protected static async Task<RunTicket> SettledAsync(TestServer server, Player player, string run)
    {
        // Measured with the system clock and not with server.Clock, which the tests move by hand;
        // the replay takes real time.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var reply = await server.GetAsync(ApiPaths.RunState(player.Id, run), player.Token);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            var ticket = JsonSerializer.Deserialize(reply.ReturnValue, ProtocolJson.Default.RunTicket)!;
            // Any state other than pending ends the wait, refused included, so the caller has to
            // check which one it got.
            if (ticket.State != RunStates.Pending)
            {
                return ticket;
            }
            // Tested after the state was read, so a run that settled just before the deadline is
            // still returned.
            Assert.True(DateTime.UtcNow < deadline, "the run's check did not end");
            await Task.Delay(25);
        }
    }

    /// <summary>
    /// Reads up to ten entries as the given player. The choice of player matters, because rank,
    /// pending flag and own-entry mark are told from that player's side.
    /// </summary>
    private static async Task<LeaderboardPage> BoardAsync(TestServer server, Player player, string board)
    {
        var reply = await server.GetAsync(ApiPaths.TopOfBoard(player.Id, board, 10), player.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return JsonSerializer.Deserialize(reply.ReturnValue, ProtocolJson.Default.LeaderboardPage)!;
    }
}
