/*
 * Puts the standalone server under write load, kills it and checks after each restart what its
 * store kept. The loop in the base class creates the players on the first start, checks them on
 * every later one, and ends after the last check without another kill. Each Player holds in memory
 * what was acknowledged and what was in flight; the load loops change that model and CheckAsync
 * settles it against the stored record. All loops must therefore have ended before the next check
 * begins. The two sealed classes only choose the store.
 */
using System.Net;
using Google.Protobuf.WellKnownTypes;
using Starsling.Protocol;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

[RequiresPostgres]
public sealed class PostgresCrashConsistencyTests : CrashConsistency
{
    protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class SqliteCrashConsistencyTests : CrashConsistency
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

/// <summary>
/// The standalone server killed (SIGKILL) again and again while it acknowledges writes: after each restart every
/// acknowledged write is stored, field by field, and nothing else is (a write in flight at the kill may or may not be).
/// </summary>
public abstract class CrashConsistency
{
    /// <summary>
    /// Four kills mean five starts: rounds 0 to 3 end in a kill, and round 4 only checks what the
    /// last one left.
    /// </summary>
    private const int Kills = 4;

    protected abstract StoreKind Kind { get; }

    [StoreFact]
    public async Task Every_acknowledged_write_survives_repeated_kills_of_the_server()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-crash-" + Guid.NewGuid().ToString("N"));
        // For SQLite this is null, and so is the database setting below; the data then lives in
        // the folder that all rounds share.
        await using var database = Kind == StoreKind.Postgres ? await PostgresTestDatabase.CreateAsync() : null;
        // Built once, outside the loop: tokens handed out in round 0 must still be accepted after
        // each restart, which needs the same signing key.
        var environment = new Dictionary<string, string?>
        {
            ["STARSLING_SIGNING_KEY"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64)),
            ["STARSLING_DATABASE"] = database?.ConnectionString,
        };
        string[] arguments = ["--urls", "http://127.0.0.1:0", "--data-dir", directory, "--quiet", "--credential-rate", "0"];
        var uploaders = new List<Player>();
        var collectors = new List<Player>();
        try
        {
            for (var kill = 0; kill <= Kills; kill++)
            {
                using var process = ServerProcess.Start(arguments, environment);
                // Port 0 may give a different port at each start, so the client is rebuilt in
                // every round.
                using var http = new HttpClient { BaseAddress = new Uri(await process.AddressAsync()), Timeout = TimeSpan.FromSeconds(30) };
                if (kill == 0)
                {
                    // Players 0 to 7 upload whole records and 8 to 11 collect skins. A player
                    // stays in one group, because CheckAsync picks its comparison by whether skins
                    // were tracked.
                    for (var i = 0; i < 12; i++)
                    {
                        (i < 8 ? uploaders : collectors).Add(await Player.CreateAsync(http, i));
                    }
                }
                else
                {
                    foreach (var player in uploaders.Concat(collectors))
                    {
                        await player.CheckAsync(http, kill);
                    }
                }
                if (kill == Kills)
                {
                    break;
                }

                // Load for a moment, then the kill, at a moment no request chose.
                using var stop = new CancellationTokenSource();
                // ToList matters: Select is lazy, and without it no loop would start until
                // WhenAll, after the kill.
                var load = uploaders.Select(p => p.UploadUntilAsync(http, stop.Token))
                    .Concat(collectors.Select(p => p.CollectSkinsUntilAsync(http, stop.Token))).ToList();
                // The load runs for 400, 550, 700 and 850 ms in the four rounds, so the kills fall
                // at different points.
                await Task.Delay(400 + 150 * kill);
                // Disposing is the kill, and it must come before the cancel. The loops look at the
                // token only between requests, so cancelling first would let them finish cleanly
                // and leave no write in flight.
                process.Dispose();
                stop.Cancel();
                // Waiting here surfaces failed assertions from the loops and ensures that no
                // player changes while it is being checked.
                await Task.WhenAll(load);
                // Without an acknowledged upload the later checks would have nothing that must
                // survive.
                Assert.True(uploaders.Sum(p => p.Acknowledged) > 0, "no write was acknowledged before the kill");
            }
        }
        finally
        {
            // If the server never made its folder, the delete throws; swallowing that keeps the
            // first failure visible.
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    /// <summary>A guest whose writes are tracked: the last acknowledged one, and the one in flight when the server died.</summary>
    private sealed class Player
    {
        private readonly int number;
        /// <summary>
        /// Skins that must be stored: those acknowledged, and any that CheckAsync found stored
        /// although their answer was lost.
        /// </summary>
        private readonly HashSet<int> ackedSkins = [];
        private UserData? acked;
        /// <summary>
        /// Set before a send and cleared on its acknowledgement, so a value left here after the
        /// load marks a write whose fate is unknown.
        /// </summary>
        private UserData? inFlightRecord;
        private int? inFlightSkin;
        /// <summary>
        /// Never reset, so upload numbers, and the values derived from them, go on rising across
        /// restarts.
        /// </summary>
        private int sent;

        private Player(int number, string id, string token, int index)
        {
            this.number = number;
            Id = id;
            Token = token;
            Index = index;
        }

        public string Id { get; }

        public string Token { get; }

        public int Index { get; }

        public int Acknowledged { get; private set; }

        /// <summary>
        /// Asks for a token with a new id and secret, then reads the record once to learn the
        /// UserIndex that the write paths need.
        /// </summary>
        public static async Task<Player> CreateAsync(HttpClient http, int number)
        {
            var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
            var secret = PlayerIds.CreateSecret();
            using var request = new HttpRequestMessage(HttpMethod.Get, ApiPaths.JwtToken(id));
            request.Headers.Add(ProtocolHeaders.Credential, secret);
            var token = await ValueAsync(http, request);
            var record = UserDataJson.Parse(await ValueAsync(http, Authorized(HttpMethod.Get, ApiPaths.GetUserData(null, id, 1, "dev"), token)));
            return new Player(number, id, token, record.UserIndex);
        }

        /// <summary>Whole uploads, each differing from the last in every member the player owns.</summary>
        public async Task UploadUntilAsync(HttpClient http, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                // Counts attempts, not successes: a failed upload uses up its number, so the next
                // record differs from the one in doubt.
                var n = ++sent;
                var record = new UserData
                {
                    CoinAmount = 1000L * number + n,
                    CsCode = $"p{number}n{n}",
                    RewardAdsCount = n % 50,
                    NextRewardAdsTime = Timestamp.FromDateTimeOffset(DateTimeOffset.UnixEpoch.AddSeconds(1_700_000_000 + n)),
                    TodayFirstPacketTime = Timestamp.FromDateTimeOffset(DateTimeOffset.UnixEpoch.AddSeconds(1_600_000_000 + n)),
                    TimeLimitedFreeSkin = 1 + n % 40,
                    TodayFreeSkin = 2 + n % 30,
                    OtherdataBase64 = Convert.ToBase64String(BitConverter.GetBytes((long)n * 7919)),
                };
                // For n = 7 this gives 8 skins, 4, 7, 10 and so on to 25. The values rise
                // strictly, so none repeats.
                record.SkinList.AddRange(Enumerable.Range(1, 1 + n % 20).Select(s => s * 3 + n % 3));
                // The two keys always differ, as their offsets are 3 apart modulo 7. For n = 7
                // they are 1 with value 8, and 4 with value 2.
                record.BoosterStatus[1 + n % 7] = 1 + n % 20;
                record.BoosterStatus[1 + (n + 3) % 7] = 1 + (n / 7) % 20;
                // Recorded before the send, because the server may store the write and die before
                // it answers.
                inFlightRecord = record;
                if (!await SendAsync(http, Authorized(HttpMethod.Post, ApiPaths.UpdateUserData(Id, Index), Token, UserDataJson.Write(record))))
                {
                    // Leaves inFlightRecord set on purpose: CheckAsync needs it as the second
                    // permitted state.
                    return;
                }
                acked = record;
                inFlightRecord = null;
                Acknowledged++;
            }
        }

        /// <summary>Skins bought one by one, each a new one.</summary>
        public async Task CollectSkinsUntilAsync(HttpClient http, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                // Numbers run 1, 2, 3 without gaps. If skin 6 was in flight at a kill, CheckAsync
                // either adds it to the set, making 7 next, or finds it lost, and 6 is tried
                // again.
                var skin = 1 + ackedSkins.Count + (inFlightSkin is null ? 0 : 1);
                inFlightSkin = skin;
                if (!await SendAsync(http, Authorized(HttpMethod.Post, ApiPaths.AddSkin(Id, Index, skin), Token)))
                {
                    return;
                }
                ackedSkins.Add(skin);
                inFlightSkin = null;
                Acknowledged++;
            }
        }

