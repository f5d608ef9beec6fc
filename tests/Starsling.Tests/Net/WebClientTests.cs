/*
 * Drives the game's web client against a stub HTTP server and checks request order, retries,
 * payload reading, headers, timeouts and server time. A test gives the stub a function from
 * request to answer, points the static ServerEndpoint at it before sending, queues requests on
 * net.Client and runs the fixture until the client is idle. Callbacks fill a list of outcomes,
 * while the stub's own request list shows how many attempts arrived. Warnings are checked through
 * log lines captured for the life of the test object.
 */
using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Net;

[Collection(RealTimeNetworkCollection.Name)]
public sealed class WebClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fixture and the captured
    /// lines start fresh and counts in one test are not raised by another.
    /// </summary>
    private readonly NetFixture net = new();
    private readonly List<(LogLevel Level, string Text)> log = new();
    private readonly IDisposable capture;

    public WebClientTests() => capture = Log.CaptureOnThisThread(log);

    public void Dispose()
    {
        capture.Dispose();
        net.Dispose();
    }

    /// <summary>
    /// A record compares by value, which lets Assert.Equal match whole lists of outcomes, order
    /// included.
    /// </summary>
    private sealed record Outcome(int Status, string? Content);

    /// <summary>
    /// Queues a GET without a body. The outcome is added to the list when the callback runs, so
    /// list order is callback order and the list is read only after the fixture has run. The return
    /// value is non-null only if the callback ran before Request returned.
    /// </summary>
    private Outcome? Send(string path, List<Outcome>? into = null)
    {
        Outcome? result = null;
        net.Client.Request(path, RequestMethod.Get, null, (status, content, _) =>
        {
            result = new Outcome(status, content);
            into?.Add(result);
        });
        return result;
    }

    [Fact]
    public void Requests_go_one_at_a_time_in_order_and_a_4xx_is_sent_three_times_before_its_callback()
    {
        using var stub = new StubServer(r => r.Path == "/a"
            ? new StubResponse(404, StubServer.Envelope(string.Empty, "No record for this id."))
            : new StubResponse(200, StubServer.Envelope("b-payload")));
        ServerEndpoint.Use(stub.BaseAddress);
        var outcomes = new List<Outcome>();

        Send("/a", outcomes);
        Send("/b", outcomes);
        net.RunUntilIdle();

        // If /b could overtake a waiting retry, it would show up between the /a entries. The
        // outcomes below hold a single entry for /a, so the first two 404 answers did not reach
        // the callback.
        Assert.Equal(new[] { "/a", "/a", "/a", "/b" }, stub.Requests.Select(r => r.Path));
        Assert.Equal(new[] { new Outcome(404, "No record for this id."), new Outcome(200, "b-payload") }, outcomes);
        // Retries wait one real second each: two of them lie between the first answer and /b's.
        Assert.True(net.Scene.Time.Realtime >= 2.0, $"only {net.Scene.Time.Realtime} s of real time ran");
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(302)]
    public void Answers_outside_4xx_are_final_after_one_attempt(int status)
    {
        using var stub = new StubServer(_ => new StubResponse(status, StubServer.Envelope(string.Empty, "busy")));
        ServerEndpoint.Use(stub.BaseAddress);
        var outcomes = new List<Outcome>();

        Send("/user/R417/x/0", outcomes);
        net.RunUntilIdle();

        Assert.Single(stub.Requests);
        Assert.Equal(new[] { new Outcome(status, "busy") }, outcomes);
        // The line is built from method, path, status and the envelope's error text, for example
        // "[Get /user/R417/x/0 Error] 503 busy".
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Text == $"[Get /user/R417/x/0 Error] {status} busy");
    }

    /// <summary>
    /// A null payload with an empty error message is a success whose content is null. The second
    /// body shows that the field name matches in any letter case and that an unknown field is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"ReturnValue\":null,\"ErrorMessage\":\"\"}", null)]
    [InlineData("{\"returnvalue\":\"token-1\",\"Other\":3}", "token-1")]
    public void A_2xx_with_the_envelope_gives_its_payload(string body, string? expected)
    {
        using var stub = new StubServer(_ => new StubResponse(200, body));
        ServerEndpoint.Use(stub.BaseAddress);
        var outcomes = new List<Outcome>();

        Send("/jwttoken/R417/x", outcomes);
        net.RunUntilIdle();

        // One request means that the null payload was not mistaken for a broken answer and
        // retried.
        Assert.Single(stub.Requests);
        Assert.Equal(new[] { new Outcome(200, expected) }, outcomes);
    }

    /// <summary>
    /// The bodies are a web page, nothing, bytes that are not JSON, valid JSON without the
    /// envelope's fields, and an envelope cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("<html>bad gateway</html>")]
    [InlineData("")]
    [InlineData("\u0007\u00ff random bytes")]
    [InlineData("{\"status\":\"ok\"}")]
    [InlineData("{\"ReturnValue\":\"cut off")]
    public void A_2xx_that_is_not_the_envelope_fails_like_a_lost_connection_and_is_retried(string body)
    {
        // Counted with Interlocked because the stub's function may run on another thread. Answers
        // one to three carry the bad body and the fourth is good, so "after" can reach /next only
        // if the first request used exactly three attempts.
        var attempts = 0;
        using var stub = new StubServer(_ => Interlocked.Increment(ref attempts) <= 3
            ? new StubResponse(200, body)
            : new StubResponse(200, StubServer.Envelope("after")));
        ServerEndpoint.Use(stub.BaseAddress);
        var outcomes = new List<Outcome>();

        Send("/user/R417/x/0", outcomes);
        Send("/next", outcomes);
        net.RunUntilIdle();

        // Three attempts of the first request, none of them taken as the server's confirmation; then the next request.
        Assert.Equal(new[] { "/user/R417/x/0", "/user/R417/x/0", "/user/R417/x/0", "/next" }, stub.Requests.Select(r => r.Path));
        Assert.Equal(new[] { new Outcome(408, "unknown error"), new Outcome(200, "after") }, outcomes);
        Assert.Equal(3, log.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("not the server's envelope", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_token_sends_no_authorization_and_a_token_set_while_a_retry_waits_is_used_by_it()
    {
        var attempts = 0;
        using var stub = new StubServer(_ => Interlocked.Increment(ref attempts) == 1
            ? new StubResponse(401, StubServer.Envelope(string.Empty, "A bearer token is required."))
            : new StubResponse(200, StubServer.Envelope("ok")));
        ServerEndpoint.Use(stub.BaseAddress);
        var outcomes = new List<Outcome>();

        Send("/user/R417/x/null/1/d", outcomes);
        // Stops as soon as the first attempt has arrived. The 401 is a 4xx and is retried after a
        // wait, so the token set on the next line is in place before the second attempt is built.
        net.RunUntil(() => stub.Requests.Count == 1, "the first attempt");
        net.Client.SetJWTToken("token-2");
        net.RunUntilIdle();

        var sent = stub.Requests.ToArray();
        Assert.Equal(2, sent.Length);
        Assert.False(sent[0].Headers.ContainsKey("Authorization"));
        Assert.Equal("Bearer token-2", sent[1].Headers["Authorization"]);
        // The content type goes out on both attempts, although a GET here has no body.
        Assert.All(sent, r => Assert.Equal("application/json", r.Headers["Content-Type"]));
        Assert.Equal(new[] { new Outcome(200, "ok") }, outcomes);
    }

    [Fact]
    public void A_server_that_does_not_answer_times_out_three_times_and_reports_408_timeout()
    {
        using var stub = new StubServer(_ => null);
        ServerEndpoint.Use(stub.BaseAddress);
        // A short limit keeps the test quick: three timeouts of 0.3 s and two retry waits of one
        // second come to about 2.9 s.
        net.Client.RequestTimeout = TimeSpan.FromMilliseconds(300);
        var outcomes = new List<Outcome>();

        Send("/slow", outcomes);
        net.RunUntilIdle();

        Assert.Equal(3, stub.Requests.Count);
        Assert.Equal(new[] { new Outcome(408, "timeout") }, outcomes);
        Assert.Equal(3, log.Count(l => l.Text == "[/slow Error] Time Out : TimedOut"));
    }

    [Fact]
    public void A_refused_connection_is_retried_as_408_and_no_server_at_all_fails_at_once()
    {
        var outcomes = new List<Outcome>();
        // The stub is disposed at the end of this block but its address stays set, so the requests
        // that follow go to a port where nobody listens.
        using (var gone = new StubServer(_ => null))
        {
            ServerEndpoint.Use(gone.BaseAddress);
        }

        Send("/a", outcomes);
        net.RunUntilIdle();
        Assert.Equal(new[] { new Outcome(408, "unknown error") }, outcomes);
        Assert.Equal(3, log.Count(l => l.Text == "[/a Error] Connection Error : Error"));

        ServerEndpoint.Use((Uri?)null);
        outcomes.Clear();
        // The clock has already run through the retry waits of /a, so only the difference from
        // here on tells whether /b waited.
        var realtime = net.Scene.Time.Realtime;
        Send("/b", outcomes);
        net.RunUntilIdle();
        Assert.Equal(new[] { new Outcome(408, "unknown error") }, outcomes);
        Assert.True(net.Scene.Time.Realtime - realtime < 1.0, "no retry waits when there is no server");
    }

    [Fact]
    public void Every_answer_with_a_readable_server_time_moves_the_offset_and_others_keep_it()
    {
        var ahead = DateTimeOffset.UtcNow.AddMinutes(5);
        // One answer is taken per attempt. This works because a 500 is final after one attempt; a
        // retry would use up the answer meant for the next request.
        var answers = new Queue<StubResponse>(new[]
        {
            new StubResponse(500, StubServer.Envelope(string.Empty, "oops", ServerTime.Format(ahead))),
            new StubResponse(200, StubServer.Envelope("x")),
            new StubResponse(200, StubServer.Envelope("x", string.Empty, "not a time")),
        });
        using var stub = new StubServer(_ => answers.Dequeue());
        ServerEndpoint.Use(stub.BaseAddress);

        Send("/1");
        net.RunUntilIdle();
        var offset = TimeManager.Diff;
        // The range allows six seconds either way for the time between formatting the server time
        // and receiving it.
        Assert.InRange(offset.TotalMinutes, 4.9, 5.1);
        Assert.InRange((TimeManager.UtcNow - DateTimeOffset.UtcNow).TotalMinutes, 4.9, 5.1);
        Assert.InRange((TimeManager.Now - DateTimeOffset.Now).TotalMinutes, 4.9, 5.1);

        Send("/2");
        Send("/3");
        net.RunUntilIdle();
        // The answer to /2 carries no server time and the one to /3 an unreadable one. The offset
        // must stay exactly equal, not merely close, and only the unreadable text is warned about.
        Assert.Equal(offset, TimeManager.Diff);
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The server time could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_that_makes_a_request_queues_it_behind_those_waiting()
    {
        using var stub = new StubServer(r => new StubResponse(200, StubServer.Envelope(r.Path)));
        ServerEndpoint.Use(stub.BaseAddress);
        var order = new List<string?>();

        // The inner request is made while /second is already waiting, so it has to come out third.
        // The stub returns the path as payload, which makes the contents a record of the order.
        net.Client.Request("/first", RequestMethod.Get, null, (_, content, _) =>
        {
            order.Add(content);
            net.Client.Request("/from-callback", RequestMethod.Get, null, (_, c, _) => order.Add(c));
        });
        net.Client.Request("/second", RequestMethod.Post, "{\"a\":1}", (_, content, _) => order.Add(content));
        net.RunUntilIdle();

        Assert.Equal(new[] { "/first", "/second", "/from-callback" }, order);
        Assert.Equal("{\"a\":1}", stub.Requests.Single(r => r.Path == "/second").Body);
    }
}
