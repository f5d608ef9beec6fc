/*
 * Posts analytics batches to a running test server and checks both the HTTP answer and what the
 * store then holds. The tests live in an abstract class, and its two subclasses supply only the
 * store kind, so PostgreSQL and SQLite must meet the same expectations. Each test starts its own
 * server, creates a guest and fetches its data once to give it a record, then posts JSON built by
 * Line and Batch. Stored events are read straight from the server's store, past the HTTP
 * interface.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Starsling.Protocol;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

[RequiresPostgres]
public sealed class PostgresAnalyticsTests : AnalyticsContract
{
    protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class SqliteAnalyticsTests : AnalyticsContract
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

/// <summary>The analytics batches a player who turned sending on posts, over real HTTP, against each store.</summary>
public abstract class AnalyticsContract
{
    /// <summary>
    /// The session of lines that name no other. Events of one test share it, so the sequence number
    /// is what tells them apart.
    /// </summary>
    private const string Session = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Set by each concrete subclass. The test runner does not instantiate this abstract class, so
    /// the tests run only through the subclasses.
    /// </summary>
    protected abstract StoreKind Kind { get; }

    private Task<TestServer> StartAsync(Action<StarslingServerOptions>? configure = null) => TestServer.StartAsync(Kind, configure);

    /// <summary>One line as the game's event log writes it.</summary>
    private static string Line(long seq, string name, string session = Session, string time = "2026-12-24T11:00:00.250Z") =>
        $"{{\"time\":\"{time}\",\"session\":\"{session}\",\"seq\":{seq.ToString(CultureInfo.InvariantCulture)},\"event\":\"{name}\"}}";

    /// <summary>
    /// Joins the lines as they are, without checking or escaping them, which lets the malformed
    /// cases pass in raw JSON. No lines give an empty array.
    /// </summary>
    private static string Batch(params string[] lines) => "[" + string.Join(",", lines) + "]";

    /// <summary>
    /// A new guest has an id and a token but no record yet; the first fetch creates it. Without
    /// that step a post is answered with 404, as the guest without a record shows in the token
    /// test.
    /// </summary>
    private static async Task<Guest> PlayerWithRecordAsync(TestServer server)
    {
        var guest = await server.NewGuestAsync();
        await server.FetchAsync(guest.Id, guest.Token);
        return guest;
    }

    [StoreFact]
    public async Task A_batch_is_stored_for_the_tokens_player_and_a_repeated_event_is_kept_once()
    {
        await using var server = await StartAsync();
        var guest = await PlayerWithRecordAsync(server);
        var path = ApiPaths.AnalyticsEvents(guest.Id);

        var first = await server.PostAsync(path, guest.Token, Batch(Line(1, "PlayStart"), Line(2, "StageClear_001"), Line(3, "GameOver_001")));
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // The return value is the number of events newly stored, as text, and not the number sent.
        Assert.Equal("3", first.ReturnValue);

        // A batch sent again after a lost answer adds only what is new.
        var again = await server.PostAsync(path, guest.Token, Batch(Line(3, "GameOver_001"), Line(4, "Retry_001")));
        // Sequence 3 is already stored for this session, so only sequence 4 counts.
        Assert.Equal("1", again.ReturnValue);

        var stored = await server.Handle.Store.AnalyticsEventsAsync(guest.Id, CancellationToken.None);
        Assert.Equal(["PlayStart", "StageClear_001", "GameOver_001", "Retry_001"], stored.Select(e => e.EventName));
        Assert.All(stored, e => Assert.Equal(Session, e.SessionId));
        // The quarter second in the line must survive, so the time is compared in whole
        // milliseconds.
        Assert.Equal(DateTimeOffset.Parse("2026-12-24T11:00:00.250Z", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds(), stored[0].EventTimeMs);
    }

    [StoreFact]
    public async Task Batches_need_the_players_own_token_and_a_record()
    {
        await using var server = await StartAsync();
        var guest = await PlayerWithRecordAsync(server);
        var other = await server.NewGuestAsync();
        // The batch itself is valid and the same in all four posts, so each refusal comes from the
        // token, the missing record or the path.
        var batch = Batch(Line(1, "PlayStart"));

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(ApiPaths.AnalyticsEvents(guest.Id), null, batch)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync(ApiPaths.AnalyticsEvents(guest.Id), other.Token, batch)).Status);
        // Here the token fits the path, so the check of ownership passes and the missing record is
        // what gives 404.
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync(ApiPaths.AnalyticsEvents(other.Id), other.Token, batch)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("/analytics/X999/" + guest.Id + "/events", guest.Token, batch)).Status);
        Assert.Empty(await server.Handle.Store.AnalyticsEventsAsync(guest.Id, CancellationToken.None));
    }

    /// <summary>
    /// Bodies that must each be refused with 400. They cover the outer form, the number of events,
    /// and the name, sequence, session and time of a single event.
    /// </summary>
    public static TheoryData<string> BadBatches()
    {
        // 101 good events, refused for their number alone under the default bound.
        var tooMany = Batch([.. Enumerable.Range(1, 101).Select(i => Line(i, "PlayStart"))]);
        // The bad name "Drop table" follows a good event, so a server that kept the good part
        // would fail the test. The other names break the rule by a leading digit, an apostrophe
        // and a length of 65. The last two rows give the sequence as a string and as a fraction,
        // which Line cannot produce.
        return new TheoryData<string>
        {
            "not json",
            "{}",
            "[]",
            tooMany,
            Batch("\"PlayStart\""),
            Batch(Line(1, "PlayStart"), Line(2, "Drop table")),
            Batch(Line(1, "1stEvent")),
            Batch(Line(1, "Play'Start")),
            Batch(Line(1, new string('A', 65))),
            Batch(Line(0, "PlayStart")),
            Batch(Line(1, "PlayStart", session: "")),
            Batch(Line(1, "PlayStart", session: "../etc")),
            Batch(Line(1, "PlayStart", time: "yesterday")),
            Batch("{\"time\":\"2026-12-24T11:00:00Z\",\"session\":\"s\",\"seq\":\"1\",\"event\":\"PlayStart\"}"),
            Batch("{\"time\":\"2026-12-24T11:00:00Z\",\"session\":\"s\",\"seq\":1.5,\"event\":\"PlayStart\"}"),
        };
    }

    [StoreTheory]
    [MemberData(nameof(BadBatches))]
    public async Task A_batch_with_anything_malformed_is_refused_whole(string body)
    {
        await using var server = await StartAsync();
        var guest = await PlayerWithRecordAsync(server);
        var reply = await server.PostAsync(ApiPaths.AnalyticsEvents(guest.Id), guest.Token, body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.False(string.IsNullOrEmpty(reply.ErrorMessage));
        // Nothing may be stored, not even the valid events that stood before the bad one.
        Assert.Empty(await server.Handle.Store.AnalyticsEventsAsync(guest.Id, CancellationToken.None));
    }

    [StoreFact]
    public async Task A_body_over_the_size_bound_is_refused()
    {
        // The bound on events is raised far above what the body holds, so that the answer comes
        // from the size of the body and not from the count.
        await using var server = await StartAsync(o => o.MaxAnalyticsBatchEvents = 100_000);
        var guest = await PlayerWithRecordAsync(server);
        var huge = new StringBuilder("[");
        // Adds lines until the text reaches 70 × 1024 = 71680 characters. They are all ASCII, so
        // the body has as many bytes; that takes several hundred events.
        for (var i = 1; huge.Length < 70 * 1024; i++)
        {
            huge.Append(i == 1 ? string.Empty : ",").Append(Line(i, "PlayStart"));
        }
        var reply = await server.PostAsync(ApiPaths.AnalyticsEvents(guest.Id), guest.Token, huge.Append(']').ToString());
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
    }

    [StoreFact]
    public async Task Batches_are_limited_per_player_and_minute_and_events_per_player_and_age()
    {
        // The limits are set low enough to reach with a few posts, and the pruning interval short
        // enough to wait for.
        await using var server = await StartAsync(o =>
        {
            o.AnalyticsBatchesPerMinute = 3;
            o.MaxAnalyticsEventsPerPlayer = 5;
            o.AnalyticsRetention = TimeSpan.FromDays(1);
            o.PruneInterval = TimeSpan.FromMilliseconds(50);
        });
        // The batch limit counts by the minute, so the four posts below have to fall into the same
        // one.
        server.AlignToMinute();
        var guest = await PlayerWithRecordAsync(server);
        var other = await PlayerWithRecordAsync(server);
        var path = ApiPaths.AnalyticsEvents(guest.Id);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            // Round i sends sequences 2i + 1 and 2i + 2: 1 and 2, 3 and 4, 5 and 6. The fourth
            // round, 7 and 8, is refused and leaves nothing in the store.
            statuses.Add((await server.PostAsync(path, guest.Token, Batch(Line((2 * i) + 1, "PlayStart"), Line((2 * i) + 2, "StageClear_001")))).Status);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        // Another player's limit is their own.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.AnalyticsEvents(other.Id), other.Token, Batch(Line(1, "PlayStart")))).Status);

        // Six events were taken; the player keeps the latest five.
        var kept = await server.Handle.Store.AnalyticsEventsAsync(guest.Id, CancellationToken.None);
        // With a cap of five, the oldest event, sequence 1, has made room for sequence 6.
        Assert.Equal([2L, 3, 4, 5, 6], kept.Select(e => e.Seq));

        // A minute later the player's batch count starts afresh, so a post is accepted again.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(path, guest.Token, Batch(Line(9, "Retry_001")))).Status);

        // A day later everything received before is pruned.
        server.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        // Pruning runs beside the requests, so the test waits for it before reading the store.
        await server.WaitForPruningAsync();
        Assert.Empty(await server.Handle.Store.AnalyticsEventsAsync(guest.Id, CancellationToken.None));
        Assert.Empty(await server.Handle.Store.AnalyticsEventsAsync(other.Id, CancellationToken.None));
    }
}
