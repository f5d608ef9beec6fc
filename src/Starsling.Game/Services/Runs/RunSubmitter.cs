using System.Globalization;
using Starsling.Core;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Engine.Platform;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Services.Social;

namespace Starsling.Services.Runs;

/// <summary>
/// Hands every finished timed run to the server for its check and follows it until the server has decided.
/// <para>
/// A run announced by <see cref="TimedRunResults"/> is kept in the <see cref="RunOutbox"/> at once, under the
/// account that played it (a guest's run is not kept: boards need an account). While that account is signed in with
/// a token, each kept run is sent (its recording's text as the body) until the server takes it and answers a ticket;
/// then the ticket is kept with it and only asked after, with growing pauses (1 s doubling to 30 s, at most
/// <see cref="MaxChecks"/> times a session), until the run is verified or refused, when it leaves the outbox.
/// No word from the server waits 5 s, doubling to 5 minutes; a full queue (503) waits its Retry-After.
/// </para>
/// <para>
/// One run, one entry: a run announced again while it is kept is the same run, not a second one; it is handed in
/// only while it holds no ticket, and its text is sent byte for byte the same every time (the text names the build,
/// seed, day, every frame and the claimed result). A repeat can happen only when an answer was lost on its way back
/// (the request client also sends a timed-out request again), and the server recognises a recording it already
/// holds by that text and answers its ticket again.
/// </para>
/// Main loop only.
/// </summary>
public sealed class RunSubmitter : Singleton<RunSubmitter>, IUpdatable
{
    /// <summary>The most checks asked of one run in one session.</summary>
    public const int MaxChecks = 20;

    /// <summary>The longest wait asked for by a Retry-After that is honoured (longer ones are cut to this).</summary>
    public const double MaxRetryAfterSeconds = 600;

    private readonly Dictionary<string, RunSubmission> submissions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Schedule> schedules = new(StringComparer.Ordinal);
    private TimedRunResults? results;
    private RunOutbox? outbox;
    private bool inFlight;
    private bool wasPlaying;

    /// <summary>The timed run of the current play (or of the play that just ended), or null.</summary>
    public RunSubmission? Current { get; private set; }

    /// <summary>The runs kept for the server (opened from the data folder on first use).</summary>
    public RunOutbox Outbox => outbox ??= RunOutbox.Open(Path.GetDirectoryName(Preferences.Shared.FilePath)!);

    /// <summary>True while a request of this submitter is on its way.</summary>
    public bool IsBusy => inFlight;

    /// <summary>Where the kept run <paramref name="key"/> stands, or null when none is known.</summary>
    public RunSubmission? Find(string key) => submissions.GetValueOrDefault(key);

    /// <summary>Told when a run's state changes (sent, checked, decided).</summary>
    public event Action<RunSubmission>? Changed;

    protected override void OnEnable()
    {
        results = SceneState<TimedRunResults>.Of(GameObject.Scene);
        results.Finished += OnRunFinished;
    }

    protected override void OnDisable()
    {
        if (results is not null)
        {
            results.Finished -= OnRunFinished;
            results = null;
        }
    }

    /// <summary>Takes a finished timed run: kept for its account and sent when the server can be reached.</summary>
    public void OnRunFinished(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (RecordGuard.IsWatching)
        {
            // A run watched from a board is someone else's, played again: it is never handed in.
            return;
        }

        var owner = OwnerOfNewRuns();
        if (owner is null)
        {
            Current = new RunSubmission(string.Empty, recording.Mode, RunStanding.NeedsAccount);
            Changed?.Invoke(Current);
            return;
        }

        var text = recording.ToText();
        if (Outbox.Runs.FirstOrDefault(r => r.Owner == owner && r.Recording == text) is { } kept)
        {
            // The same run announced again (a replay of it, say): it is the run already kept, not a second one.
            Current = Track(kept);
            Changed?.Invoke(Current);
            return;
        }

        var run = new QueuedRun
        {
            Key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            Owner = owner,
            Recording = text,
            Mode = recording.Mode.ToName(),
        };
        Outbox.Add(run);
        Current = Track(run);
        Changed?.Invoke(Current);
    }

    public void Update()
    {
        var playing = GameController.Exists && GameController.Instance is { IsGamePlaying: true };
        if (playing && !wasPlaying && !RecordGuard.IsWatching)
        {
            // A new play: the result's line belongs to the run it will end with.
            Current = null;
        }

        wasPlaying = playing;
        if (inFlight || !SocialManager.IsAuthenticated)
        {
            return;
        }

        var account = SocialManager.ID;
        var now = Time.RealtimeSinceStartup;
        foreach (var run in Outbox.Runs)
        {
            if (run.Owner != account)
            {
                continue;
            }

            var schedule = ScheduleOf(run.Key);
            if (schedule.NextTry > now)
            {
                continue;
            }

            if (run.Ticket.Length == 0)
            {
                Submit(account, run, schedule);
            }
            else
            {
                Check(account, run, schedule);
            }

            return;
        }
    }

    /// <summary>The account a run finished now belongs to: the signed-in one, or the kept one while offline; null for a guest.</summary>
    private static string? OwnerOfNewRuns()
    {
        if (SocialManager.IsConnected)
        {
            return SocialManager.ID;
        }

        return SocialAccountStore.HasAccount ? SocialAccountStore.AccountId : null;
    }

