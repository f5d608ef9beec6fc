using System.Text.Json;
using Starsling.Net;
using Starsling.Protocol;

namespace Starsling.Services.Runs;

/// <summary>
/// The server calls of timed runs, through the game's one request client (queued in order, answered on the main
/// loop). Logs name routes, never ids or recordings. Every callback gets the HTTP status (408 when the server
/// cannot be reached) and the answer's headers.
/// </summary>
internal static class RunClient
{
    private static readonly string P = NetworkConstants.ProjectNumber;

    /// <summary>Hands in a run's recording; (ticket, 200) or (null, status) with the error text in place of the ticket's.</summary>
    public static void Submit(string id, string recording, Action<RunTicket?, int, string?, IReadOnlyDictionary<string, string>> done) =>
        NetworkAPI.Client.Request(ApiPaths.SubmitRun(id), RequestMethod.Post, recording,
            (status, response, headers) => done(Ok(status) ? Read(response) : null, status, response, headers), null, "/runs/" + P + "/{id}");

    /// <summary>Asks where the check of <paramref name="run"/> stands.</summary>
    public static void State(string id, string run, Action<RunTicket?, int> done) =>
        NetworkAPI.Client.Request(ApiPaths.RunState(id, run), RequestMethod.Get, null,
            (status, response, _) => done(Ok(status) ? Read(response) : null, status), null, "/runs/" + P + "/{id}/{run}");

    /// <summary>The recording of a verified run on a board, as text; (null, status) when it cannot be had.</summary>
    public static void Recording(string id, string run, Action<string?, int> done) =>
        NetworkAPI.Client.Request(ApiPaths.RunRecording(id, run), RequestMethod.Get, null,
            (status, response, _) => done(Ok(status) && !string.IsNullOrEmpty(response) ? response : null, status), null,
            "/runs/" + P + "/{id}/{run}/recording");

    /// <summary>The best <paramref name="count"/> of a timed board, with the player's rank and pending state.</summary>
    public static void Top(string id, string board, int count, Action<LeaderboardPage?, int> done) =>
        NetworkAPI.Client.Request(ApiPaths.TopOfBoard(id, board, count), RequestMethod.Get, null, (status, response, _) =>
        {
            LeaderboardPage? page = null;
            if (Ok(status) && !string.IsNullOrEmpty(response))
            {
                try
                {
                    page = JsonSerializer.Deserialize(response, ProtocolJson.Default.LeaderboardPage);
                }
                catch (JsonException)
                {
                    page = null;
                }
            }

            done(page, status);
        }, null, "/leaderboard/" + P + "/{id}/top/{count}?board=" + board);

    private static bool Ok(int status) => status is >= 200 and <= 299;

    private static RunTicket? Read(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            var ticket = JsonSerializer.Deserialize(text, ProtocolJson.Default.RunTicket);
            return ticket is { Run.Length: > 0 } ? ticket : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