        /// <summary>The stored record is the last acknowledged write, or the one in flight at the kill; never a mix.</summary>
        public async Task CheckAsync(HttpClient http, int restart)
        {
            var stored = UserDataJson.Parse(await ValueAsync(http, Authorized(HttpMethod.Get, ApiPaths.GetUserData(null, Id, 1, "dev"), Token)));
            Assert.Equal(Index, stored.UserIndex);
            if (ackedSkins.Count > 0 || inFlightSkin is not null)
            {
                var skins = stored.SkinList.ToHashSet();
                // Lower and upper bound together: with 1, 2, 3 acknowledged and 4 pending, a store
                // of 1 to 3 or 1 to 4 passes, a missing 3 fails here, and a 5 fails below.
                Assert.True(ackedSkins.IsSubsetOf(skins), $"restart {restart}: acknowledged skins {string.Join(",", ackedSkins.Except(skins))} are missing");
                var allowed = inFlightSkin is { } pending ? [.. ackedSkins, pending] : ackedSkins;
                Assert.True(skins.IsSubsetOf(allowed), $"restart {restart}: skins {string.Join(",", skins.Except(allowed))} were never sent");
                // A pending skin that was stored becomes part of what must survive the next kill.
                foreach (var skin in skins)
                {
                    ackedSkins.Add(skin);
                }
                inFlightSkin = null;
                return;
            }
            // No upload was ever tried, so there is nothing to compare.
            if (acked is null && inFlightRecord is null)
            {
                return;
            }
            // The order counts: when both exist, the acknowledged record is at index 0 and the one
            // in flight at index 1, as the choice below relies on. Clones are compared, so filling
            // in the server's members leaves the tracked records alone.
            var candidates = new[] { acked, inFlightRecord }.Where(r => r is not null).Select(r =>
            {
                var expected = r!.Clone();
                // The server's own members.
                expected.UserIndex = stored.UserIndex;
                expected.LastPacketTime = stored.LastPacketTime;
                return expected;
            }).ToList();
            Assert.True(candidates.Contains(stored),
                $"restart {restart}: stored {UserDataJson.Write(stored)}, last acknowledged {(acked is null ? "none" : UserDataJson.Write(acked))}");
            // The surviving record becomes the new baseline. With upload 7 acknowledged and 8 in
            // flight, a stored 8 means that later checks must not find 7 again.
            acked = candidates.Count == 2 && stored.Equals(candidates[1]) ? inFlightRecord : acked;
            inFlightRecord = null;
        }

