/*
 * Checks what the player sees of timed runs: the line in the result popup, the leaderboard popup
 * with its tabs and watch buttons, the daily ghost, and the playback of a fetched recording. Tests
 * that need a server go through Boot, which serves a RunServer and returns once the account is
 * signed in and the title is loaded; two others boot the harness directly. A test often changes a
 * captured local to alter the server's answers, then steps frames until the screen follows.
 * Popups, submitter and ghost are reached through static instances, so booting comes first.
 */
using System.Text.Json;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Net;
using Starsling.Protocol;
using Starsling.Services.Runs;
using Starsling.Services.Social;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Net;

/// <summary>What the player sees of timed runs: the result's line, the three boards, and watching a run from one.</summary>
[Collection(RealTimeNetworkCollection.Name)]
public sealed class TimedBoardTests : IDisposable
{
    /// <summary>
    /// Has to be wider than the name column at its smallest font size, or the checks of the
    /// shortened text would have nothing to test.
    /// </summary>
    private const string LongName = "Captain Extraordinarily-Long-Display-Name Of The Outer Rim";

    private readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        // Backwards, so the game goes before the stub server it still may be calling.
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }

        ServerEndpoint.Use((Uri?)null);
    }

    [Fact]
    public void The_result_of_a_timed_run_says_checking_then_the_verified_score_and_rank_and_says_nothing_after_an_adventure_run()
    {
        // Held false until the checking line has been asserted, so that a quick check cannot skip
        // past the pending state.
        var verified = false;
        var server = new RunServer
        {
            Submit = _ => Ticket(RunStates.Pending),
            State = _ => verified ? Ticket(RunStates.Verified, 1_234) : Ticket(RunStates.Pending),
            Top = () => new LeaderboardPage { PlayerRank = 2 },
        };
        var h = Boot(server);

        TimedRunResults.Current.Report(RunSubmissionTests.Recording());
        // The popup is given 1,300 points while the ticket will say 1,234, so the later line
        // proves that it shows the server's score.
        var result = PopupResult.Create(2, 1_300f, 3)!;
        // The standing and the label are both awaited, because the popup may pick up a change of
        // standing on a later frame.
        h.WaitFor(() => RunSubmitter.Instance!.Current!.State == RunStanding.Pending && result.RunStanding!.Text.Length > 0, "the run taken");
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Run_Checking), result.RunStanding!.Text);

        verified = true;
        // The text needs the score from the ticket and rank 2 from the leaderboard page, so it
        // matches after both answers are in.
        h.WaitFor(() => result.RunStanding.Text == GameServices.Format(ConstStringEnum.UI_Run_VerifiedRank, 1_234L, 2), "the verified line");
        PopupController.Instance!.CloseAll();

        // A new play is an adventure run: its result has no line about a check.
        h.StartPlay();
        h.Frames(2);
        GameController.Instance!.StopGame();
        var adventure = PopupResult.Create(1, 10f, 0)!;
        h.Frames(2);
        // The earlier verified run must not leak into the result of a later play that was not
        // timed.
        Assert.Equal(string.Empty, adventure.RunStanding!.Text);
    }

    /// <summary>
    /// These standings go straight to RunCheckLine without a submission; Pending and Verified are
    /// covered by the test above through a real one.
    /// </summary>
    [Theory]
    [InlineData(RunStanding.NeedsAccount, ConstStringEnum.UI_Run_NeedsAccount)]
    [InlineData(RunStanding.Waiting, ConstStringEnum.UI_Run_Waiting)]
    [InlineData(RunStanding.Refused, ConstStringEnum.UI_Run_Refused)]
    public void The_results_line_names_each_state_without_a_score(RunStanding state, ConstStringEnum text)
    {
        using var h = GameSceneHarness.Boot();
        Assert.Equal(GameServices.Text(text), RunCheckLine.TextFor(new RunSubmission("k", RunMode.Daily, state)));
    }

    [Fact]
    public void A_guest_finishing_a_timed_run_is_told_boards_need_an_account_and_nothing_is_kept()
    {
        // No preferences are prepared, so the game starts without an account.
        using var h = GameSceneHarness.Boot();
        TimedRunResults.Current.Report(RunSubmissionTests.Recording(RunMode.Daily));
        var result = PopupResult.Create(1, 50f, 0)!;
        h.Frames(2);

        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Run_NeedsAccount), result.RunStanding!.Text);
        Assert.Empty(RunSubmitter.Instance!.Outbox.Runs);
        // Stronger than an empty list: a run that was kept and then sent leaves a file holding an
        // empty list, whereas a guest's run must not create the file at all.
        Assert.False(File.Exists(RunSubmitter.Instance.Outbox.FilePath));
    }

    [Fact]
    public void The_boards_switch_by_tab_and_key_mark_verified_entries_show_the_pending_run_and_fit_long_names()
    {
        // Boards picks the page by the name in the query: null is the adventure board, and names
        // other than time attack, the daily one included, get an empty page. Both time-attack
        // entries are verified, but just the first has a run to watch, which separates the mark
        // from the button.
        var server = new RunServer
        {
            Top = () => new LeaderboardPage { PlayerRank = 0 },
            Boards = board => board switch
            {
                null => new LeaderboardPage { Entries = [Entry(1, "Ace", 500, verified: false, run: "")], PlayerRank = 0 },
                RunBoards.TimeAttack => new LeaderboardPage
                {
                    Entries = [Entry(1, LongName, 900, verified: true, run: "run-a"), Entry(2, "Bee", 700, verified: true, run: "")],
                    PlayerPending = true,
                },
                _ => new LeaderboardPage { Entries = [] },
            },
        };
        var h = Boot(server);

        var board = PopupLeaderboard.Create()!;
        h.WaitFor(() => !board.IsLoading, "the adventure board");
        Assert.Equal(LeaderboardBoard.Adventure, board.Board);
        // The mark and the button are looked up as child objects by name, so null means the row
        // was built without them and not that they are hidden.
        Assert.Null(board.Rows[0].Transform.Find("Verified"));
        Assert.Null(board.Rows[0].Transform.Find("WatchButton"));
        Assert.Equal(string.Empty, board.PendingLabel!.Text);

        board.OnClicked_TimeAttackTab();
        h.WaitFor(() => !board.IsLoading, "the time-attack board");
        Assert.Contains(server.Paths, p => p.EndsWith("?board=" + RunBoards.TimeAttack, StringComparison.Ordinal));
        Assert.NotNull(board.Rows[0].Transform.Find("Verified"));
        Assert.NotNull(board.Rows[0].Transform.Find("WatchButton"));
        // This row is verified but has an empty run id, so there is no recording to ask for and no
        // button.
        Assert.Null(board.Rows[1].Transform.Find("WatchButton"));
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Board_Pending), board.PendingLabel.Text);
        h.Frames(1);
        // The long name is cut on its one line, at a readable size, keeping as much of it as fits.
        var name = board.Rows[0].Transform.Find("Name")!.GameObject.GetComponent<UILabel>()!;
        Assert.Equal(1, name.LineCount);
        // Half a unit of tolerance absorbs rounding in the measured text width.
        Assert.True(name.PrintedSize.X <= name.Width + 0.5f, $"the name takes {name.PrintedSize.X} of {name.Width}");
        Assert.True(name.PrintedFontSize >= PopupLeaderboard.MinNameFontSize, $"the name is drawn at {name.PrintedFontSize}");
        Assert.EndsWith("…", name.Text, StringComparison.Ordinal);
        // Dropping the last character removes the ellipsis, and what remains must be an unaltered
        // beginning of the full name: "Captain Ex…" would be compared as "Captain Ex".
        Assert.StartsWith(name.Text[..^1], LongName, StringComparison.Ordinal);
        // Without a lower bound, a name cut down to almost nothing would pass the checks above.
        Assert.True(name.Text.Length > 12, $"only '{name.Text}' of the name is shown");
        Assert.Equal("Bee", board.Rows[1].Transform.Find("Name")!.GameObject.GetComponent<UILabel>()!.Text);

        // Page Down turns to the next board, as the gamepad's right shoulder does.
        h.Controls = new ControlState(ControlButtons.PageDown, false, default);
        h.Frames(1);
        h.Controls = default;
        // The board is checked along with IsLoading, because not loading is equally true of the
        // board being left.
        h.WaitFor(() => board.Board == LeaderboardBoard.Daily && !board.IsLoading, "the daily board");
        Assert.Empty(board.Rows);
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Leaderboard_NoRank), board.StatusLabel!.Text);
    }

    [Fact]
    public void The_results_board_button_opens_the_board_of_the_run_shown()
    {
        var h = Boot(new RunServer { Boards = _ => new LeaderboardPage { Entries = [] } });
        // Pairs each mode with the board its result must open.
        foreach (var (mode, board) in new[]
                 {
                     (RunMode.TimeAttack, LeaderboardBoard.TimeAttack),
                     (RunMode.Daily, LeaderboardBoard.Daily),
                     (RunMode.Adventure, LeaderboardBoard.Adventure),
                 })
        {
            // The two factories tell the popup its mode differently: the timed one receives it
            // inside TimedRunEnd, while the adventure one receives none.
            var result = mode == RunMode.Adventure
                ? PopupResult.Create(1, 10f, 0)!
                : PopupResult.CreateTimed(new TimedRunEnd(mode, 2, 200, 0, true, 4_500), practice: false)!;
            h.Frames(1);
            result.OnClicked_LeaderboardButton();
            var opened = Assert.IsType<PopupLeaderboard>(PopupController.Instance!.Peek());
            Assert.Equal(board, opened.Board);
            // Closed on each pass, so that Peek on the next one cannot return the board opened
            // here.
            PopupController.Instance.CloseAll();
            h.Frames(1);
        }
    }

    /// <summary>
    /// False lets the refresh interval run out; true has the player's own run verified, which must
    /// cause a new look well before that.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_days_board_is_asked_again_for_a_ghost_a_minute_after_an_answer_or_once_the_players_run_is_verified(bool ownRun)
    {
        // Starts false so that the first look finds an empty board, and is set once that look is
        // over.
        var best = false;
        // Submit answers Verified at once with the id run-g, the same id the daily board lists
        // once best is set.
        var server = new RunServer
        {
            Submit = _ => new StubResponse(200, StubServer.Envelope(JsonSerializer.Serialize(
                new RunTicket { Run = "run-g", State = RunStates.Verified, Score = 900, Board = RunBoards.Daily }, ProtocolJson.Default.RunTicket))),
            Boards = board => board == RunBoards.Daily && best
                ? new LeaderboardPage { Entries = [Entry(1, "Ace", 900, verified: true, run: "run-g")] }
                : new LeaderboardPage { Entries = [] },
        };
        var h = Boot(server);
        h.WaitFor(() => server.Paths.Exists(p => p.EndsWith("?board=" + RunBoards.Daily, StringComparison.Ordinal)), "the day's board asked for its best run");
        // The request is logged before it is answered, so a few more frames let the empty page
        // arrive before the ghost is checked.
        h.Frames(5);
        Assert.Null(DailyGhost.Instance!.Path);

        // Between looks its check each frame makes nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            // Called directly because the allocation counter belongs to the current thread. Fifty
            // calls make even a small allocation per frame show up.
            DailyGhost.Instance.LateUpdate();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The day's first verified run comes after the first look: the next look finds it and fetches it, a minute
        // later, or at once when it is the player's own.
        best = true;
        // The game's own clock, so the wait measured below can be compared with RefreshSeconds.
        var from = Engine.Timing.Time.RealtimeSinceStartup;
        if (ownRun)
        {
            TimedRunResults.Current.Report(RunSubmissionTests.Recording(RunMode.Daily));
        }
        else
        {
            // Turns the interval into frames, with ten to spare. If it were 60 s and a frame
            // lasted 1/60 s, this would step 3,610 frames.
            h.Frames((int)(DailyGhost.RefreshSeconds / GameSceneHarness.Frame) + 10);
        }

        // Looks for the request of run-g's recording, which can follow only from a board page
        // listing that run.
        bool Fetched() => server.Paths.Exists(p => p.EndsWith("/run-g/recording", StringComparison.Ordinal));
        if (!ownRun)
        {
            h.WaitFor(Fetched, "the day's best run fetched");
            return;
        }

        // Frames paced at a few milliseconds of real time each, so the stand-in server's answers come within a
        // few frames and the minute's own refresh cannot be what finds the run.
        h.WaitFor(() =>
        {
            Thread.Sleep(5);
            return Fetched();
        }, "the day's best run fetched");
        var waited = Engine.Timing.Time.RealtimeSinceStartup - from;
        // Half the interval is the limit, so a look caused by the regular refresh would come too
        // late to pass.
        Assert.True(waited < DailyGhost.RefreshSeconds / 2, $"the board was asked again only after {waited:0.0} s");
    }

    [Fact]
    public void A_run_on_a_board_is_fetched_and_watched_until_left_and_one_that_cannot_be_had_gives_a_notice()
    {
        var recording = RunSubmissionTests.Recording();
        // The first try to watch gets a 404; once this is set, the same entry yields the
        // recording.
        var available = false;
        var server = new RunServer
        {
            Boards = _ => new LeaderboardPage { Entries = [Entry(1, "Ace", 900, verified: true, run: "run-w")] },
            Recording = _ => available
                ? new StubResponse(200, StubServer.Envelope(recording.ToText()))
                : new StubResponse(404, StubServer.Envelope(string.Empty, "No such run.")),
        };
        var h = Boot(server);
        var board = PopupLeaderboard.Create(LeaderboardBoard.TimeAttack)!;
        h.WaitFor(() => !board.IsLoading, "the board");
        var entry = board.Page!.Entries[0];

        board.OnClicked_WatchButton(entry);
        h.WaitFor(() => PopupController.Instance!.Peek() is PopupNotice, "the notice");
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Notice_RunUnavailable), ((PopupNotice)PopupController.Instance!.Peek()!).BodyLabel!.Text);
        // A failed fetch must leave the game out of watching mode, or the second try would not
        // start from a clean state.
        Assert.False(RunWatch.IsWatching);
        // Takes the notice away so that the board is on top again for the second try.
        PopupController.Instance.CloseTopPopup();

        available = true;
        board.OnClicked_WatchButton(entry);
        h.WaitFor(() => RunWatch.IsWatching, "the watch");
        Assert.Contains(server.Paths, p => p.EndsWith("/run-w/recording", StringComparison.Ordinal));
        // The seed went through text, envelope and parser, so finding it in the playback shows
        // that the fetched recording is the one being played.
        Assert.Equal(recording.Seed, RunWatch.Director!.Playback!.Seed);
        // IsWatching can be true before play begins, so this waits for the run itself; going back
        // then has to end a run in progress.
        h.RunUntil(() => PlayRunDirector.RunInProgress, 300, "the watched run's start");
        h.PressBack();
        Assert.False(RunWatch.IsWatching);
        // Leaving a watched run must return to the title, without staying in play.
        Assert.True(UIController.Instance!.TitleUIController!.IsTitleShowing);
    }

    private GameSceneHarness Boot(RunServer server)
    {
        var stub = new StubServer(server.Handle);
        owned.Add(stub);
        var h = GameSceneHarness.Boot(server: stub.BaseAddress, prepare: p =>
        {
            p.SetString(SocialAccountStore.AccountIdKey, PlayerIds.AccountPrefix + new string('d', 32));
            p.SetString(SocialAccountStore.CredentialKey, "credential-of-the-account");
            p.SetInt(Starsling.Player.DataManager.SocialLoginKey, 1);
        }, waitForBoot: false);
        owned.Add(h);
        h.WaitFor(() => h.Game.Initialized && SocialManager.IsAuthenticated && NetworkAPI.Client.IsIdle, "the signed-in start");
        // Sign-in can finish before the title has loaded, and the popups and the return to the
        // title tested here build on that screen.
        h.WaitFor(() => UIController.Instance!.TitleUIController!.IsLoaded, "the title");
        return h;
    }

    /// <summary>
    /// An empty run means that the entry has no recording to watch.
    /// </summary>
    private static LeaderboardEntry Entry(int rank, string name, long score, bool verified, string run) =>
        new() { Rank = rank, DisplayName = name, Score = score, Verified = verified, Run = run };

    /// <summary>
    /// The run id is fixed, which is enough for a test that submits a single run.
    /// </summary>
    private static StubResponse Ticket(string state, long score = 0) =>
        new(200, StubServer.Envelope(JsonSerializer.Serialize(new RunTicket { Run = "run-r", State = state, Score = score, Board = RunBoards.TimeAttack },
            ProtocolJson.Default.RunTicket)));
}
