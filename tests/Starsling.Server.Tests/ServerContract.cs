/*
 * Drives a running test server over HTTP and checks its replies, its stored rows, its logs and its
 * metrics. The scenarios sit in an abstract class, and two small subclasses run them again for
 * SQLite and PostgreSQL by naming the store. A test starts its own server, so no data passes
 * between tests. The usual path is credential, then token, then a first fetch that creates the
 * record, then writes that must name the record's index. Tests move the server's clock forward to
 * cross rate windows and sessions, and look into the store directly where HTTP doesn't show the
 * result.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Google.Protobuf.WellKnownTypes;
using Starsling.Protocol;
using Starsling.Server.Security;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>
/// Inherits the whole set of tests from ServerContract; the override of Kind is what sends them to
/// PostgreSQL. A test added to the base class therefore has to hold for both stores.
/// </summary>
[RequiresPostgres]
public sealed class PostgresServerTests : ServerContract
{
    protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class SqliteServerTests : ServerContract
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

/// <summary>Every endpoint over real HTTP, run against each store.</summary>
public abstract class ServerContract
{
    /// <summary>
    /// Read when a server is started, and again by the pruning test, which checks that the file
    /// shrinks only on SQLite.
    /// </summary>
    protected abstract StoreKind Kind { get; }

    /// <summary>
    /// Tests pass configure to tighten a limit before the server starts, so that a handful of
    /// requests is enough to reach it. Without it the test runs on the options TestServer chooses.
    /// </summary>
    private Task<TestServer> StartAsync(Action<StarslingServerOptions>? configure = null) => TestServer.StartAsync(Kind, configure);

    // ---- tokens and identity ----

    [StoreFact]
    public async Task Guest_id_is_bound_to_its_device_secret_on_first_use()
    {
        // The first token request binds the fresh id to the secret, and the second must match that
        // binding. The two tokens must differ, so a repeated request issues a new token instead of
        // handing back the first one.
        await using var server = await StartAsync();
        var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
        var secret = PlayerIds.CreateSecret();
        var first = await server.TokenAsync(id, secret);
        var again = await server.TokenAsync(id, secret);
        Assert.NotEqual(first, again);

        // The id is bound by now, so a different secret is refused, and so is a request with no
        // credential at all. The refusal must carry no return value, since that is the field a
        // token would arrive in.
        var stolen = await server.GetAsync(ApiPaths.JwtToken(id), credential: PlayerIds.CreateSecret());
        Assert.Equal(HttpStatusCode.Unauthorized, stolen.Status);
        Assert.Equal(string.Empty, stolen.ReturnValue);
        var bare = await server.GetAsync(ApiPaths.JwtToken(id));
        Assert.Equal(HttpStatusCode.Unauthorized, bare.Status);
        Assert.False(string.IsNullOrEmpty(bare.ErrorMessage));
    }

    /// <summary>
    /// The first five ids fail on their form: the literal word null, an escaped space, an escaped
    /// control character, an overlong id and a plain word that is no guest id. The last one has the
    /// form of an account id, so it gets as far as the credential check and fails there with 401
    /// instead of 400.
    /// </summary>
    [StoreTheory]
    [InlineData("null", HttpStatusCode.BadRequest)]
    [InlineData("has%20space", HttpStatusCode.BadRequest)]
    [InlineData("ctl%01", HttpStatusCode.BadRequest)]
    [InlineData("x12345678901234567890123456789012345678901234567890123456789012345", HttpStatusCode.BadRequest)]
    [InlineData("someoneelse", HttpStatusCode.BadRequest)]
    [InlineData("acct_0123456789abcdef0123456789abcdef", HttpStatusCode.Unauthorized)]
    public async Task Token_requests_for_ids_without_their_credential_are_refused(string id, HttpStatusCode expected)
    {
        await using var server = await StartAsync();
        var reply = await server.GetAsync($"/jwttoken/R417/{id}", credential: "anything");
        Assert.Equal(expected, reply.Status);
        // The id here is well formed, so the 404 comes from the project segment: X999 isn't the
        // project this server answers for.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("/jwttoken/X999/" + PlayerIds.CreateGuestId(DateTimeOffset.UtcNow), credential: "a")).Status);
    }

    [StoreFact]
    public async Task Token_requests_are_limited_per_address()
    {
        // The same id and secret are sent each time, so the first three requests succeed on the
        // binding made by the first. Requests four and five would succeed too if the limit of
        // three did not stop them.
        await using var server = await StartAsync(o => o.CredentialRequestsPerMinute = 3);
        var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            statuses.Add((await server.GetAsync(ApiPaths.JwtToken(id), credential: "secret-secret")).Status);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    /// <summary>
    /// Names the kinds of bad token. The second value is used just for the malformed kind; the
    /// other tokens depend on the running server's key, clock and guest id, so the test builds them
    /// itself.
    /// </summary>
    public static TheoryData<string, string> BadTokens()
    {
        return new TheoryData<string, string>
        {
            { "missing", "" },
            { "malformed", "not.a.token" },
            { "expired", "" },
            { "other key", "" },
            { "tampered", "" },
            { "other audience", "" },
            { "foreign id", "" },
        };
    }

    /// <summary>
    /// Sends one kind of bad token to nine calls that name a user. The record is fetched with the
    /// good token first and compared again at the end, so a call that answered with a refusal but
    /// still wrote something would be caught.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(BadTokens))]
    public async Task Every_call_naming_a_user_refuses_tokens_that_are_not_its_own(string kind, string literal)
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var record = await server.FetchAsync(guest.Id, guest.Token);
        var services = (TokenService)server.Handle.Services.GetService(typeof(TokenService))!;
        // Has a random key of its own but shares the server's clock, so its tokens differ from
        // good ones by their signature and not by their times.
        var other = new TokenService(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64), TimeSpan.FromHours(1), server.Clock);
        var now = server.Clock.GetUtcNow();
        // Each kind breaks one thing. The expired token, for example, was issued three hours ago
        // for one hour, so it ended two hours before now, while its key and subject are right.
        string? token = kind switch
        {
            "missing" => null,
            "malformed" => literal,
            "expired" => services.Issue(guest.Id, "guest", now - TimeSpan.FromHours(3), TimeSpan.FromHours(1)),
            "other key" => other.Issue(guest.Id, "guest"),
            "tampered" => Tamper(guest.Token, "0123456789abcdef0123456789abcdef_1"),
            "other audience" => OtherAudience(server, guest.Id),
            "foreign id" => (await server.NewGuestAsync()).Token,
            _ => throw new ArgumentException(kind),
        };
        // A foreign token is genuine but belongs to another guest, so the caller is known and
        // simply not allowed: 403. The other kinds prove no identity, which gives 401.
        var expected = kind == "foreign id" ? HttpStatusCode.Forbidden : HttpStatusCode.Unauthorized;
        // The paths and bodies are valid for this guest, with its real index, so that the token is
        // what decides. Reporting a score is refused with 403 for a guest even with its own token,
        // so the 401 expected here also shows that the token is checked before the account rule.
        var calls = new List<(HttpMethod, string, string?)>
        {
            (HttpMethod.Get, ApiPaths.GetUserData(null, guest.Id, 1, "dev"), null),
            (HttpMethod.Post, ApiPaths.UpdateUserData(guest.Id, record.UserIndex), UserDataJson.Write(record)),
            (HttpMethod.Post, ApiPaths.AddSkin(guest.Id, record.UserIndex, 2), ""),
            (HttpMethod.Post, ApiPaths.SetBoosterLevel(guest.Id, record.UserIndex, 1, 1), ""),
            (HttpMethod.Post, ApiPaths.AdsFinished(guest.Id, 1, true), ""),
            (HttpMethod.Post, ApiPaths.ReportScore(guest.Id, 5), ""),
            (HttpMethod.Get, ApiPaths.TopScores(guest.Id, 5), null),
            (HttpMethod.Post, ApiPaths.ReportAchievement(guest.Id, "a1", 100), ""),
            (HttpMethod.Get, ApiPaths.Achievements(guest.Id), null),
        };
        foreach (var (method, path, body) in calls)
        {
            var reply = await server.SendAsync(method, path, token, body);
            Assert.True(expected == reply.Status, $"{kind}: {method} {path} gave {reply.Status}");
        }
        Assert.Equal(record, await server.FetchAsync(guest.Id, guest.Token));
    }

    /// <summary>
    /// Swaps the subject in the payload, the middle one of the token's three dot-separated parts,
    /// and leaves the header and signature as they were. The signature was made over the old
    /// payload, so a server that checks it must refuse the result.
    /// </summary>
    private static string Tamper(string token, string subject)
    {
        var parts = token.Split('.');
        var payload = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Base64UrlDecode(parts[1]))!;
        var changed = payload.ToDictionary(p => p.Key, p => p.Key == "sub" ? (object)subject : p.Value);
        parts[1] = Base64UrlEncode(JsonSerializer.SerializeToUtf8Bytes(changed));
        return string.Join('.', parts);
    }

    /// <summary>
    /// Signs a token with the server's real key, read from its data directory, and gives it the
    /// right issuer, the guest's own subject and an expiry an hour ahead. The audience is left as
    /// the thing that is wrong, so a server that skipped that check would let the token through.
    /// </summary>
    private static string OtherAudience(TestServer server, string id)
    {
        var key = Convert.FromBase64String(File.ReadAllText(Path.Combine(server.DataDirectory, SigningKeyStore.FileName)).Trim());
        var handler = new Microsoft.IdentityModel.JsonWebTokens.JsonWebTokenHandler();
        return handler.CreateToken(new Microsoft.IdentityModel.Tokens.SecurityTokenDescriptor
        {
            Issuer = TokenService.Issuer,
            Audience = "X999",
            Expires = DateTime.UtcNow.AddHours(1),
            Claims = new Dictionary<string, object> { ["sub"] = id, ["jti"] = "j1" },
            SigningCredentials = new Microsoft.IdentityModel.Tokens.SigningCredentials(new Microsoft.IdentityModel.Tokens.SymmetricSecurityKey(key),
                Microsoft.IdentityModel.Tokens.SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>
    /// Turns the URL-safe alphabet back into the standard one and restores the padding that tokens
    /// leave off. A length of 10 gives (4 - 2) % 4 = 2 padding signs; a length of 8 gives 4 % 4 =
    /// 0, and without the outer remainder it would wrongly get four.
    /// </summary>
    private static byte[] Base64UrlDecode(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded.PadRight(padded.Length + (4 - padded.Length % 4) % 4, '='));
    }

    /// <summary>
    /// The reverse of Base64UrlDecode. The padding has to go, because the parts of a token are
    /// written without it.
    /// </summary>
    private static string Base64UrlEncode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // ---- the record ----

    [StoreFact]
    public async Task First_fetch_makes_a_record_with_a_new_index_and_later_fetches_return_it()
    {
        await using var server = await StartAsync();
        var a = await server.NewGuestAsync();
        var b = await server.NewGuestAsync();
        var recordA = await server.FetchAsync(a.Id, a.Token);
        var recordB = await server.FetchAsync(b.Id, b.Token);
        // Indexes start above zero, which is why other tests can use index 0 as one that belongs
        // to nobody.
        Assert.True(recordA.UserIndex > 0);
        Assert.NotEqual(recordA.UserIndex, recordB.UserIndex);
        Assert.Equal(0, recordA.CoinAmount);
        Assert.Empty(recordA.SkinList);
        Assert.NotNull(recordA.LastPacketTime);
        // A second fetch must return an equal record, packet time included, so fetching again
        // within a session changes nothing the client can see.
        Assert.Equal(recordA, await server.FetchAsync(a.Id, a.Token));
    }

    [StoreFact]
    public async Task Upload_replaces_the_record_but_the_server_keeps_index_and_packet_time()
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var fetched = await server.FetchAsync(guest.Id, guest.Token);
        // Works on a clone so that the fetched record stays untouched for the comparison at the
        // end.
        var upload = fetched.Clone();
        upload.CoinAmount = 777;
        upload.CsCode = "kept";
        upload.SkinList.Add(4);
        upload.BoosterStatus[2] = 3;
        // The body claims another index and a packet time in 1970, while the path carries the true
        // index. The upload is still accepted; the server has to ignore these two fields rather
        // than refuse the body.
        upload.UserIndex = fetched.UserIndex + 1000;
        upload.LastPacketTime = new Timestamp { Seconds = 1 };
        var reply = await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, fetched.UserIndex), guest.Token, UserDataJson.Write(upload));
        Assert.Equal(HttpStatusCode.OK, reply.Status);

        var stored = await server.FetchAsync(guest.Id, guest.Token);
        // Puts the server's own two values back into the uploaded copy. Comparing whole records
        // then shows both that these two were kept and that the other fields were stored as sent.
        upload.UserIndex = fetched.UserIndex;
        upload.LastPacketTime = fetched.LastPacketTime;
        Assert.Equal(upload, stored);
    }

    [StoreFact]
    public async Task Upload_with_another_index_or_for_an_unseen_id_changes_nothing()
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        // The guest has a valid token but has not fetched yet, so there is no record. An upload
        // doesn't create one: it answers 404, and the first fetch remains the step that makes it.
        var unseen = await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, 0), guest.Token, UserDataJson.Write(new UserData()));
        Assert.Equal(HttpStatusCode.NotFound, unseen.Status);

        var record = await server.FetchAsync(guest.Id, guest.Token);
        var fresh = new UserData { CoinAmount = 5 };
        // A record exists now, so a wrong index is a conflict and no longer a missing record.
        // Index 0 and the true index plus one are both refused, for an upload and for a skin, and
        // the last fetch shows that neither got through.
        var wrong = await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, 0), guest.Token, UserDataJson.Write(fresh));
        Assert.Equal(HttpStatusCode.Conflict, wrong.Status);
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostAsync(ApiPaths.AddSkin(guest.Id, record.UserIndex + 1, 2), guest.Token)).Status);
        Assert.Equal(record, await server.FetchAsync(guest.Id, guest.Token));
    }

    [StoreFact]
    public async Task A_player_away_three_hours_sees_the_time_away_on_both_fetches_of_the_next_start_and_not_after()
    {
        await using var server = await StartAsync();
        var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
        var secret = PlayerIds.CreateSecret();

        // First session: start-up fetches twice, then the game pushes the record a minute later.
        var token = await server.TokenAsync(id, secret);
        var record = await server.FetchAsync(id, token);
        await server.FetchAsync(id, token);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // This is the moment the next session must be told about, because the upload below is the
        // last thing the server hears before the three-hour gap.
        var lastContact = server.Clock.GetUtcNow();
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.UpdateUserData(id, record.UserIndex), token, UserDataJson.Write(record))).Status);

        // Three hours later the game starts again with a new token and fetches twice.
        server.Clock.Advance(TimeSpan.FromHours(3));
        var next = await server.TokenAsync(id, secret);
        var first = await server.FetchAsync(id, next);
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        var second = await server.FetchAsync(id, next);
        // The first fetch itself is a contact, yet it must report the upload before the gap and
        // not the present. The second fetch, two seconds later, repeats that value, so the time
        // away is 3 hours and 2 seconds, inside the range of 180 to 181 minutes. Milliseconds are
        // compared so that finer parts of the clock value don't matter.
        Assert.Equal(lastContact.ToUnixTimeMilliseconds(), first.LastPacketTime.ToDateTimeOffset().ToUnixTimeMilliseconds());
        Assert.Equal(first.LastPacketTime, second.LastPacketTime);
        var away = server.Clock.GetUtcNow() - second.LastPacketTime.ToDateTimeOffset();
        Assert.InRange(away.TotalMinutes, 180, 181);

        // A claim push in this session keeps it; a restart right after does not see the three hours again.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.UpdateUserData(id, first.UserIndex), next, UserDataJson.Write(first))).Status);
        Assert.Equal(first.LastPacketTime, (await server.FetchAsync(id, next)).LastPacketTime);
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        // A new token marks the new start. The last contact before it was 30 seconds ago, so the
        // time away is about 30 seconds; a result near three hours would let the player claim the
        // same absence twice.
        var restart = await server.FetchAsync(id, await server.TokenAsync(id, secret));
        Assert.InRange((server.Clock.GetUtcNow() - restart.LastPacketTime.ToDateTimeOffset()).TotalSeconds, 0, 31);
    }

    [StoreFact]
    public async Task Skins_and_boosters_change_the_stored_record_once()
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var index = (await server.FetchAsync(guest.Id, guest.Token)).UserIndex;

        // Ten requests add the same skin at once. All must answer OK though one entry is stored,
        // so a client may repeat the call after a lost reply.
        var adds = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => server.PostAsync(ApiPaths.AddSkin(guest.Id, index, 3), guest.Token)));
        Assert.All(adds, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        await server.PostAsync(ApiPaths.AddSkin(guest.Id, index, 1), guest.Token);
        await server.PostAsync(ApiPaths.AddSkin(guest.Id, index, 3), guest.Token);
        await server.PostAsync(ApiPaths.SetBoosterLevel(guest.Id, index, 6, 4), guest.Token);
        await server.PostAsync(ApiPaths.SetBoosterLevel(guest.Id, index, 6, 4), guest.Token);
        await server.PostAsync(ApiPaths.SetBoosterLevel(guest.Id, index, 2, 20), guest.Token);

        var record = await server.FetchAsync(guest.Id, guest.Token);
        // The list keeps the order in which skins were first added, 3 before 1, and the later
        // repeat of 3 neither moves nor doubles it. Booster calls set a level instead of adding to
        // it, so booster 6 stays at 4 after two calls. Level 20 is the highest one accepted.
        Assert.Equal([3, 1], record.SkinList);
        Assert.Equal(new Dictionary<int, int> { [6] = 4, [2] = 20 }, record.BoosterStatus.ToDictionary());
    }

    /// <summary>
    /// The placeholder takes the record's index. Rows that name no action, such as 2/1, are ad
    /// reports, whose two values follow the player id directly. Other rows step just outside a
    /// range, such as booster 0 or 8 and level 0 or 21. Forms like +2, 02 and an escaped space
    /// before 2 are refused although int.Parse would accept them, so a number has a single spelling
    /// in a path.
    /// </summary>
    [StoreTheory]
    [InlineData("addskin/{0}/0")]
    [InlineData("addskin/{0}/10000")]
    [InlineData("addskin/{0}/-1")]
    [InlineData("addskin/{0}/two")]
    [InlineData("addskin/{0}/99999999999999999999999")]
    [InlineData("addskin/{0}/+2")]
    [InlineData("addskin/{0}/02")]
    [InlineData("addskin/{0}/%202")]
    [InlineData("setbooster/{0}/01/1")]
    [InlineData("setbooster/{0}/1/+1")]
    [InlineData("01/1")]
    [InlineData("setbooster/{0}/0/1")]
    [InlineData("setbooster/{0}/8/1")]
    [InlineData("setbooster/{0}/1/0")]
    [InlineData("setbooster/{0}/1/21")]
    [InlineData("setbooster/{0}/1/1.5")]
    [InlineData("setbooster/x/1/1")]
    [InlineData("2/1")]
    [InlineData("1/2")]
    public async Task Skin_booster_and_ad_calls_refuse_values_out_of_range(string tail)
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var record = await server.FetchAsync(guest.Id, guest.Token);
        // Puts the path together by hand, because the malformed text has to reach the server as
        // written.
        var path = $"/user/R417/{guest.Id}/" + string.Format(System.Globalization.CultureInfo.InvariantCulture, tail, record.UserIndex);
        var reply = await server.PostAsync(path, guest.Token);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(record, await server.FetchAsync(guest.Id, guest.Token));
    }

    /// <summary>
    /// Pairs an upload body with the status it must get. The empty object and the one with unknown
    /// names hold no field of a record; were they accepted, they could replace a stored record with
    /// defaults. Others break one rule each: a repeated skin, booster 9, level 21, a negative
    /// amount, a lone surrogate that is not valid text, or 200 nested arrays. The last is
    /// well-formed JSON but over 70,000 characters long, so it is refused for its size with 413.
    /// </summary>
    public static TheoryData<string, int> BadBodies()
    {
        return new TheoryData<string, int>
        {
            { "", 400 },
            { "not json", 400 },
            { "[1,2]", 400 },
            { "{\"CoinAmount\":\"many\"}", 400 },
            { "{\"CsCode\":null}", 400 },
            { "{\"SkinList\":[3,3]}", 400 },
            { "{\"SkinList\":[123456]}", 400 },
            { "{\"BoosterStatus\":{\"9\":1}}", 400 },
            { "{\"BoosterStatus\":{\"1\":21}}", 400 },
            { "{\"CoinAmount\":-1}", 400 },
            { "{}", 400 },
            { "{\"Coins\":5,\"userindex_\":1}", 400 },
            { "{\"TimeLimitedFreeSkin\":-1}", 400 },
            { "{\"TodayFreeSkin\":-2147483648}", 400 },
            { "{\"TodayFreeSkin\":123456}", 400 },
            { "{\"RewardAdsCount\":-3}", 400 },
            { "{\"CsCode\":\"\\ud800\"}", 400 },
            { "{\"x\":" + new string('[', 200) + new string(']', 200) + "}", 400 },
            { "{\"CsCode\":\"" + new string('a', 70_000) + "\"}", 413 },
        };
    }

    [StoreTheory]
    [MemberData(nameof(BadBodies))]
    public async Task Upload_refuses_bodies_that_are_not_a_valid_record(string body, int status)
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var record = await server.FetchAsync(guest.Id, guest.Token);
        // The token and the index are right, so the body alone decides the answer. The fetch
        // afterwards shows that no part of a refused body was stored.
        var reply = await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, record.UserIndex), guest.Token, body);
        Assert.Equal(status, (int)reply.Status);
        Assert.Equal(record, await server.FetchAsync(guest.Id, guest.Token));
    }

    /// <summary>
    /// The segments after the player id are the previous id, the market and the device id. The rows
    /// spoil one of them at a time; the market must be a plain number, so -1, +1 and 01 fail like x
    /// does. The last row puts the word null in place of the player id and has no placeholder to
    /// fill.
    /// </summary>
    [StoreTheory]
    [InlineData("/user/R417/{0}/null/1/ctl%01")]
    [InlineData("/user/R417/{0}/null/x/dev")]
    [InlineData("/user/R417/{0}/null/-1/dev")]
    [InlineData("/user/R417/{0}/null/+1/dev")]
    [InlineData("/user/R417/{0}/null/01/dev")]
    [InlineData("/user/R417/{0}/bad%20before/1/dev")]
    [InlineData("/user/R417/null/null/1/dev")]
    public async Task Fetch_refuses_malformed_path_values(string format)
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var reply = await server.GetAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, guest.Id), guest.Token);
        // Both statuses are accepted because a bad player id can fail in two ways: as malformed,
        // or as an id the token doesn't belong to.
        Assert.True(reply.Status is HttpStatusCode.BadRequest or HttpStatusCode.Forbidden, $"{format}: {reply.Status}");
    }

    [StoreFact]
    public async Task Parallel_uploads_leave_one_of_the_uploaded_records_whole()
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var record = await server.FetchAsync(guest.Id, guest.Token);
        // Each copy carries its number in three fields, so a stored mix of two uploads can be told
        // apart. Coins from upload 4 beside the code c9, for example, match no entry in the list.
        var uploads = Enumerable.Range(1, 20).Select(i =>
        {
            var copy = record.Clone();
            copy.CoinAmount = i;
            copy.RewardAdsCount = i;
            copy.CsCode = "c" + i;
            return copy;
        }).ToList();
        // The order of parallel uploads is open, so the test doesn't ask which one wins. It asks
        // that all are answered OK and that the stored record is one of the twenty, still under
        // its old index.
        var replies = await Task.WhenAll(uploads.Select(u => server.PostAsync(ApiPaths.UpdateUserData(guest.Id, record.UserIndex), guest.Token, UserDataJson.Write(u))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        var stored = await server.FetchAsync(guest.Id, guest.Token);
        Assert.Contains(uploads, u => u.CoinAmount == stored.CoinAmount && u.RewardAdsCount == stored.RewardAdsCount && u.CsCode == stored.CsCode);
        Assert.Equal(record.UserIndex, stored.UserIndex);
    }

    [StoreFact]
    public async Task Writes_that_fail_beside_others_leave_the_others_stored()
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var index = (await server.FetchAsync(guest.Id, guest.Token)).UserIndex;
        var body = "{\"LoginName\":\"samename\",\"Password\":\"long enough\"}";
        // These three sequences are lazy: their requests start when they are enumerated inside
        // Task.WhenAll below, so the three groups run side by side.
        var creates = Enumerable.Range(0, 10).Select(_ => server.PostAsync(ApiPaths.CreateAccount(), body: body));
        var skins = Enumerable.Range(1, 10).Select(skin => server.PostAsync(ApiPaths.AddSkin(guest.Id, index, skin), guest.Token));
        var bad = Enumerable.Range(0, 5).Select(_ => server.PostAsync(ApiPaths.AddSkin(guest.Id, index + 1, 11), guest.Token));
        // Task.WhenAll returns the replies in the order of the tasks, whatever order they finish
        // in. Replies 0 to 9 are the account requests, 10 to 19 the skins and 20 to 24 the calls
        // with a wrong index.
        var replies = await Task.WhenAll(creates.Concat(skins).Concat(bad));
        // The ten requests want the same login name, so one gets it and nine meet a conflict.
        // Those failures must not undo a neighbour's write: skins 1 to 10 are all stored and skin
        // 11, sent with the wrong index, is missing. The list is sorted first because the order of
        // arrival is open.
        Assert.Equal(1, replies.Take(10).Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(9, replies.Take(10).Count(r => r.Status == HttpStatusCode.Conflict));
        Assert.All(replies.Skip(10).Take(10), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.All(replies.Skip(20), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        Assert.Equal(Enumerable.Range(1, 10), (await server.FetchAsync(guest.Id, guest.Token)).SkinList.Order());
    }

    [StoreFact]
    public async Task Identity_switch_is_recorded_and_records_are_not_merged()
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        var guestRecord = await server.FetchAsync(guest.Id, guest.Token);
        // Gives the guest 50 coins so that a merge would show. The account must start at 0 after
        // the switch, and the guest must still have its 50.
        guestRecord.CoinAmount = 50;
        await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, guestRecord.UserIndex), guest.Token, UserDataJson.Write(guestRecord));

        var grant = await CreateAccountAsync(server, "switcher", "Switcher");
        var token = await server.TokenAsync(grant.PlayerId, grant.RefreshCredential);
        var accountRecord = await server.FetchAsync(grant.PlayerId, token, before: guest.Id);
        Assert.NotEqual(guestRecord.UserIndex, accountRecord.UserIndex);
        Assert.Equal(0, accountRecord.CoinAmount);
        Assert.Equal(50, (await server.FetchAsync(guest.Id, guest.Token)).CoinAmount);

        // Repeating a switch, or naming previous ids the server never saw, adds nothing: a token holder
        // cannot grow the table by calling the fetch in a loop.
        await server.FetchAsync(grant.PlayerId, token, before: guest.Id);
        foreach (var unseen in new[] { "never.seen.1", "never.seen.2", PlayerIds.CreateGuestId(DateTimeOffset.UtcNow) })
        {
            await server.FetchAsync(grant.PlayerId, token, before: unseen);
        }
        // Four more fetches were made since the switch, one repeating it and three naming unseen
        // ids, the last of them in the proper form of a guest id. The list still holds the guest
        // once, so being well formed is not enough for an id to be recorded.
        Assert.Equal([guest.Id], await server.Handle.Store.IdentitySwitchesToAsync(grant.PlayerId, CancellationToken.None));

        // Back to the guest: the account is a known id too.
        await server.FetchAsync(guest.Id, guest.Token, before: grant.PlayerId);
        // A switch is stored under the id it leads to, so going back adds an entry for the guest
        // and doesn't alter the account's.
        Assert.Equal([grant.PlayerId], await server.Handle.Store.IdentitySwitchesToAsync(guest.Id, CancellationToken.None));
    }

    [StoreFact]
    public async Task Watched_ads_are_recorded_up_to_the_bound_per_minute()
    {
        await using var server = await StartAsync(o => o.AdReportsPerMinute = 3);
        var guest = await server.NewGuestAsync();
        // An ad report needs a record, and the first fetch has not made one yet. This refused call
        // also doesn't use up the limit, since three more are accepted after the fetch.
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync(ApiPaths.AdsFinished(guest.Id, 1, true), guest.Token)).Status);
        await server.FetchAsync(guest.Id, guest.Token);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            statuses.Add((await server.PostAsync(ApiPaths.AdsFinished(guest.Id, i % 2, true), guest.Token)).Status);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        // 61 seconds is longer than the minute the limit counts, so the next report is accepted
        // again.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.AdsFinished(guest.Id, 0, false), guest.Token)).Status);
        // Three reports from the first minute and one from the next make four. The call before the
        // record existed and the one over the limit left no row.
        Assert.Equal(4, await server.Handle.Store.CountAdsAsync(guest.Id, CancellationToken.None));
    }

    // ---- accounts, leaderboard, achievements ----

    private static async Task<AccountGrant> CreateAccountAsync(TestServer server, string login, string display, string password = "correct horse")
    {
        // Creates an account without a token and returns its player id and refresh credential. The
        // status is checked here so that a failed set-up shows at once and not as a puzzling error
        // later in the test. The default password is the one the login bodies in other tests
        // repeat.
        var body = JsonSerializer.Serialize(new AccountRequest { LoginName = login, Password = password, DisplayName = display }, ProtocolJson.Default.AccountRequest);
        var reply = await server.PostAsync(ApiPaths.CreateAccount(), body: body);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return JsonSerializer.Deserialize(reply.ReturnValue, ProtocolJson.Default.AccountGrant)!;
    }

    [StoreFact]
    public async Task Account_login_gives_the_same_player_and_sign_out_revokes_the_credential()
    {
        await using var server = await StartAsync();
        var created = await CreateAccountAsync(server, "Pilot.One", "Pilot One");
        Assert.True(PlayerIds.IsAccountId(created.PlayerId));
        Assert.Equal("Pilot One", created.DisplayName);

        // The account was created as Pilot.One and logs in as pilot.one, so login names match
        // without regard to case. The player id stays the same, but a login hands out a refresh
        // credential of its own.
        var login = await server.PostAsync(ApiPaths.Login(), body: "{\"LoginName\":\"pilot.one\",\"Password\":\"correct horse\"}");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var grant = JsonSerializer.Deserialize(login.ReturnValue, ProtocolJson.Default.AccountGrant)!;
        Assert.Equal(created.PlayerId, grant.PlayerId);
        Assert.NotEqual(created.RefreshCredential, grant.RefreshCredential);

        var token = await server.TokenAsync(grant.PlayerId, grant.RefreshCredential);
        Assert.True((await server.FetchAsync(grant.PlayerId, token)).UserIndex > 0);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(ApiPaths.JwtToken(grant.PlayerId), credential: "guess")).Status);

        // Sign-out revokes the credential it is given and not its siblings: the one from the login
        // stops working, while the one from the creation still gets a token. A credential that was
        // never issued answers 401.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.SignOut(), credential: grant.RefreshCredential)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(ApiPaths.JwtToken(grant.PlayerId), credential: grant.RefreshCredential)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync(ApiPaths.JwtToken(created.PlayerId), credential: created.RefreshCredential)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync(ApiPaths.SignOut(), credential: "never-issued")).Status);
    }

    [StoreFact]
    public async Task A_sign_out_by_the_credentials_hash_revokes_it_and_the_hash_proves_nothing_else()
    {
        await using var server = await StartAsync();
        var grant = await CreateAccountAsync(server, "Hash.Pilot", "Hash Pilot");
        // Builds the lower-case hexadecimal SHA-256 of the credential's UTF-8 bytes. Sent in place
        // of the credential it must get no token, so someone who holds just the hash can end a
        // session but not use it.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(grant.RefreshCredential)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(ApiPaths.JwtToken(grant.PlayerId), credential: hash)).Status);

        // Sends the hash in its own header, with neither a token nor a credential, so the hash
        // alone has to identify what is signed out.
        Task<Reply> SignOutByHash(string value) => server.SendAsync(HttpMethod.Post, ApiPaths.SignOut(), null, string.Empty,
            headers: new Dictionary<string, string> { [ProtocolHeaders.CredentialHash] = value });
        Assert.Equal(HttpStatusCode.BadRequest, (await SignOutByHash("not-a-hash")).Status);
        // The upper-case form of the hash must work too. Repeating the sign-out afterwards still
        // answers OK, so a client can safely try again, while a well-formed hash that matches no
        // credential answers 401 and text that is no hash at all answers 400.
        Assert.Equal(HttpStatusCode.OK, (await SignOutByHash(hash.ToUpperInvariant())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(ApiPaths.JwtToken(grant.PlayerId), credential: grant.RefreshCredential)).Status);
        Assert.Equal(HttpStatusCode.OK, (await SignOutByHash(hash)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignOutByHash(new string('0', 64))).Status);
    }

    /// <summary>
    /// The account pilot exists before each row runs. The short password is sent for that taken
    /// name and still gives 400, so the form of a request is checked before the name is looked up.
    /// PILOT gives 409 because case doesn't make a name new. A wrong password and an unknown name
    /// both answer 401, so the status doesn't tell which names exist.
    /// </summary>
    [StoreTheory]
    [InlineData("create", "{\"LoginName\":\"ab\",\"Password\":\"long enough\"}", 400)]
    [InlineData("create", "{\"LoginName\":\"has space\",\"Password\":\"long enough\"}", 400)]
    [InlineData("create", "{\"LoginName\":\"pilot\",\"Password\":\"short\"}", 400)]
    [InlineData("create", "{\"LoginName\":\"pilot2\",\"Password\":\"long enough\",\"DisplayName\":\"bad\\u0007name\"}", 400)]
    [InlineData("create", "{\"LoginName\":\"pilot2\",\"Password\":\"long enough\",\"DisplayName\":\"   \"}", 400)]
    [InlineData("create", "{\"LoginName\":\"PILOT\",\"Password\":\"long enough\"}", 409)]
    [InlineData("create", "{\"LoginName\":5,\"Password\":\"long enough\"}", 400)]
    [InlineData("create", "not json", 400)]
    [InlineData("login", "{\"LoginName\":\"pilot\",\"Password\":\"wrong password\"}", 401)]
    [InlineData("login", "{\"LoginName\":\"nobody\",\"Password\":\"correct horse\"}", 401)]
    [InlineData("login", "{\"LoginName\":\"pilot\"}", 400)]
    public async Task Account_requests_refuse_bad_input_and_wrong_passwords(string action, string body, int status)
    {
        await using var server = await StartAsync();
        await CreateAccountAsync(server, "pilot", "Pilot");
        var reply = await server.PostAsync($"/account/R417/{action}", body: body);
        Assert.Equal(status, (int)reply.Status);
        Assert.Equal(string.Empty, reply.ReturnValue);
    }

    [StoreFact]
    public async Task Leaderboard_keeps_the_best_score_and_lists_display_names_with_ranks()
    {
        // Lowers the highest accepted score to a known value, so that 1,000,001 below is just over
        // it.
        await using var server = await StartAsync(o => o.MaxPlausibleScore = 1_000_000);
        var players = new List<(AccountGrant Grant, string Token)>();
        foreach (var (name, score) in new[] { ("ann", 300L), ("bob", 500L), ("cid", 300L), ("dee", 100L) })
        {
            var grant = await CreateAccountAsync(server, name, name.ToUpperInvariant());
            var token = await server.TokenAsync(grant.PlayerId, grant.RefreshCredential);
            // The reply to a report is the player's best score as text. For a first report that is
            // the score just sent.
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture),
                (await server.PostAsync(ApiPaths.ReportScore(grant.PlayerId, score), token)).ReturnValue);
            // Separates the reports in time, so that the tie at 300 has an earlier and a later
            // player.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            players.Add((grant, token));
        }
        var (ann, annToken) = players[0];
        // A lower score is accepted but answers with the best one, 300. It must not count as a
        // newer 300 either, because ANN still has to stand before CID in the page below.
        Assert.Equal("300", (await server.PostAsync(ApiPaths.ReportScore(ann.PlayerId, 10), annToken)).ReturnValue);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync(ApiPaths.ReportScore(ann.PlayerId, 1_000_001), annToken)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync(ApiPaths.ReportScore(ann.PlayerId, -5), annToken)).Status);

        var top = await server.GetAsync(ApiPaths.TopScores(ann.PlayerId, 3), annToken);
        // Entries are shown by display name; an account id in the reply would let players learn
        // each other's ids.
        Assert.DoesNotContain(PlayerIds.AccountPrefix, top.ReturnValue);
        var page = JsonSerializer.Deserialize(top.ReturnValue, ProtocolJson.Default.LeaderboardPage)!;
        // Of the scores 500, 300, 300 and 100, the top three are BOB, ANN and CID. The equal
        // scores share rank 2, with the earlier one listed first, and the flag marks the entry of
        // the player who asked.
        Assert.Equal(["BOB", "ANN", "CID"], page.Entries.Select(e => e.DisplayName));
        Assert.Equal([1, 2, 2], page.Entries.Select(e => e.Rank));
        Assert.Equal([false, true, false], page.Entries.Select(e => e.IsPlayer));
        Assert.Equal(2, page.PlayerRank);

        var (dee, deeToken) = players[3];
        var around = JsonSerializer.Deserialize((await server.GetAsync(ApiPaths.ScoresAround(dee.PlayerId, 1), deeToken)).ReturnValue,
            ProtocolJson.Default.LeaderboardPage)!;
        // Asks for one neighbour on each side. DEE is last, so the page holds just the one above
        // and DEE. The rank is 4 and not 3, because the two players who share rank 2 both count.
        Assert.Equal(["CID", "DEE"], around.Entries.Select(e => e.DisplayName));
        Assert.Equal([2, 4], around.Entries.Select(e => e.Rank));
        Assert.Equal(4, around.PlayerRank);
    }

    [StoreFact]
    public async Task Achievement_progress_never_goes_back_and_guests_have_no_board()
    {
        // Two achievements are allowed for a player, so that the third one below is refused for
        // its number and not for its name or progress.
        await using var server = await StartAsync(o => o.MaxAchievementsPerPlayer = 2);
        var grant = await CreateAccountAsync(server, "achiever", "Achiever");
        var token = await server.TokenAsync(grant.PlayerId, grant.RefreshCredential);
        Assert.Equal("40", (await server.PostAsync(ApiPaths.ReportAchievement(grant.PlayerId, "first_flight", 40), token)).ReturnValue);
        // A lower report is answered with the stored progress, 40. The client learns the standing
        // value instead of getting an error.
        Assert.Equal("40", (await server.PostAsync(ApiPaths.ReportAchievement(grant.PlayerId, "first_flight", 10), token)).ReturnValue);
        Assert.Equal("100", (await server.PostAsync(ApiPaths.ReportAchievement(grant.PlayerId, "coins_1k", 100), token)).ReturnValue);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync(ApiPaths.ReportAchievement(grant.PlayerId, "third", 1), token)).Status);
        // Written as a raw path because the bad progress has to reach the server as text. 101 is
        // over the top of the range, and NaN would slip past a check made only of less-than and
        // greater-than comparisons.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync($"/achievement/R417/{grant.PlayerId}/first_flight/101", token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync($"/achievement/R417/{grant.PlayerId}/first_flight/NaN", token)).Status);
        // double.Parse would read each of these as a number. They are refused so that progress,
        // like the other numbers in paths, must be written plainly.
        foreach (var unplain in new[] { "040", "+40", "40.", ".5", "4e1" })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync($"/achievement/R417/{grant.PlayerId}/first_flight/{unplain}", token)).Status);
        }

        var list = JsonSerializer.Deserialize((await server.GetAsync(ApiPaths.Achievements(grant.PlayerId), token)).ReturnValue, ProtocolJson.Default.AchievementList)!;
        // The list is sorted by id, not by time: coins_1k comes first though it was reported
        // second. Progress of 100 is what makes an achievement completed.
        Assert.Equal([("coins_1k", 100.0, true), ("first_flight", 40.0, false)], list.Achievements.Select(a => (a.Id, a.Progress, a.Completed)));

        var guest = await server.NewGuestAsync();
        // The guest uses its own valid token here, so the 403 comes from the rule that boards and
        // scores belong to accounts.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.GetAsync(ApiPaths.Achievements(guest.Id), guest.Token)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync(ApiPaths.ReportScore(guest.Id, 5), guest.Token)).Status);
    }

    [StoreFact]
    public async Task Concurrent_first_reports_of_an_achievement_all_answer_and_keep_the_highest_progress()
    {
        await using var server = await StartAsync(o => o.MaxAchievementsPerPlayer = 40);
        var grant = await CreateAccountAsync(server, "racer", "Racer");
        var token = await server.TokenAsync(grant.PlayerId, grant.RefreshCredential);
        // 32 achievements, each first reported by 16 requests at once with different progress.
        for (var a = 0; a < 32; a++)
        {
            var id = "race_" + a;
            // The 16 requests send 5, 10 and so on up to 80. They race to insert the same row, and
            // none may fail because another got there first.
            var replies = await Task.WhenAll(Enumerable.Range(1, 16).Select(p => server.PostAsync(ApiPaths.ReportAchievement(grant.PlayerId, id, p * 5), token)));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
            // Replies keep the order of the requests, so reply i belongs to the progress (i + 1) *
            // 5. The request that sent 25 may be answered with 25 or more, if a higher one came
            // first, but an answer of 20 would mean that its own report was lost.
            Assert.All(replies.Select((r, i) => (Answer: double.Parse(r.ReturnValue, System.Globalization.CultureInfo.InvariantCulture), Sent: (i + 1) * 5.0)),
                x => Assert.True(x.Answer >= x.Sent, $"{id}: answered {x.Answer} for {x.Sent}"));
        }
        var list = JsonSerializer.Deserialize((await server.GetAsync(ApiPaths.Achievements(grant.PlayerId), token)).ReturnValue, ProtocolJson.Default.AchievementList)!;
        Assert.Equal(32, list.Achievements.Count);
        Assert.All(list.Achievements, a => Assert.Equal(80.0, a.Progress));

        // First reports of distinct achievements at once meet the per-player bound exactly.
        var more = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => server.PostAsync(ApiPaths.ReportAchievement(grant.PlayerId, "extra_" + i, 1), token)));
        // The bound is 40 and 32 are taken, so 8 places are left for 16 requests. Nine successes
        // would mean that two requests counted the rows before either had written.
        Assert.Equal(8, more.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(8, more.Count(r => r.Status == HttpStatusCode.BadRequest));
    }

    // ---- cross promotion, health, hygiene ----

    [StoreFact]
    public async Task Cross_promotion_answers_404_without_entries()
    {
        // No promotions are configured, and the answer to that is 404 instead of an empty list.
        await using var server = await StartAsync();
        var reply = await server.GetAsync(ApiPaths.CrossPromotion("dev", ProjectInfo.ProjectNumber, "google", DateTime.Now));
        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
    }

    [StoreFact]
    public async Task Cross_promotion_lists_other_entries_and_counts_clicks()
    {
        // The first entry targets R417, the project this server answers for, and must be left out
        // so that the game doesn't advertise itself.
        await using var server = await StartAsync(o => o.CrossPromotions =
        [
            new CrossPromotionEntry { Title = "Self", Picture = "https://example.invalid/s.png", TargetPID = "R417", Link = "https://example.invalid/s" },
            new CrossPromotionEntry { Title = "Comet Run", Picture = "https://example.invalid/c.png", TargetPID = "C100", Link = "https://example.invalid/c" },
        ]);
        var path = ApiPaths.CrossPromotion("dev", ProjectInfo.ProjectNumber, "google", DateTime.Now);
        // The list comes as bare JSON without the usual envelope, so the test reads the body and
        // not the return value. The text is checked as well, since the client depends on the exact
        // property names.
        var reply = await server.SendAsync(HttpMethod.Get, path, null, null, envelope: false);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var entries = JsonSerializer.Deserialize(reply.Body, ProtocolJson.Default.ListCrossPromotionEntry)!;
        Assert.Equal(["C100"], entries.Select(e => e.TargetPID));
        Assert.Contains("\"TargetPID\":\"C100\"", reply.Body);
        Assert.Contains("\"Link\":", reply.Body);

        // Repeated clicks on an entry are counted one by one, giving 2. A target that isn't among
        // the entries answers 404 and is no click.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync(ApiPaths.CrossPromotionClick(path, "C100"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync(ApiPaths.CrossPromotionClick(path, "C100"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync(ApiPaths.CrossPromotionClick(path, "nope"))).Status);
        Assert.Equal(2, await server.Handle.Store.PromotionClicksAsync("C100", CancellationToken.None));
    }

    [StoreFact]
    public async Task Health_is_plain_text_readiness_and_unknown_routes_use_the_envelope()
    {
        await using var server = await StartAsync();
        // The health check answers plain text, while readiness uses the envelope, so the two are
        // read through different fields of the reply.
        var health = await server.SendAsync(HttpMethod.Get, ApiPaths.Health, null, null, envelope: false);
        Assert.Equal("OK", health.Body);
        Assert.Equal("ready", (await server.GetAsync(ApiPaths.Ready)).ReturnValue);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("/no/such/route")).Status);
        // The path exists but takes GET, so a POST to it answers 405 and not the 404 of an unknown
        // route.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.PostAsync(ApiPaths.JwtToken("abc"))).Status);
    }

    [StoreFact]
    public async Task Logs_never_hold_ids_tokens_or_secrets()
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        // The steps from here on put sensitive values where a log line could pick them up: in the
        // path, in a broken body, as a wrong credential and in an account request.
        var record = await server.FetchAsync(guest.Id, guest.Token, before: "previous.id");
        await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, record.UserIndex), guest.Token, "broken");
        await server.PostAsync(ApiPaths.AddSkin(guest.Id, record.UserIndex, 2), guest.Token);
        await server.GetAsync(ApiPaths.JwtToken(guest.Id), credential: "wrong-secret");
        var grant = await CreateAccountAsync(server, "logcheck", "Log Check");
        var lines = server.LogLines;
        // Shows that requests are logged, by their route pattern. Without this check the test
        // would also pass on an empty log.
        Assert.Contains(lines, l => l.Contains("/user/{project}/{id}/addskin/{index}/{skin}", StringComparison.Ordinal));
        foreach (var secret in new[] { guest.Id, guest.Token, guest.Secret, "previous.id", "wrong-secret", grant.PlayerId, grant.RefreshCredential, "correct horse" })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    // ---- sign-out, limits shared through the database, bounded storage, operations ----

    [StoreFact]
    public async Task Sign_out_ends_the_tokens_of_the_account_issued_before_it()
    {
        await using var server = await StartAsync();
        var grant = await CreateAccountAsync(server, "leaver", "Leaver");
        var early = await server.TokenAsync(grant.PlayerId, grant.RefreshCredential);
        var record = await server.FetchAsync(grant.PlayerId, early);
        // Puts the token's time of issue well before the sign-out, since that order is what makes
        // it invalid.
        server.Clock.Advance(TimeSpan.FromSeconds(5));

        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.SignOut(), credential: grant.RefreshCredential)).Status);
        // The token itself was good until now, as the fetch above showed. Both reading and writing
        // must be refused, so a copied token is of no use after the sign-out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(ApiPaths.GetUserData(null, grant.PlayerId, 1, "dev"), early)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await server.PostAsync(ApiPaths.UpdateUserData(grant.PlayerId, record.UserIndex), early, UserDataJson.Write(record))).Status);

        // Logging in again afterwards gives a token that works; a guest's tokens were never touched.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var login = await server.PostAsync(ApiPaths.Login(), body: "{\"LoginName\":\"leaver\",\"Password\":\"correct horse\"}");
        var again = JsonSerializer.Deserialize(login.ReturnValue, ProtocolJson.Default.AccountGrant)!;
        var fresh = await server.TokenAsync(again.PlayerId, again.RefreshCredential);
        // The index is the same as before, so signing out ended the tokens and left the record
        // alone.
        Assert.Equal(record.UserIndex, (await server.FetchAsync(grant.PlayerId, fresh)).UserIndex);
    }

    [StoreFact]
    public async Task Credential_limits_count_per_address_and_per_login_name_from_the_trusted_proxy_only()
    {
        await using var server = await StartAsync(o =>
        {
            o.CredentialRequestsPerMinute = 3;
            // With loopback trusted, the server takes the address from the X-Forwarded-For header,
            // which lets one test client appear as many.
            o.TrustedProxies = [IPAddress.Loopback];
        });
        await CreateAccountAsync(server, "target", "Target");
        // Starts a new minute, so that the request that made the account doesn't count towards the
        // limits tested below.
        server.Clock.Advance(TimeSpan.FromMinutes(1));

        // One login name guessed from many addresses meets the per-name limit.
        var body = "{\"LoginName\":\"target\",\"Password\":\"wrong password\"}";
        var statuses = new List<HttpStatusCode>();
        for (var i = 1; i <= 5; i++)
        {
            // Each address sends a single request, far from its own limit of three, so the
            // refusals of the fourth and fifth come from the shared login name.
            statuses.Add((await SendFromAsync(server, $"203.0.113.{i}", HttpMethod.Post, ApiPaths.Login(), body)).Status);
        }
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        // One address trying many names meets the per-address limit; another address is not held back by it.
        statuses.Clear();
        for (var i = 1; i <= 4; i++)
        {
            // A new guest id each time leaves the address as the one thing these requests share.
            statuses.Add((await SendFromAsync(server, "198.51.100.7", HttpMethod.Get, ApiPaths.JwtToken(PlayerIds.CreateGuestId(DateTimeOffset.UtcNow)), null,
                PlayerIds.CreateSecret())).Status);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, (await SendFromAsync(server, "198.51.100.8", HttpMethod.Get,
            ApiPaths.JwtToken(PlayerIds.CreateGuestId(DateTimeOffset.UtcNow)), null, PlayerIds.CreateSecret())).Status);

        // The next minute starts afresh.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendFromAsync(server, "203.0.113.9", HttpMethod.Post, ApiPaths.Login(), body)).Status);
        var metrics = await server.SendAsync(HttpMethod.Get, ApiPaths.Metrics, null, null, envelope: false);
        // The counts match the refusals above: the fourth and fifth guess at the login name, and
        // the fourth request from the one address.
        Assert.Contains("starsling_rate_limited_total{limit=\"credential_name\"} 2", metrics.Body);
        Assert.Contains("starsling_rate_limited_total{limit=\"credential_address\"} 1", metrics.Body);
    }

    [StoreFact]
    public async Task Forwarded_addresses_are_ignored_without_trusted_proxies()
    {
        await using var server = await StartAsync(o => o.CredentialRequestsPerMinute = 2);
        var statuses = new List<HttpStatusCode>();
        for (var i = 1; i <= 3; i++)
        {
            // Claims a different address each time, but nobody is trusted to forward one. The
            // requests are counted under the real connection, so the third meets the limit of two;
            // otherwise a client could avoid the limit by making up headers.
            statuses.Add((await SendFromAsync(server, $"203.0.113.{i}", HttpMethod.Get, ApiPaths.JwtToken(PlayerIds.CreateGuestId(DateTimeOffset.UtcNow)), null,
                PlayerIds.CreateSecret())).Status);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }

    private static Task<Reply> SendFromAsync(TestServer server, string address, HttpMethod method, string path, string? body, string? credential = null)
    {
        // Sends a request as a proxy would pass it on for the given address. Whether the server
        // believes the headers depends on its TrustedProxies.
        return server.SendAsync(method, path, null, body, credential, headers: new Dictionary<string, string>
        {
            ["X-Forwarded-For"] = address,
            ["X-Forwarded-Proto"] = "https",
        });
    }

    [StoreFact]
    public async Task Identity_switches_keep_the_latest_few_per_id_and_are_limited_per_minute()
    {
        await using var server = await StartAsync(o =>
        {
            o.MaxIdentitySwitchesPerId = 3;
            o.IdentitySwitchesPerMinute = 4;
        });
        // The loop below takes six seconds of server time. Starting at the top of a minute keeps
        // them inside one window, which the limit of four needs to give a fixed result.
        server.AlignToMinute();
        var target = await server.NewGuestAsync();
        var previous = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var other = await server.NewGuestAsync();
            previous.Add(other.Id);
            await server.FetchAsync(target.Id, target.Token, before: other.Id);
            // Gives each switch its own time, so that which ones are the latest is clear.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Four switches recorded this minute, the latest three kept; the fetches beyond the limit still answer.
        Assert.Equal(previous.Skip(1).Take(3), await server.Handle.Store.IdentitySwitchesToAsync(target.Id, CancellationToken.None));

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // In the new minute switch 5 is recorded and pushes out 1. Number 4 stays missing, since
        // it was refused and not merely delayed.
        await server.FetchAsync(target.Id, target.Token, before: previous[5]);
        Assert.Equal([previous[2], previous[3], previous[5]], await server.Handle.Store.IdentitySwitchesToAsync(target.Id, CancellationToken.None));
    }

    [StoreFact]
    public async Task Tables_stay_under_their_caps_under_a_long_abusive_loop()
    {
        await using var server = await StartAsync(o =>
        {
            o.AdReportsPerMinute = 10;
            o.CredentialRequestsPerMinute = 1000;
            o.MaxIdentitySwitchesPerId = 4;
            o.IdentitySwitchesPerMinute = 10;
            // With unused bindings kept for one hour, the 150 simulated minutes below pass that
            // lifetime more than twice, so the pruning has to do real work.
            o.UnusedBindingLifetime = TimeSpan.FromHours(1);
            o.PruneInterval = TimeSpan.FromMilliseconds(100);
        });
        var abuser = await server.NewGuestAsync();
        await server.FetchAsync(abuser.Id, abuser.Token);
        var grant = await CreateAccountAsync(server, "abuser", "Abuser");
        var known = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            known.Add((await server.NewGuestAsync()).Id);
        }

        // Simulated hours of abuse, a few seconds of real time: every minute the holder of one guest token and
        // one account fetches with every id it knows as the previous id, reports ads without pause, logs in
        // again and again, and takes tokens for guest ids it never uses.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Stops after 150 simulated minutes or 20 real seconds, whichever comes first, so a slow
        // machine runs fewer rounds. The caps hold for any number of rounds.
        for (var minute = 0; minute < 150 && DateTime.UtcNow < deadline; minute++)
        {
            foreach (var before in known)
            {
                await server.GetAsync(ApiPaths.GetUserData(before, abuser.Id, 1, "dev"), abuser.Token);
            }
            // Twelve reports against a limit of ten, so the last two are refused. The replies
            // aren't looked at, because the test asks what is stored and not what is answered.
            for (var i = 0; i < 12; i++)
            {
                await server.PostAsync(ApiPaths.AdsFinished(abuser.Id, 1, true), abuser.Token);
            }
            for (var i = 0; i < 3; i++)
            {
                await server.PostAsync(ApiPaths.Login(), body: "{\"LoginName\":\"abuser\",\"Password\":\"correct horse\"}");
                await server.GetAsync(ApiPaths.JwtToken(PlayerIds.CreateGuestId(server.Clock.GetUtcNow())), credential: PlayerIds.CreateSecret());
            }
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }

        // Rows that are too old go when the pruning next runs, so the sizes are read after it has
        // caught up with the clock.
        await server.WaitForPruningAsync();
        var sizes = await server.Handle.Store.TableSizesAsync(CancellationToken.None);
        // The caps follow from the options and the loop: 4 switches, 20 ad reports, 61 * 3 + 9 =
        // 192 guest bindings and 3 * 6 = 18 counters. A change to either has to be carried over
        // here.
        var caps = new Dictionary<string, long>
        {
            // The latest previous ids of the one id.
            ["identity_switches"] = 4,
            // The last two minutes of reports, ten a minute.
            ["ad_views"] = 2 * 10,
            // An hour of bindings never followed by a record (three a minute), and the nine guests made first.
            ["guest_credentials"] = (61 * 3) + 9,
            ["refresh_credentials"] = Starsling.Server.Endpoints.AccountEndpoints.MaxCredentialsPerAccount,
            // Three minute windows at most, each with: the address, the login name, three guest ids, the switching id.
            ["request_counts"] = 3 * (1 + 1 + 3 + 1),
        };
        foreach (var (table, cap) in caps)
        {
            Assert.True(sizes[table] <= cap, $"{table}: {sizes[table]} rows, cap {cap}");
        }
        // The guests named as previous ids never fetched for themselves, and naming them must not
        // create records.
        Assert.True(sizes["users"] <= 2, $"users: {sizes["users"]}");
    }

    [StoreFact]
    public async Task Requests_over_the_address_limit_write_nothing()
    {
        await using var server = await StartAsync(o => o.CredentialRequestsPerMinute = 30);
        // The limit counts by the minute, so the 30 sign-ups and the flood after them must share
        // one window.
        server.AlignToMinute();
        // Sign-ups with made-up guest ids from one address: the first 30 are served, each binding its id.
        for (var i = 0; i < 30; i++)
        {
            await server.NewGuestAsync();
        }
        var rows = await server.Handle.Store.TableSizesAsync(CancellationToken.None);
        var bytes = await server.StoredBytesAsync();

        // Far beyond the limit, in the same minute: every one refused, and none adds a row or a byte.
        var refused = 0;
        // Each request names a new guest id. If the id were counted or bound before the address
        // was checked, every refusal would leave a row behind.
        await Parallel.ForEachAsync(Enumerable.Range(0, 3000), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (_, _) =>
        {
            var reply = await server.GetAsync(ApiPaths.JwtToken(PlayerIds.CreateGuestId(server.Clock.GetUtcNow())), credential: PlayerIds.CreateSecret());
            if (reply.Status == HttpStatusCode.TooManyRequests)
            {
                // Up to 16 of these bodies run at once, and a plain increment could lose counts.
                Interlocked.Increment(ref refused);
            }
        });
        Assert.Equal(3000, refused);
        var after = await server.Handle.Store.TableSizesAsync(CancellationToken.None);
        // One counter belongs to the address and 30 to the guest ids served, which makes 31. The
        // 3000 refused requests must not add to that.
        Assert.Equal(31, after["request_counts"]);
        Assert.Equal(rows["request_counts"], after["request_counts"]);
        Assert.Equal(rows["guest_credentials"], after["guest_credentials"]);
        var grown = await server.StoredBytesAsync() - bytes;
        // Allows 64 KiB for what the database itself may write; the row counts above are the exact
        // check.
        Assert.True(grown < 64 * 1024, $"the stored data grew by {grown} bytes");
    }

    [StoreFact]
    public async Task Pruning_a_large_backlog_removes_it_in_batches_and_gives_the_space_back()
    {
        await using var server = await StartAsync(o => o.PruneInterval = TimeSpan.FromMilliseconds(200));
        var guest = await server.NewGuestAsync();
        await server.FetchAsync(guest.Id, guest.Token);
        // The size before the backlog, which the file has to come back close to at the end.
        var empty = await server.StoredBytesAsync();
        // An hour back, so that the counters written below belong to windows long past and are due
        // for pruning.
        var old = server.Clock.GetUtcNow().AddHours(-1).ToUnixTimeMilliseconds();
        // A backlog of many batches, written behind the server's back.
        await server.ExecuteScalarAsync(
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200000) " +
            $"INSERT INTO request_counts (bucket, window_start, hits) SELECT 'backlog:' || CAST(i AS TEXT) || ':0123456789abcdef0123456789', {old}, 1 FROM n");
        var full = await server.StoredBytesAsync();
        // Makes sure the backlog takes real space, at least 40 bytes for each of the 200,000 rows.
        // Otherwise the check that the space comes back would prove nothing.
        Assert.True(full > empty + 8_000_000, $"the backlog takes {full - empty} bytes");

        // Real time, since the test waits for work the server does in the background. The two
        // waits below share this deadline.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while ((await server.Handle.Store.TableSizesAsync(CancellationToken.None))["request_counts"] > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the backlog was not pruned");
            await Task.Delay(100);
        }
        // The player's record was written beside the pruning and is whole.
        Assert.True((await server.FetchAsync(guest.Id, guest.Token)).UserIndex > 0);
        if (Kind == StoreKind.Sqlite)
        {
            // The freed pages go back to the file system (PostgreSQL keeps them for reuse, by its own vacuum).
            while (await server.StoredBytesAsync() > empty + 1_000_000)
            {
                Assert.True(DateTime.UtcNow < deadline, $"the file still takes {await server.StoredBytesAsync() - empty} bytes more than before the backlog");
                await Task.Delay(100);
            }
        }
    }

    [StoreFact]
    public async Task Metrics_count_requests_by_route_pattern_and_status_and_readiness_checks_the_schema()
    {
        await using var server = await StartAsync();
        var guest = await server.NewGuestAsync();
        await server.FetchAsync(guest.Id, guest.Token);
        // A genuine token of another guest, which adds a 403 on the same route beside the 200
        // above.
        await server.GetAsync(ApiPaths.GetUserData(null, guest.Id, 1, "dev"), (await server.NewGuestAsync()).Token);
        Assert.Equal("ready", (await server.GetAsync(ApiPaths.Ready)).ReturnValue);
        Assert.Equal("ready", (await server.GetAsync("/health/ready")).ReturnValue);

        var text = (await server.SendAsync(HttpMethod.Get, ApiPaths.Metrics, null, null, envelope: false)).Body;
        const string fetch = "route=\"/user/{project}/{id}/{before}/{market}/{uuid}\"";
        // The two requests share a route and differ in status, so each status counts 1. The
        // duration histogram doesn't split by status: its count is 2, and so is its +Inf bucket,
        // because buckets are cumulative and the last one holds everything.
        Assert.Contains("starsling_requests_total{method=\"GET\"," + fetch + ",status=\"200\"} 1", text);
        Assert.Contains("starsling_requests_total{method=\"GET\"," + fetch + ",status=\"403\"} 1", text);
        Assert.Contains("starsling_request_duration_seconds_bucket{" + fetch + ",le=\"+Inf\"} 2", text);
        Assert.Contains("starsling_request_duration_seconds_count{" + fetch + "} 2", text);
        Assert.Contains("# TYPE starsling_request_duration_seconds histogram", text);
        // The label is the route pattern and not the real path. Otherwise the metrics would show
        // player ids and gain a series for each player.
        Assert.DoesNotContain(guest.Id, text);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Accepts HELP and TYPE lines, or a name with optional labels and a number. The inner
            // group lets braces occur inside the labels, because route patterns such as
            // /user/{project} contain them.
            Assert.Matches(@"^(# (HELP|TYPE) \w+ .+|\w+(\{[^}]*(\{[^}]*\}[^}]*)*\})? [0-9.e+-]+)$", line);
        }
    }
}
