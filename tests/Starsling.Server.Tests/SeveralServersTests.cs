/*
 * Exercises the PostgreSQL store and the server start-up with it, then runs two real server
 * processes against one database to see that limits, writes and sign-outs are shared. The
 * two-server test starts both processes, wraps one HTTP client per process in a Cluster, and
 * passes that to the helper checks. Requests go through Cluster.SendAsync, which picks the target,
 * checks the reply envelope and returns status and value. The steps of that test share one
 * database and its players, so their order matters: later steps reuse players, tokens and indexes
 * obtained earlier.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;
using Starsling.Protocol;
using Starsling.Server.Storage;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>
/// Two server processes on one PostgreSQL database with one signing key, as behind a load balancer: every
/// request goes to one of them chosen at random, and each rule must hold across both.
/// </summary>
[RequiresPostgres]
public sealed class SeveralServersTests
{
    /// <summary>
    /// Used both as the servers' command-line limit and as the expected number of grants, so the
    /// two cannot drift apart. The ordinary token requests of the test, eight of them for the
    /// players, must also fit under it.
    /// </summary>
    private const int CredentialRate = 30;

    [StoreFact]
    public async Task Migrations_run_once_when_servers_start_together()
    {
        await using var database = await PostgresTestDatabase.CreateAsync();
        // ToList matters: a lazy sequence would build six new stores on each enumeration, and the
        // finally block would then dispose different ones from those that migrated.
        var stores = Enumerable.Range(0, 6).Select(_ => new PostgresGameStore(database.ConnectionString, TimeSpan.FromSeconds(10))).ToList();
        try
        {
            // All six migrations are started before any is awaited, so they compete for the same
            // empty schema.
            await Task.WhenAll(stores.Select(s => s.MigrateAsync(CancellationToken.None)));
            await using var connection = new NpgsqlConnection(database.ConnectionString);
            await connection.OpenAsync();
            // The three figures together rule out repeats and gaps: a migration recorded twice
            // would raise COUNT(*) above the distinct count, and a skipped one would leave the
            // distinct count below the latest version.
            await using var command = new NpgsqlCommand("SELECT COUNT(*), COUNT(DISTINCT version), MAX(version) FROM schema_migrations", connection);
            await using var reader = await command.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            Assert.Equal(Migrations.LatestVersion, reader.GetInt64(0));
            Assert.Equal(Migrations.LatestVersion, reader.GetInt64(1));
            Assert.Equal(Migrations.LatestVersion, reader.GetInt32(2));
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }

    [StoreFact]
    public async Task The_pool_is_bounded_by_default_and_a_pool_that_can_exhaust_the_database_is_warned_of()
    {
        // The inner block disposes this server before the one with the large pool starts.
        await using (var server = await TestServer.StartAsync(StoreKind.Postgres))
        {
            Assert.Equal(PostgresGameStore.DefaultMaxPoolSize, ((PostgresGameStore)server.Handle.Store).MaxPoolSize);
            // Captured log lines begin with their level name, so the prefix check also pins the
            // severity of the message.
            Assert.Contains(server.LogLines, l => l.StartsWith("Information", StringComparison.Ordinal)
                && l.Contains($"pool of up to {PostgresGameStore.DefaultMaxPoolSize}", StringComparison.Ordinal));
            Assert.DoesNotContain(server.LogLines, l => l.Contains("can exhaust", StringComparison.Ordinal));
        }

        // Npgsql's own default, or any pool larger than what the database has left, is warned of at start.
        await using var large = await TestServer.StartAsync(StoreKind.Postgres, o => o.Database += ";Maximum Pool Size=1000");
        // Shows that a size given in the connection string wins over the store's default.
        Assert.Equal(1000, ((PostgresGameStore)large.Handle.Store).MaxPoolSize);
        Assert.Contains(large.LogLines, l => l.StartsWith("Warning", StringComparison.Ordinal)
            && l.Contains("pool of up to 1000 can exhaust", StringComparison.Ordinal));
    }

    [StoreFact]
    public async Task Two_servers_on_one_database_answer_as_one()
    {
        await using var database = await PostgresTestDatabase.CreateAsync();
        var environment = new Dictionary<string, string?>
        {
            ["STARSLING_DATABASE"] = database.ConnectionString,
            ["STARSLING_SIGNING_KEY"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64)),
        };
        string[] arguments = ["--urls", "http://127.0.0.1:0", "--quiet", "--credential-rate", CredentialRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--trusted-proxy", "127.0.0.1"];
        // Started together on an empty schema: the migrations must serialise.
        using var first = ServerProcess.Start(arguments, environment);
        using var second = ServerProcess.Start(arguments, environment);
        var addresses = await Task.WhenAll(first.AddressAsync(), second.AddressAsync());
        var servers = addresses.Select(a => new HttpClient { BaseAddress = new Uri(a), Timeout = TimeSpan.FromSeconds(30) }).ToArray();
        // Kept so that a failure message can name it. It repeats the random choice of servers, but
        // not the timing of concurrent requests.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var cluster = new Cluster(servers, random);
        try
        {
            await CredentialLimitHoldsAcrossBothAsync(cluster);

            // Tokens taken from one are accepted by the other; each player's uploads go to either server.
            var players = new List<(string Id, string Secret, string Token, int Index)>();
            for (var i = 0; i < 8; i++)
            {
                var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
                var secret = PlayerIds.CreateSecret();
                // The guest id and secret are made here and presented without a registration step.
                // The token comes from the first server and is used on the second, which works
                // only if both accept the same signature.
                var token = (await cluster.SendAsync(servers[0], HttpMethod.Get, ApiPaths.JwtToken(id), credential: secret)).Value;
                var record = UserDataJson.Parse((await cluster.SendAsync(servers[1], HttpMethod.Get, ApiPaths.GetUserData(null, id, 1, "dev"), token)).Value);
                players.Add((id, secret, token, record.UserIndex));
            }
            var acknowledged = new long[players.Count];
            // Players run in parallel, but each player's 25 uploads are awaited one after another,
            // so the last acknowledged value is also the newest. Each task writes only its own
            // element of the array, so no lock is needed.
            await Task.WhenAll(players.Select((p, n) => Task.Run(async () =>
            {
                for (var coins = 1; coins <= 25; coins++)
                {
                    var upload = new UserData { CoinAmount = coins, RewardAdsCount = coins, CsCode = "c" + coins };
                    // A refusal is tolerated here so that it is left out of the acknowledged
                    // values instead of ending the loop.
                    var reply = await cluster.SendAsync(null, HttpMethod.Post, ApiPaths.UpdateUserData(p.Id, p.Index), p.Token, UserDataJson.Write(upload), expectOk: false);
                    if (reply.Status == HttpStatusCode.OK)
                    {
                        acknowledged[n] = coins;
                    }
                }
            })));
            for (var n = 0; n < players.Count; n++)
            {
                foreach (var server in servers)
                {
                    // Reading from both servers exposes a stale copy: after coin 25 is
                    // acknowledged, a server still answering 24 fails here.
                    var stored = UserDataJson.Parse((await cluster.SendAsync(server, HttpMethod.Get, ApiPaths.GetUserData(null, players[n].Id, 1, "dev"), players[n].Token)).Value);
                    Assert.Equal(acknowledged[n], stored.CoinAmount);
                    Assert.Equal(acknowledged[n], stored.RewardAdsCount);
                    Assert.Equal("c" + acknowledged[n], stored.CsCode);
                }
            }
            // Checked after the comparison, so a lost write is reported as such before a refused
            // upload is.
            Assert.All(acknowledged, a => Assert.Equal(25, a));

            // Concurrent purchases of one skin on both servers apply once; other skins bought beside it all stay.
            var buyer = players[0];
            // Requests 0 to 9 all buy skin 7, five on each server, and requests 10 to 19 buy skins
            // 30 to 39. One plus ten gives the 11 skins expected below. Repeated purchases must
            // still answer 200, since expectOk is left on.
            var purchases = Enumerable.Range(0, 20).Select(i => cluster.SendAsync(servers[i % 2], HttpMethod.Post,
                ApiPaths.AddSkin(buyer.Id, buyer.Index, i < 10 ? 7 : 20 + i), buyer.Token));
            await Task.WhenAll(purchases);
            var skins = UserDataJson.Parse((await cluster.SendAsync(null, HttpMethod.Get, ApiPaths.GetUserData(null, buyer.Id, 1, "dev"), buyer.Token)).Value).SkinList;
            Assert.Equal(1, skins.Count(s => s == 7));
            Assert.Equal(11, skins.Count);

            // The watched-video limit holds across both.
            var viewer = players[1];
            // Eight reports go to each server. If each counted alone, neither would reach ten and
            // all 16 would pass; a shared count gives 10 accepted and 6 refused.
            var reports = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => cluster.SendAsync(servers[i % 2], HttpMethod.Post,
                ApiPaths.AdsFinished(viewer.Id, 1, true), viewer.Token, expectOk: false)));
            Assert.Equal(10, reports.Count(r => r.Status == HttpStatusCode.OK));
            Assert.Equal(6, reports.Count(r => r.Status == HttpStatusCode.TooManyRequests));

            await SignOutEndsTokensOnBothAsync(cluster);
        }
        catch (Exception e)
        {
            // Wraps any failure, assertions included, with the seed and the error output of both
            // processes, which would otherwise not appear in the test result.
            throw new Xunit.Sdk.XunitException($"seed {seed}; first server: {string.Join(" | ", first.Error)}; second: {string.Join(" | ", second.Error)}; {e}");
        }
        finally
        {
            foreach (var server in servers)
            {
                server.Dispose();
            }
        }
    }

    private static async Task CredentialLimitHoldsAcrossBothAsync(Cluster cluster)
    {
        // From an address of its own (forwarded by the trusted proxy), so that the other requests of this test
        // do not count against it. Windows are whole minutes: a run that crosses one may see twice the limit.
        var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
        var secret = PlayerIds.CreateSecret();
        // Integer division gives the number of the current minute. Comparing it again after the
        // loop tells whether the requests straddled two windows.
        var window = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 60_000;
        var statuses = new List<HttpStatusCode>();
        // Sends 40 requests, 20 to each server. Separate counters would grant all 40, as 20 is
        // below the limit of 30.
        for (var i = 0; i < CredentialRate + 10; i++)
        {
            statuses.Add((await cluster.SendAsync(cluster.Servers[i % 2], HttpMethod.Get, ApiPaths.JwtToken(id), credential: secret, expectOk: false,
                forwardedFor: "203.0.113.50")).Status);
        }
        var sameWindow = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 60_000 == window;
        var granted = statuses.Count(s => s == HttpStatusCode.OK);
        Assert.True(sameWindow ? granted == CredentialRate : granted <= 2 * CredentialRate, $"{granted} of {statuses.Count} token requests granted");
        // A server error or a rejected credential must not pass for a rate-limit refusal.
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, s.ToString()));
    }

    private static async Task SignOutEndsTokensOnBothAsync(Cluster cluster)
    {
        var body = JsonSerializer.Serialize(new AccountRequest { LoginName = "twoservers", Password = "long enough" }, ProtocolJson.Default.AccountRequest);
        // The envelope's value is itself JSON, so it is parsed a second time to get the grant.
        var grant = JsonSerializer.Deserialize((await cluster.SendAsync(cluster.Servers[0], HttpMethod.Post, ApiPaths.CreateAccount(), body: body)).Value,
            ProtocolJson.Default.AccountGrant)!;
        var token = (await cluster.SendAsync(cluster.Servers[1], HttpMethod.Get, ApiPaths.JwtToken(grant.PlayerId), credential: grant.RefreshCredential)).Value;
        var path = ApiPaths.GetUserData(null, grant.PlayerId, 1, "dev");
        // Proves the token works on both servers first, so that a later 401 can be put down to the
        // sign-out.
        foreach (var server in cluster.Servers)
        {
            await cluster.SendAsync(server, HttpMethod.Get, path, token);
        }
        // Leaves a short gap so that the token is clearly older than the sign-out.
        await Task.Delay(20);

        await cluster.SendAsync(cluster.Servers[0], HttpMethod.Post, ApiPaths.SignOut(), credential: grant.RefreshCredential);
        // The server that handled the sign-out must refuse the token at once, so there is no
        // polling here.
        Assert.Equal(HttpStatusCode.Unauthorized, (await cluster.SendAsync(cluster.Servers[0], HttpMethod.Get, path, token, expectOk: false)).Status);
        // The other server reads sign-outs every second.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((await cluster.SendAsync(cluster.Servers[1], HttpMethod.Get, path, token, expectOk: false)).Status != HttpStatusCode.Unauthorized)
        {
            Assert.True(DateTime.UtcNow < deadline, "the second server still accepts a token issued before the sign-out");
            await Task.Delay(100);
        }
        // The refresh credential must be dead too, on the server that did not handle the sign-out;
        // otherwise a new token could be had with it.
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await cluster.SendAsync(cluster.Servers[1], HttpMethod.Get, ApiPaths.JwtToken(grant.PlayerId), credential: grant.RefreshCredential, expectOk: false)).Status);
    }

    /// <summary>
    /// Value is the envelope's return value, or an empty string when the envelope carries none.
    /// </summary>
    private sealed record Answer(HttpStatusCode Status, string Value);

    /// <summary>
    /// Does not own the clients: the test that created them disposes them.
    /// </summary>
    private sealed class Cluster(HttpClient[] servers, Random random)
    {
        public HttpClient[] Servers { get; } = servers;

        /// <summary>Sends to the given server, or to one chosen at random; checks the envelope, and the status 200 unless told not to.</summary>
        public async Task<Answer> SendAsync(HttpClient? server, HttpMethod method, string path, string? token = null, string? body = null,
            string? credential = null, bool expectOk = true, string? forwardedFor = null)
        {
            HttpClient target;
            // A seeded Random is not thread-safe and uploads call this concurrently. The lock
            // covers only the choice, so the requests themselves still overlap.
            lock (random)
            {
                target = server ?? Servers[random.Next(Servers.Length)];
            }
            using var request = new HttpRequestMessage(method, path);
            if (token is not null)
            {
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            }
            if (credential is not null)
            {
                request.Headers.Add(ProtocolHeaders.Credential, credential);
            }
            if (forwardedFor is not null)
            {
                request.Headers.Add("X-Forwarded-For", forwardedFor);
                request.Headers.Add("X-Forwarded-Proto", "https");
            }
            // A POST without a body still gets empty content with a JSON content type.
            if (method == HttpMethod.Post)
            {
                request.Content = new StringContent(body ?? string.Empty, Encoding.UTF8, "application/json");
            }
            using var response = await target.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // Applies to refusals as well: a 401 or 429 must also arrive in an envelope, even when
            // expectOk is false.
            Assert.True(ResponsePacket.TryParse(text, out var packet), $"not an envelope: {text}");
            if (expectOk)
            {
                Assert.True(response.StatusCode == HttpStatusCode.OK, $"{method} {path}: {(int)response.StatusCode} {text}");
            }
            return new Answer(response.StatusCode, packet!.ReturnValue ?? string.Empty);
        }
    }
}
