using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Protocol;
using Starsling.Server.Hosting;
using Starsling.Server.Runs;
using Starsling.Server.Storage;

namespace Starsling.Server.Endpoints;

/// <summary>
/// Timed runs handed in with their recordings: taken after the checks that need no replay (size, form, frames,
/// build, mode, the daily seed), queued, and checked by playing them again (<see cref="RunVerification"/>);
/// where each stands; and the recordings of the runs on the boards, for every account to watch.
/// </summary>
internal static class RunEndpoints
{
    /// <summary>What a full queue tells the client to wait before handing the run in again, in seconds.</summary>
    public const int RetryAfterSeconds = 10;

    public static void Map(IEndpointRouteBuilder app, ServerServices services, RunVerification verification)
    {
        app.MapPost("/runs/{project}/{id}", context => SubmitAsync(context, services, verification));
        app.MapGet("/runs/{project}/{id}/{run}", context => StateAsync(context, services));
        app.MapGet("/runs/{project}/{id}/{run}/recording", context => RecordingAsync(context, services));
    }

    /// <summary>The board of a timed run: the time-attack board, or the daily board of its day.</summary>
    public static string DailyBoard(string day) => RunBoards.Daily + "-" + day;

    /// <summary>A run's score as the boards keep it: the whole height reached, within the plausible range.</summary>
    public static long BoardScore(float score, long max)
        => float.IsFinite(score) ? (long)Math.Clamp(Math.Floor(score), 0, max) : 0;

    private static async Task SubmitAsync(HttpContext context, ServerServices services, RunVerification verification)
    {
        var id = LeaderboardEndpoints.RequireAccount(context);
        var options = services.Options;
        var body = await RequestContext.BodyAsync(context, options.MaxRunBytes);
        if (!await services.Limits.TryTakeAsync("runs", id, options.RunSubmissionsPerMinute, context.RequestAborted))
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, "Too many runs handed in; try again later.");
        }
        if (await services.Store.FindAccountAsync(id, context.RequestAborted) is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "No account for this id.");
        }

        var text = Encoding.UTF8.GetString(body.Span);
        var recording = Check(text, services, verification);
        var claimed = recording.Outcome!.Value;
        var day = recording.Day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var board = day is null ? RunBoards.TimeAttack : DailyBoard(day);
        var row = new RunRow(RunId(id, text), id, board,
            recording.Mode.ToName(), day, recording.Seed, recording.Build, text, BoardScore(claimed.Score, options.MaxPlausibleScore),
            RunStates.Pending, 0, false, string.Empty, services.NowMs);
        var stored = await services.Store.SubmitRunAsync(row, options.MaxPendingRuns, options.MaxPendingRunsPerPlayer, context.RequestAborted);
        if (stored is RunSubmission.QueueFull or RunSubmission.PlayerQueueFull)
        {
            verification.Metrics.Refused(stored == RunSubmission.QueueFull ? "queue_full" : "player_queue_full");
            context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, stored == RunSubmission.QueueFull
                ? "Too many runs are waiting for their check; hand the run in again later."
                : "Your earlier runs are still waiting for their check; hand this one in again later.");
        }
        if (stored == RunSubmission.AlreadyHeld && await services.Store.FindRunAsync(row.RunId, context.RequestAborted) is { } held)
        {
            // A retry of a run already taken (its first answer was lost): the same ticket, no second entry.
            await Envelope.Ok(context, JsonSerializer.Serialize(Ticket(held), ProtocolJson.Default.RunTicket));
            return;
        }
        verification.Metrics.Submitted();
        verification.Wake();
        var ticket = new RunTicket { Run = row.RunId, State = RunStates.Pending, Board = board, Practice = stored == RunSubmission.StoredAsPractice };
        await Envelope.Ok(context, JsonSerializer.Serialize(ticket, ProtocolJson.Default.RunTicket));
    }

    /// <summary>The checks a run passes before it is queued; each refusal is counted by its reason and answered 400.</summary>
    private static InputRecording Check(string text, ServerServices services, RunVerification verification)
    {
        var options = services.Options;
        InputRecording recording;
        try
        {
            recording = InputRecording.Parse(text, options.MaxRunFrames);
        }
        catch (InvalidDataException e)
        {
            throw Refuse(verification, "unreadable", "The recording cannot be read: " + e.Message);
        }
        if (recording.Outcome is null)
        {
            throw Refuse(verification, "unreadable", "The recording holds no result.");
        }
        if (!verification.CanPlay(recording.Build))
        {
            throw Refuse(verification, "build", recording.Build.Length == 0
                ? "The recording does not name its build."
                : $"This server cannot play recordings of build {recording.Build}.");
        }
        if (!recording.Mode.IsTimed())
        {
            throw Refuse(verification, "mode", "Only time-attack and daily runs are checked.");
        }
        if (recording.Mode == RunMode.Daily)
        {
            if (recording.Day is not { } day)
            {
                throw Refuse(verification, "day", "A daily run must name its day.");
            }
            var now = services.Clock.GetUtcNow().UtcDateTime;
            var today = DateOnly.FromDateTime(now);
            var yesterdayStill = day == today.AddDays(-1) && now - now.Date < options.DailyRunGrace;
            if (day != today && !yesterdayStill)
            {
                throw Refuse(verification, "day", "The daily run is not of today.");
            }
            if (recording.Seed != services.Daily.SeedOf(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)))
            {
                throw Refuse(verification, "seed", "The run's seed is not the day's.");
            }
        }
        else
        {
            // A time-attack run's seed is the player's own; a day named with it means nothing.
            recording.Day = null;
        }
        return recording;
    }

    private static ApiException Refuse(RunVerification verification, string reason, string message)
    {
        verification.Metrics.Refused(reason);
        return new ApiException(StatusCodes.Status400BadRequest, message);
    }

    private static async Task StateAsync(HttpContext context, ServerServices services)
    {
        var id = LeaderboardEndpoints.RequireAccount(context);
        var runId = RequestContext.Id(context, "run");
        var row = await services.Store.FindRunAsync(runId, context.RequestAborted);
        if (row is null || row.PlayerId != id)
        {
            // Another player's run is not told apart from no run.
            throw new ApiException(StatusCodes.Status404NotFound, "No such run.");
        }
        await Envelope.Ok(context, JsonSerializer.Serialize(Ticket(row), ProtocolJson.Default.RunTicket));
    }

    private static RunTicket Ticket(RunRow row)
        => new() { Run = row.RunId, State = row.State, Board = row.Board, Score = row.Score, Practice = row.Practice, Error = row.Error };

    /// <summary>
    /// A run's id: a digest of the player and the recording's text, so the same run handed in again (a retry after a
    /// lost answer) is known as the one already held, while nobody can name a run whose text they have not got.
    /// </summary>
    private static string RunId(string playerId, string text)
        => "run_" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(playerId + "\n" + text)).AsSpan(0, 16));

    /// <summary>The recording of a run behind a board's entry: the replay file's text as the envelope's return value.</summary>
    private static async Task RecordingAsync(HttpContext context, ServerServices services)
    {
        _ = LeaderboardEndpoints.RequireAccount(context);
        var runId = RequestContext.Id(context, "run");
        var row = await services.Store.FindRunAsync(runId, context.RequestAborted);
        if (row is not { State: RunStates.Verified } || !await services.Store.IsRunOnBoardAsync(runId, context.RequestAborted))
        {
            throw new ApiException(StatusCodes.Status404NotFound, "No such run on a board.");
        }
        await Envelope.Ok(context, row.Recording);
    }
}