    private RunSubmission Track(QueuedRun run)
    {
        if (!submissions.TryGetValue(run.Key, out var submission))
        {
            RunModeNames.TryParse(run.Mode, out var mode);
            submission = new RunSubmission(run.Key, mode, run.Ticket.Length == 0 ? RunStanding.Waiting : RunStanding.Pending);
            submissions[run.Key] = submission;
        }

        return submission;
    }

    private Schedule ScheduleOf(string key)
    {
        if (!schedules.TryGetValue(key, out var schedule))
        {
            schedule = new Schedule();
            schedules[key] = schedule;
        }

        return schedule;
    }

    private void Submit(string account, QueuedRun run, Schedule schedule)
    {
        inFlight = true;
        RunClient.Submit(account, run.Recording, (ticket, status, error, headers) =>
        {
            inFlight = false;
            var submission = Track(run);
            if (ticket is not null)
            {
                run.Ticket = ticket.Run;
                Outbox.Save();
                schedule.Failures = 0;
                Log.Notice("Timed run handed in : {0}", ticket.State);
                Apply(account, run, schedule, ticket);
                return;
            }

            if (status is >= 200 and <= 299)
            {
                Log.Warning("The server took a timed run without a ticket; it is sent again later");
                WaitAfterFailure(schedule);
                return;
            }

            switch (status)
            {
                case 503:
                    var wait = RetryAfterSeconds(headers) ?? FailureWait(schedule.Failures);
                    schedule.NextTry = Time.RealtimeSinceStartup + wait;
                    Log.Notice("The server's run queue is full : again in {0} s", wait.ToString("0", CultureInfo.InvariantCulture));
                    break;
                case 408 or 401 or 403 or 429 or >= 500:
                    WaitAfterFailure(schedule);
                    break;
                default:
                    // The server read the run and will not take it (too large, another build or day, malformed).
                    Log.Notice("Timed run refused : {0} {1}", status, error);
                    Decide(run, submission, RunStanding.Refused, error ?? string.Empty);
                    break;
            }
        });
    }

    private void Check(string account, QueuedRun run, Schedule schedule)
    {
        inFlight = true;
        RunClient.State(account, run.Ticket, (ticket, status) =>
        {
            inFlight = false;
            if (ticket is not null)
            {
                schedule.Failures = 0;
                Apply(account, run, schedule, ticket);
                return;
            }

            if (status == 404)
            {
                // The server holds nothing under this ticket (its store was rebuilt): the run can be handed in again.
                Log.Notice("The server no longer knows a timed run; it is handed in again");
                run.Ticket = string.Empty;
                Outbox.Save();
                Track(run).State = RunStanding.Waiting;
                return;
            }

            WaitAfterFailure(schedule);
        });
    }

    private void Apply(string account, QueuedRun run, Schedule schedule, RunTicket ticket)
    {
        var submission = Track(run);
        submission.Board = ticket.Board;
        switch (ticket.State)
        {
            case RunStates.Verified:
                submission.Score = ticket.Score;
                submission.Practice = ticket.Practice;
                Decide(run, submission, RunStanding.Verified, string.Empty);
                if (!ticket.Practice && ticket.Board.Length > 0)
                {
                    LoadRank(account, submission);
                }

                break;
            case RunStates.Refused:
                Log.Notice("Timed run refused : {0}", ticket.Error);
                Decide(run, submission, RunStanding.Refused, ticket.Error);
                break;
            default:
                submission.State = RunStanding.Pending;
                schedule.Checks++;
                schedule.NextTry = schedule.Checks >= MaxChecks
                    ? double.PositiveInfinity
                    : Time.RealtimeSinceStartup + Math.Min(30d, Math.Pow(2d, schedule.Checks - 1));
                Changed?.Invoke(submission);
                break;
        }
    }

    private void LoadRank(string account, RunSubmission submission)
    {
        inFlight = true;
        RunClient.Top(account, submission.Board, 1, (page, _) =>
        {
            inFlight = false;
            if (page is { PlayerRank: > 0 })
            {
                submission.Rank = page.PlayerRank;
                Changed?.Invoke(submission);
            }
        });
    }

    private void Decide(QueuedRun run, RunSubmission submission, RunStanding state, string error)
    {
        submission.State = state;
        submission.Error = error;
        Outbox.Remove(run.Key);
        schedules.Remove(run.Key);
        Changed?.Invoke(submission);
    }

    private static void WaitAfterFailure(Schedule schedule)
    {
        schedule.NextTry = Time.RealtimeSinceStartup + FailureWait(schedule.Failures);
        schedule.Failures++;
    }

    private static double FailureWait(int failures) => Math.Min(300d, 5d * Math.Pow(2d, Math.Min(failures, 10)));

    /// <summary>The wait a Retry-After header asks for: seconds, or an HTTP date; null when none is given or it does not read.</summary>
    internal static double? RetryAfterSeconds(IReadOnlyDictionary<string, string> headers)
    {
        if (!headers.TryGetValue("Retry-After", out var value) || string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        if (double.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
        {
            return Math.Clamp(seconds, 1d, MaxRetryAfterSeconds);
        }

        if (DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
        {
            return Math.Clamp((at - Net.TimeManager.UtcNow).TotalSeconds, 1d, MaxRetryAfterSeconds);
        }

        return null;
    }

    private sealed class Schedule
    {
        public double NextTry;
        public int Failures;
        public int Checks;
    }
}
