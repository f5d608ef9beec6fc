/*
 * Boots the whole game against a local HTTP stub and drives timed runs through submission,
 * checking, refusal, retry and restart. Boot serves a RunServer through a StubServer and signs the
 * game in. A test then reports a recording to TimedRunResults.Current, steps frames until the run
 * reaches a standing, and compares the outbox with the requests RunServer logged. RunServer routes
 * by path prefix and leaves the run endpoints to delegates set by the test. RunSubmitter and the
 * server address are process-wide, so a test boots before it reads them and Dispose resets the
 * address. The outbox test works on files alone, without a game.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Services.Runs;
using Starsling.Services.Social;

namespace Starsling.Tests.Net;

/// <summary>
/// Timed runs handed to a stand-in server: taken once, asked after until decided, kept on the device while the
/// server cannot take them, and never lost by a restart.
/// </summary>
[Collection(RealTimeNetworkCollection.Name)]
public sealed class RunSubmissionTests : IDisposable
{
    /// <summary>
    /// SignedIn stores this id in the preferences, and the offline test expects it again as the
    /// owner of the kept run and in the path of the request that sends it.
    /// </summary>
    private static readonly string AccountId = PlayerIds.AccountPrefix + new string('c', 32);

    /// <summary>
    /// Add a resource after whatever it depends on, because Dispose walks this list backwards.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        // Last added goes first: the game stops before the stub it calls, and a data folder added
        // ahead of both is deleted when nothing here uses its files any more.
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }

        // The address is static state, so without this reset the next test in the process would
        // inherit the address of a closed stub.
        ServerEndpoint.Use((Uri?)null);
    }

    /// <summary>A finished timed run; the server stand-in never plays it, so any frames do.</summary>
    internal static InputRecording Recording(RunMode mode = RunMode.TimeAttack, float score = 123.5f)
    {
        // Day is filled in for a daily run and stays null for the other modes. The default score
        // of 123.5 differs from the scores the tickets carry, so a test can tell the device's
        // number from the server's.
        var recording = new InputRecording { Mode = mode, Seed = 77, ViewWidth = 540, ViewHeight = 960, Day = mode == RunMode.Daily ? new DateOnly(2027, 1, 4) : null };
        recording.Frames.Add(new RecordedInput(270f, 200f, false, false, false));
        recording.Frames.Add(new RecordedInput(270f, 200f, true, true, false));
        recording.Frames.Add(new RecordedInput(280f, 120f, false, false, true));
        recording.Outcome = new RunOutcome(2, score, 3, 0xabcdef, 3);
        return recording;
    }

    [Fact]
    public void A_run_is_handed_in_once_then_asked_after_with_pauses_until_verified_and_its_rank_is_shown()
    {
        // Counts the calls to State: the first two see 1 and 2 and answer Pending, the third sees
        // 3 and answers Verified with 120 points.
        var checks = 0;
        var server = new RunServer
        {
            Submit = _ => Ticket("run-1", RunStates.Pending),
            State = _ => ++checks < 3 ? Ticket("run-1", RunStates.Pending) : Ticket("run-1", RunStates.Verified, score: 120),
            Top = () => new LeaderboardPage { PlayerRank = 4 },
        };
        var h = Boot(server);
        var recording = Recording();

        TimedRunResults.Current.Report(recording);
        // Read without stepping a frame, which requires Report to register the run before it
        // returns.
        var run = RunSubmitter.Instance!.Current!;
        // The same run announced again while kept is that run, not a second entry.
        TimedRunResults.Current.Report(InputRecording.Parse(recording.ToText()));
        Assert.Same(run, RunSubmitter.Instance.Current);
        Assert.Single(RunSubmitter.Instance.Outbox.Runs);
        // The ticket built here has no rank; the 4 comes from Top through a separate leaderboard
        // request. Waiting for the standing alone could read Rank too early.
        h.WaitFor(() => run.State == RunStanding.Verified && run.Rank > 0, "the verified run and its rank");

        var submits = server.Requests("POST", "/runs/");
        // A single POST also proves that the repeated report sent nothing, and the equal body
        // shows that the recording travels unchanged as its own text.
        Assert.Equal(recording.ToText(), Assert.Single(submits).Body);
        Assert.Equal(3, server.Requests("GET", "/runs/").Count);
        // The 120 is the server's score from the ticket and replaces the 123.5 the device
        // recorded.
        Assert.Equal((120L, 4, false), (run.Score, run.Rank, run.Practice));
        Assert.Empty(RunSubmitter.Instance.Outbox.Runs);
        // Emptying the outbox rewrites its file as an empty list instead of deleting it, so a
        // restart finds nothing to send.
        Assert.Equal("[]", File.ReadAllText(RunSubmitter.Instance.Outbox.FilePath));
        // The checks waited 1 s and 2 s between them: the pauses grow.
        var times = server.Times("GET", "/runs/");
        // Arrival times are real seconds, which vary with the load of the machine, so the two gaps
        // are compared with each other and not with fixed lengths.
        Assert.True(times[2] - times[1] > times[1] - times[0], "the pauses between checks should grow");
    }

    /// <summary>
    /// A refusal can come by two routes: the POST itself answers 400 and no ticket exists, or the
    /// POST is accepted as Pending and a later check answers Refused.
    /// </summary>
    [Theory]
    [InlineData(400, "")]
    [InlineData(200, RunStates.Refused)]
    public void A_refused_run_is_shown_refused_and_forgotten(int submitStatus, string ticketState)
    {
        var server = new RunServer
        {
            Submit = _ => submitStatus == 200
                ? Ticket("run-2", RunStates.Pending)
                : new StubResponse(submitStatus, StubServer.Envelope(string.Empty, "The recording does not reproduce.")),
            State = _ => Ticket("run-2", ticketState, error: "The recording does not reproduce."),
        };
        var h = Boot(server);

        TimedRunResults.Current.Report(Recording());
        var run = RunSubmitter.Instance!.Current!;
        h.WaitFor(() => run.State == RunStanding.Refused, "the refusal");

        // The text arrives in the envelope's error message on the 400 route and in the ticket's
        // Error on the other; both must end up in the same place.
        Assert.Equal("The recording does not reproduce.", run.Error);
        Assert.Empty(RunSubmitter.Instance.Outbox.Runs);
        // Three more seconds pass so that a run sent again after its refusal would show in the
        // count below. That count is three POSTs in all for a 400 and one for a run that got a
        // ticket.
        h.Seconds(3);
        Assert.Equal(submitStatus == 200 ? 1 : 3, server.Requests("POST", "/runs/").Count);
    }

    [Fact]
    public void A_full_queue_is_asked_again_only_after_its_Retry_After()
    {
        // Captured by Submit, so clearing it later changes the answer of the running server from
        // 503 to a verified ticket.
        var busy = true;
        var server = new RunServer
        {
            Submit = _ => busy
                ? new StubResponse(503, StubServer.Envelope(string.Empty, "Too many runs wait."), new Dictionary<string, string> { ["Retry-After"] = "4" })
                : Ticket("run-3", RunStates.Verified, score: 90),
        };
        var h = Boot(server);

        TimedRunResults.Current.Report(Recording());
        var run = RunSubmitter.Instance!.Current!;
        // Handle logs a request before Submit answers it, so a count of 1 can be seen while the
        // answer is still being chosen. Waiting for IsBusy to clear as well keeps the first try
        // from reading the changed flag.
        h.WaitFor(() => server.Requests("POST", "/runs/").Count == 1 && RunSubmitter.Instance.IsBusy == false, "the first refusal");
        busy = false;
        // Taken a little after the refusal was handled, so the measured wait comes out slightly
        // short: with a refusal at 10.00 s noticed at 10.05 s, a resend at 14.00 s measures 3.95
        // s. The limit of 3.9 leaves room for that.
        var refusedAt = h.Scene.Time.Realtime;
        h.WaitFor(() => run.State == RunStanding.Verified, "the run taken at the second try");

        Assert.Equal(2, server.Requests("POST", "/runs/").Count);
        Assert.True(h.Scene.Time.Realtime - refusedAt >= 3.9, $"sent again after {h.Scene.Time.Realtime - refusedAt:0.00} s");
        Assert.Equal(90, run.Score);
    }

    [Fact]
    public void A_run_finished_offline_is_kept_through_a_restart_and_sent_once_the_server_answers()
    {
        // One folder serves both boots, which is how the outbox file reaches the second one.
        var dataDir = Directory.CreateTempSubdirectory("starsling-runs-").FullName;
        owned.Add(new DeleteFolder(dataDir));
        var recording = Recording(RunMode.Daily);
        string prefs;
        string identity;
        using (var offline = GameSceneHarness.Boot(server: new Uri("http://127.0.0.1:9/"), dataDir: dataDir, prepare: SignedIn, waitForBoot: false))
        {
            // Sign-in cannot succeed without a server, so this waits for the account switch to end
            // and not for authentication, as Boot does.
            offline.WaitFor(() => offline.Game.Initialized && !SocialManager.IsSwitching, "the offline start");
            Assert.False(SocialManager.IsAuthenticated);
            TimedRunResults.Current.Report(recording);
            var run = RunSubmitter.Instance!.Current!;
            offline.Seconds(2);
            Assert.Equal(RunStanding.Waiting, run.State);
            var kept = Assert.Single(RunSubmitter.Instance.Outbox.Runs);
            // The owner is stored with the run so that it can be sent for the right account after
            // a restart. The empty ticket marks a run the server has not taken yet.
            Assert.Equal((AccountId, string.Empty), (kept.Owner, kept.Ticket));
            // Preferences and identity are flushed and read as text while the first game still
            // exists, then handed to the second boot, which would otherwise start without the
            // account.
            offline.Prefs.Save();
            PlayerIdentityStore.Store.Save();
            prefs = File.ReadAllText(offline.Prefs.FilePath);
            identity = File.ReadAllText(Path.Combine(dataDir, PlayerIdentityStore.FileName));
        }

        var server = new RunServer { Submit = _ => Ticket("run-4", RunStates.Verified, score: 123) };
        var stub = new StubServer(server.Handle);
        owned.Add(stub);
        var h = GameSceneHarness.Boot(server: stub.BaseAddress, dataDir: dataDir, preferencesFileText: prefs, identityFileText: identity, waitForBoot: false);
        owned.Add(h);
        // Nothing is reported in this second session, so the POST can come from the kept file
        // alone. The outbox must also be empty, since the request is logged before its answer
        // arrives.
        h.WaitFor(() => server.Requests("POST", "/runs/").Count == 1 && RunSubmitter.Instance!.Outbox.Runs.Count == 0, "the kept run sent");

        Assert.Equal(recording.ToText(), server.Requests("POST", "/runs/")[0].Body);
        Assert.Contains("/runs/" + ProjectInfo.ProjectNumber + "/" + AccountId, server.Requests("POST", "/runs/")[0].Path, StringComparison.Ordinal);
        // Gives a second sending of the same run time to appear before the requests are counted
        // again.
        h.Seconds(3);
        Assert.Single(server.Requests("POST", "/runs/"));
    }

    [Fact]
    public void A_damaged_outbox_is_set_aside_and_a_full_one_drops_its_oldest_run_not_yet_taken()
    {
        var dir = Directory.CreateTempSubdirectory("starsling-outbox-").FullName;
        owned.Add(new DeleteFolder(dir));
        // Text that does not parse must neither throw nor be lost: Open starts with an empty list
        // and moves the old file to a name ending in .damaged.
        File.WriteAllText(Path.Combine(dir, RunOutbox.FileName), "{ not json");
        var outbox = RunOutbox.Open(dir);
        Assert.Empty(outbox.Runs);
        Assert.True(File.Exists(Path.Combine(dir, RunOutbox.FileName + ".damaged")));

        // The ticket marks this run as already taken by the server, which protects it from being
        // dropped although it is the oldest.
        outbox.Add(new QueuedRun { Key = "taken", Owner = AccountId, Recording = "r", Ticket = "t" });
        // With the taken run this makes one more than fits. If Capacity were 3, adding k0, k1 and
        // k2 would leave taken, k1 and k2.
        for (var i = 0; i < RunOutbox.Capacity; i++)
        {
            outbox.Add(new QueuedRun { Key = "k" + i, Owner = AccountId, Recording = "r" });
        }

        // No save is called, so reading the runs back from disk shows that Add itself writes the
        // file.
        var reopened = RunOutbox.Open(dir);
        Assert.Equal(RunOutbox.Capacity, reopened.Runs.Count);
        Assert.Equal("taken", reopened.Runs[0].Key);
        Assert.DoesNotContain(reopened.Runs, r => r.Key == "k0");
    }

    private GameSceneHarness Boot(RunServer server)
    {
        var stub = new StubServer(server.Handle);
        owned.Add(stub);
        var h = GameSceneHarness.Boot(server: stub.BaseAddress, prepare: SignedIn, waitForBoot: false);
        owned.Add(h);
        // The client must be idle too, so that requests belonging to the sign-in are over before a
        // test begins to count or wait.
        h.WaitFor(() => h.Game.Initialized && SocialManager.IsAuthenticated && NetworkAPI.Client.IsIdle, "the signed-in start");
        return h;
    }

    /// <summary>
    /// Leaves the preferences as an earlier sign-in would, so the game starts with an account and
    /// no login screen has to be driven.
    /// </summary>
    private static void SignedIn(Starsling.Engine.Platform.Preferences p)
    {
        p.SetString(SocialAccountStore.AccountIdKey, AccountId);
        p.SetString(SocialAccountStore.CredentialKey, "credential-of-the-account");
        p.SetInt(DataManager.SocialLoginKey, 1);
    }

    /// <summary>
    /// The ticket is serialized twice over: first to JSON, then as a string inside the envelope's
    /// return value, which is where the client looks for it.
    /// </summary>
    private static StubResponse Ticket(string run, string state, long score = 0, string error = "") =>
        new(200, StubServer.Envelope(JsonSerializer.Serialize(new RunTicket
        {
            Run = run, State = state, Score = score, Error = error, Board = RunBoards.TimeAttack,
        }, ProtocolJson.Default.RunTicket)));

    private sealed class DeleteFolder(string path) : IDisposable
    {
        public void Dispose()
        {
            // A folder that cannot be deleted is left behind, so that an I/O error during clean-up
            // does not fail a test that passed.
            try
            {
                Directory.Delete(path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>
/// A stand-in for the game server of a signed-in player: tokens, an empty record, and the timed-run endpoints
/// answered by the test's functions. Every request is kept with the time it arrived.
/// </summary>
internal sealed class RunServer
{
    /// <summary>
    /// StubServer may handle several connections at once while the test thread reads, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(StubRequest Request, double Seconds)> seen = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public Func<StubRequest, StubResponse> Submit { get; init; } = _ => new StubResponse(503, StubServer.Envelope(string.Empty, "busy"));

    public Func<StubRequest, StubResponse> State { get; init; } = _ => new StubResponse(404, StubServer.Envelope(string.Empty, "No such run."));

    public Func<StubRequest, StubResponse> Recording { get; init; } = _ => new StubResponse(404, StubServer.Envelope(string.Empty, "No such run."));

    public Func<LeaderboardPage> Top { get; init; } = () => new LeaderboardPage();

    /// <summary>The page of a board by its name (null for the adventure board); <see cref="Top"/> when not given.</summary>
    public Func<string?, LeaderboardPage>? Boards { get; init; }

    /// <summary>Every path asked, in order.</summary>
    public List<string> Paths => seen.Select(s => s.Request.Path).ToList();

    /// <summary>
    /// Fetches of a recording are left out, so a GET count under /runs/ means checks of a run's
    /// state.
    /// </summary>
    public List<StubRequest> Requests(string method, string prefix) =>
        seen.Where(s => s.Request.Method == method && s.Request.Path.StartsWith(prefix, StringComparison.Ordinal) && !s.Request.Path.EndsWith("/recording", StringComparison.Ordinal))
            .Select(s => s.Request).ToList();

    /// <summary>
    /// Unlike Requests, this keeps recording fetches, so the two lists match index by index while
    /// no recording has been fetched.
    /// </summary>
    public List<double> Times(string method, string prefix) =>
        seen.Where(s => s.Request.Method == method && s.Request.Path.StartsWith(prefix, StringComparison.Ordinal)).Select(s => s.Seconds).ToList();

    public StubResponse Handle(StubRequest request)
    {
        // Logged before routing, so a test can see a request whose answer the game has not
        // received yet.
        seen.Enqueue((request, clock.Elapsed.TotalSeconds));
        var path = request.Path;
        if (path.StartsWith("/jwttoken/", StringComparison.Ordinal))
        {
            return new StubResponse(200, StubServer.Envelope("token-of-the-account"));
        }

        if (path.StartsWith("/user/", StringComparison.Ordinal))
        {
            if (request.Method == "GET")
            {
                var record = UserDataLocalCopy.CreateFresh();
                record.UserIndex = 7;
                return new StubResponse(200, StubServer.Envelope(UserDataJson.Write(record)));
            }

            return new StubResponse(200, StubServer.Envelope(string.Empty));
        }

        if (path.StartsWith("/runs/", StringComparison.Ordinal))
        {
            // The order matters: a GET ending in /recording must be picked out before the rest
            // falls through to State.
            return request.Method == "POST" ? Submit(request) : path.EndsWith("/recording", StringComparison.Ordinal) ? Recording(request) : State(request);
        }

        if (path.StartsWith("/leaderboard/", StringComparison.Ordinal) && path.Contains("/top/", StringComparison.Ordinal))
        {
            var query = path.IndexOf("?board=", StringComparison.Ordinal);
            // Skips the seven characters of "?board=" and unescapes all that follows, so board has
            // to be the last query parameter. A path without it passes null, the adventure board.
            var page = Boards is null ? Top() : Boards(query < 0 ? null : Uri.UnescapeDataString(path[(query + 7)..]));
            return new StubResponse(200, StubServer.Envelope(JsonSerializer.Serialize(page, ProtocolJson.Default.LeaderboardPage)));
        }

        // Other calls get an empty success, so traffic a test does not care about causes no errors
        // or retries.
        return new StubResponse(200, StubServer.Envelope(string.Empty));
    }
}