        private static HttpRequestMessage Authorized(HttpMethod method, string path, string token, string? body = null)
        {
            var request = new HttpRequestMessage(method, path);
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            // Every POST carries JSON content, empty when there is no body, as when adding a skin.
            if (method == HttpMethod.Post)
            {
                request.Content = new StringContent(body ?? string.Empty, System.Text.Encoding.UTF8, "application/json");
            }
            return request;
        }

        /// <summary>True when the write was acknowledged; false when the server went away before answering.</summary>
        private static async Task<bool> SendAsync(HttpClient http, HttpRequestMessage request)
        {
            using (request)
            {
                try
                {
                    using var response = await http.SendAsync(request);
                    var body = await response.Content.ReadAsStringAsync();
                    // Only a lost connection counts as unacknowledged. Any answer other than 200
                    // fails the test, and so does a client timeout, which neither catch below
                    // covers.
                    Assert.True(response.StatusCode == HttpStatusCode.OK, $"{request.RequestUri}: {(int)response.StatusCode} {body}");
                    return true;
                }
                catch (HttpRequestException)
                {
                    return false;
                }
                catch (IOException)
                {
                    return false;
                }
            }
        }

        /// <summary>
        /// Unlike SendAsync it tolerates no lost connection: it is used while the server should be
        /// up. It unwraps the packet's return value, with null read as an empty string, and
        /// disposes the request.
        /// </summary>
        private static async Task<string> ValueAsync(HttpClient http, HttpRequestMessage request)
        {
            using (request)
            {
                using var response = await http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                Assert.True(response.StatusCode == HttpStatusCode.OK, $"{request.RequestUri}: {(int)response.StatusCode} {body}");
                Assert.True(ResponsePacket.TryParse(body, out var packet));
                return packet!.ReturnValue ?? string.Empty;
            }
        }
    }
}
