using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Starsling.Server.Hosting;
using Starsling.Server.Storage;

namespace Starsling.Server.Endpoints;

/// <summary>
/// Analytics events of players who turned sending on: a batch of the game's event log lines for the token's
/// player. The whole batch is checked before anything is stored (at most <see cref="StarslingServerOptions.MaxAnalyticsBatchEvents"/>
/// events, each with a well-formed session, number, time and name), batches are limited per player and minute,
/// an event sent twice is kept once, and each player's events are bounded in number and age.
/// </summary>
internal static class AnalyticsEndpoints
{
    /// <summary>Longest event name accepted.</summary>
    public const int MaxEventNameLength = 64;

    /// <summary>Longest session accepted.</summary>
    public const int MaxSessionLength = 64;

    private static readonly JsonDocumentOptions parseOptions = new() { MaxDepth = 4 };

    public static void Map(IEndpointRouteBuilder app, ServerServices services)
    {
        app.MapPost("/analytics/{project}/{id}/events", context => ReceiveAsync(context, services));
    }

    /// <summary>True for a name that starts with a letter and goes on with letters, digits and underscores.</summary>
    public static bool IsEventName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxEventNameLength || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    private static async Task ReceiveAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var id = RequestContext.Id(context, "id");
        RequestContext.RequireSubject(context, id);
        if (!await services.Limits.TryTakeAsync("analytics_batches", id, services.Options.AnalyticsBatchesPerMinute, context.RequestAborted))
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, "Too many analytics batches; try again later.");
        }
        var body = await RequestContext.BodyAsync(context);
        var events = Parse(body, services.Options.MaxAnalyticsBatchEvents);
        var added = await services.Store.RecordAnalyticsAsync(id, events, services.NowMs, services.Options.MaxAnalyticsEventsPerPlayer,
            context.RequestAborted);
        if (added is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "No record for this id.");
        }
        await Envelope.Ok(context, added.Value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The batch's events; 400 for anything but an array of 1 to <paramref name="max"/> well-formed events.</summary>
    private static List<AnalyticsEventRow> Parse(ReadOnlyMemory<byte> body, int max)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, parseOptions);
        }
        catch (JsonException)
        {
            throw Bad("The body is not a JSON array of events.");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                throw Bad("The body is not a JSON array of events.");
            }
            var count = root.GetArrayLength();
            if (count == 0 || count > max)
            {
                throw Bad($"A batch carries 1 to {max} events.");
            }
            var events = new List<AnalyticsEventRow>(count);
            foreach (var item in root.EnumerateArray())
            {
                events.Add(ParseEvent(item));
            }
            return events;
        }
    }

    private static AnalyticsEventRow ParseEvent(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw Bad("An event is not an object.");
        }
        var name = Text(item, "event");
        if (!IsEventName(name))
        {
            throw Bad("An event name is not letters, digits and underscores starting with a letter.");
        }
        var session = Text(item, "session");
        if (string.IsNullOrEmpty(session) || session.Length > MaxSessionLength || !session.All(char.IsAsciiLetterOrDigit))
        {
            throw Bad("An event's session is not well formed.");
        }
        if (!item.TryGetProperty("seq", out var seqValue) || seqValue.ValueKind != JsonValueKind.Number || !seqValue.TryGetInt64(out var seq) || seq < 1)
        {
            throw Bad("An event's seq is not a whole number from 1.");
        }
        var time = Text(item, "time");
        if (time is null || time.Length > 40 ||
            !DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
        {
            throw Bad("An event's time is not a date and time.");
        }
        return new AnalyticsEventRow(session, seq, name!, at.ToUnixTimeMilliseconds());
    }

    private static string? Text(JsonElement item, string member) =>
        item.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static ApiException Bad(string message) => new(StatusCodes.Status400BadRequest, message);
}
