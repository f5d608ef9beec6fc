using System.Text;
using Starsling.Core;
using Starsling.Engine.Threading;
using Starsling.Net;
using Starsling.Protocol;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling.Services.Analytics;

/// <summary>
/// Posts batches of the event log's lines to the game server (<see cref="ApiPaths.AnalyticsEvents"/>, a JSON array
/// of the lines) for the player of the game's token, through the game's one request client. The event log calls it
/// on its worker, and only while the player has turned sending on; the request itself is made on the main loop
/// (the client answers there), and the worker waits for the answer. A batch is taken when the server stored it, and
/// also when it refused it as malformed (400), since sending it again could never succeed; without a token, without
/// a server, or on any other answer it is not taken, so the log keeps it for the next try.
/// </summary>
public sealed class ServerAnalyticsUploader : IAnalyticsUploader
{
    /// <summary>How long the worker waits for an answer (the client's own attempts and retries fit well inside).</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(30);

    private const string LogPath = "/analytics/" + ProjectInfo.ProjectNumber + "/{id}/events";

    private readonly MainThreadDispatcher dispatcher;
    private readonly Func<string?> playerId;

    /// <summary>
    /// An uploader whose requests run through <paramref name="dispatcher"/> (the main loop's) for the id
    /// <paramref name="playerId"/> gives there (null while the game holds no token).
    /// </summary>
    public ServerAnalyticsUploader(MainThreadDispatcher dispatcher, Func<string?> playerId)
    {
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        this.playerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
    }

    /// <summary>The id of the game's token holder, or null while there is no token (main loop).</summary>
    public static string? TokenHolder() =>
        GameInstance.Exists && GameInstance.Instance is { TokenIssued: true } game && !string.IsNullOrEmpty(game.UserID) ? game.UserID : null;

    /// <summary>The request body of a batch: the lines, each one JSON object, as one JSON array.</summary>
    public static string Body(IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var body = new StringBuilder(2 + lines.Sum(l => l.Length + 1));
        body.Append('[');
        for (var i = 0; i < lines.Count; i++)
        {
            body.Append(i == 0 ? string.Empty : ",").Append(lines[i]);
        }

        return body.Append(']').ToString();
    }

    public async Task<bool> UploadAsync(IReadOnlyList<string> lines, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0)
        {
            return true;
        }

        var body = Body(lines);
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        dispatcher.Post(() => Send(body, answer));
        try
        {
            return await answer.Task.WaitAsync(AnswerTimeout, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            return false;
        }
    }

    private void Send(string body, TaskCompletionSource<bool> answer)
    {
        var id = playerId();
        if (id is null)
        {
            answer.TrySetResult(false);
            return;
        }

        NetworkAPI.Client.Request(ApiPaths.AnalyticsEvents(id), RequestMethod.Post, body, (status, _, _) =>
        {
            if (status == 400)
            {
                Log.Warning("[FirebaseManager] the server refused an analytics batch as malformed; it is dropped");
            }

            answer.TrySetResult(status is (>= 200 and <= 299) or 400);
        }, null, LogPath);
    }
}
