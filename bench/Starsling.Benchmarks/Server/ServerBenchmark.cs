using System.Diagnostics;
using System.Net;
using System.Text;
using Starsling.Protocol;

namespace Starsling.Benchmarks.Server;

/// <summary>
/// Load on the game server over loopback: the server runs as its own process (its own GC and thread pool)
/// with SQLite in a temporary data folder; 10,000 guests are seeded through the API; then each phase runs
/// 64 connections for a 5 s warm-up and 20 s of measurement. Prints requests per second and the 99th
/// percentile latency of each phase, errors, and the writes found missing afterwards.
/// </summary>
public static class ServerBenchmark
{
    private const int Players = 10_000;
    private const int Connections = 64;
    private static readonly TimeSpan warmUp = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan measure = TimeSpan.FromSeconds(20);

    public static async Task<int> Run()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-bench-" + Guid.NewGuid().ToString("N"));
        using var server = StartServer(directory, out var baseUrl);
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = Connections,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                UseProxy = false,
            })
            { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };

            var seedWatch = Stopwatch.StartNew();
            var players = await SeedAsync(http);
            Console.WriteLine($"seeded_players {players.Length} in {seedWatch.Elapsed.TotalSeconds:0.0} s");

            var get = await PhaseAsync("get_user", players, (p, _, _) => GetRecordAsync(http, p));
            var mixed = await PhaseAsync("mixed", players, (p, random, _) => MixedAsync(http, p, random));
            var plain = await PhaseAsync("plaintext", players, (_, _, _) => PlainAsync(http));
            var lost = await CountLostWritesAsync(http, players);

            Console.WriteLine($"get_user_rps {get.Rps:0}");
            Console.WriteLine($"get_user_p99_ms {get.P99:0.00}");
            Console.WriteLine($"mixed_rps {mixed.Rps:0}");
            Console.WriteLine($"mixed_p99_ms {mixed.P99:0.00}");
            Console.WriteLine($"plaintext_rps {plain.Rps:0}");
            Console.WriteLine($"errors {get.Errors + mixed.Errors + plain.Errors}");
            Console.WriteLine($"lost_writes {lost}");
            foreach (var failure in failures)
            {
                Console.WriteLine("# failure: " + failure);
            }
            return get.Errors + mixed.Errors + plain.Errors + lost == 0 ? 0 : 1;
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class Player(string id, string token, int index)
    {
        public string Id { get; } = id;

        public string Token { get; } = token;

        public int Index { get; } = index;

        public string GetPath { get; } = ApiPaths.GetUserData(null, id, ApiPaths.DefaultMarket, "benchdevice");

        /// <summary>The coin amount of the last upload the server acknowledged; 0 when none.</summary>
        public long AckedCoins { get; set; }

        public long NextCoins { get; set; }

        /// <summary>What the last mixed request of this player was: 0 record fetch, 1 record upload, 2 other.</summary>
        public int LastKind { get; set; }

        /// <summary>
        /// Times of this player's last ad reports. A player watches at most <see cref="AdReportsPerMinute"/> videos
        /// a minute (the server refuses more, as it should); the load does the same and sends a booster change instead.
        /// </summary>
        private readonly long[] adReports = new long[AdReportsPerMinute];
        private int nextAdReport;

        public bool TryTakeAdReport(long now)
        {
            var oldest = adReports[nextAdReport];
            if (oldest != 0 && now - oldest < (long)(61 * Stopwatch.Frequency))
            {
                return false;
            }

            adReports[nextAdReport] = now;
            nextAdReport = (nextAdReport + 1) % adReports.Length;
            return true;
        }
    }

    /// <summary>The server's default bound on ad reports per player per minute.</summary>
    private const int AdReportsPerMinute = 10;

    private readonly record struct PhaseResult(double Rps, double P99, int Errors);

    private static Process StartServer(string directory, out string baseUrl)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Starsling.Server.dll");
        var info = new ProcessStartInfo("dotnet", [serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", directory, "--quiet", "--credential-rate", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(info)!;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            const string marker = "Starsling server listening on ";
            if (line.StartsWith(marker, StringComparison.Ordinal))
            {
                baseUrl = line[marker.Length..].Trim();
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return process;
            }
        }
        throw new InvalidOperationException("The server did not start: " + process.StandardError.ReadToEnd());
    }

    private static async Task<Player[]> SeedAsync(HttpClient http)
    {
        var players = new Player[Players];
        var next = -1;
        var now = DateTimeOffset.UtcNow;
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Players)
            {
                var id = PlayerIds.CreateGuestId(now);
                var secret = PlayerIds.CreateSecret();
                using var tokenRequest = new HttpRequestMessage(HttpMethod.Get, ApiPaths.JwtToken(id));
                tokenRequest.Headers.Add(ProtocolHeaders.Credential, secret);
                var token = await PayloadAsync(http, tokenRequest);
                using var fetch = Request(HttpMethod.Get, ApiPaths.GetUserData(null, id, ApiPaths.DefaultMarket, "benchdevice"), token);
                var record = UserDataJson.Parse(await PayloadAsync(http, fetch));
                players[i] = new Player(id, token, record.UserIndex);
            }
        }));
        return players;
    }

    private static async Task<string> PayloadAsync(HttpClient http, HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode || !ResponsePacket.TryParse(body, out var packet))
        {
            throw new InvalidOperationException($"{request.RequestUri}: {(int)response.StatusCode} {body}");
        }
        return packet!.ReturnValue ?? string.Empty;
    }

    private static HttpRequestMessage Request(HttpMethod method, string path, string token, string? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (method == HttpMethod.Post)
        {
            request.Content = new StringContent(body ?? string.Empty, Encoding.UTF8, "application/json");
        }
        return request;
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> failures = new();

    private static async Task<bool> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        using (request)
        using (var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead))
        {
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return true;
            }
            if (failures.Count < 5)
            {
                failures.Enqueue($"{request.Method} {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
            return false;
        }
    }

    private static Task<bool> GetRecordAsync(HttpClient http, Player player) => SendAsync(http, Request(HttpMethod.Get, player.GetPath, player.Token));

    private static Task<bool> PlainAsync(HttpClient http) => SendAsync(http, new HttpRequestMessage(HttpMethod.Get, ApiPaths.Health));

    private static async Task<bool> MixedAsync(HttpClient http, Player player, Random random)
    {
        var roll = random.Next(100);
        player.LastKind = roll < 70 ? 0 : roll < 90 ? 1 : 2;
        if (roll < 70)
        {
            return await GetRecordAsync(http, player);
        }
        if (roll < 90)
        {
            var coins = ++player.NextCoins;
            var record = new UserData { UserIndex = player.Index, CoinAmount = coins, CsCode = string.Empty };
            record.SkinList.Add(1);
            var ok = await SendAsync(http, Request(HttpMethod.Post, ApiPaths.UpdateUserData(player.Id, player.Index), player.Token, UserDataJson.Write(record)));
            if (ok)
            {
                player.AckedCoins = coins;
            }
            return ok;
        }
        var kind = roll % 3;
        if (kind == 2 && !player.TryTakeAdReport(Stopwatch.GetTimestamp()))
        {
            kind = 1;
        }

        var path = kind switch
        {
            0 => ApiPaths.AddSkin(player.Id, player.Index, 1 + random.Next(50)),
            1 => ApiPaths.SetBoosterLevel(player.Id, player.Index, 1 + random.Next(7), 1 + random.Next(20)),
            _ => ApiPaths.AdsFinished(player.Id, random.Next(2), true),
        };
        return await SendAsync(http, Request(HttpMethod.Post, path, player.Token));
    }

    /// <summary>
    /// Runs one phase. Worker w only touches players p with p % 64 == w, so the requests of one player are
    /// sequential and its last acknowledged upload is well defined.
    /// </summary>
    private static async Task<PhaseResult> PhaseAsync(string name, Player[] players, Func<Player, Random, int, Task<bool>> operation)
    {
        var started = Stopwatch.GetTimestamp();
        var measureFrom = started + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var measureTo = measureFrom + (long)(measure.TotalSeconds * Stopwatch.Frequency);
        var latencies = new List<long>[Connections];
        var byKind = new List<long>[Connections, 3];
        var errors = new int[Connections];
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(worker => Task.Run(async () =>
        {
            var random = new Random(worker * 7919 + name.Length);
            var own = new List<long>(1 << 16);
            latencies[worker] = own;
            for (var k = 0; k < 3; k++)
            {
                byKind[worker, k] = new List<long>(1 << 12);
            }
            var count = (players.Length - worker + Connections - 1) / Connections;
            while (true)
            {
                var player = players[worker + Connections * random.Next(count)];
                var begin = Stopwatch.GetTimestamp();
                if (begin >= measureTo)
                {
                    break;
                }
                bool ok;
                try
                {
                    ok = await operation(player, random, worker);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    if (failures.Count < 5)
                    {
                        failures.Enqueue($"{e.GetType().Name}: {e.Message}");
                    }
                    ok = false;
                }
                var end = Stopwatch.GetTimestamp();
                if (begin >= measureFrom && end <= measureTo)
                {
                    own.Add(end - begin);
                    byKind[worker, player.LastKind].Add(end - begin);
                    if (!ok)
                    {
                        errors[worker]++;
                    }
                }
            }
        })));
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        var p99 = all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(all.Length * 0.99) - 1)] * 1000.0 / Stopwatch.Frequency;
        var rps = all.Length / measure.TotalSeconds;
        var p50 = all.Length == 0 ? 0 : all[all.Length / 2] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"# {name}: {all.Length} requests, p50 {p50:0.00} ms, p99 {p99:0.00} ms, errors {errors.Sum()}");
        if (name == "mixed")
        {
            string[] kinds = ["fetch", "upload", "other"];
            for (var k = 0; k < 3; k++)
            {
                var some = Enumerable.Range(0, Connections).SelectMany(w => byKind[w, k]).ToArray();
                Array.Sort(some);
                var kp99 = some.Length == 0 ? 0 : some[Math.Min(some.Length - 1, (int)Math.Ceiling(some.Length * 0.99) - 1)] * 1000.0 / Stopwatch.Frequency;
                Console.WriteLine($"#   {kinds[k]}: {some.Length} requests, p99 {kp99:0.00} ms");
            }
        }
        return new PhaseResult(rps, p99, errors.Sum());
    }

    private static async Task<int> CountLostWritesAsync(HttpClient http, Player[] players)
    {
        var lost = 0;
        var checkedPlayers = players.Where(p => p.AckedCoins > 0).ToArray();
        await Parallel.ForEachAsync(checkedPlayers, new ParallelOptions { MaxDegreeOfParallelism = Connections }, async (player, _) =>
        {
            using var request = Request(HttpMethod.Get, player.GetPath, player.Token);
            var record = UserDataJson.Parse(await PayloadAsync(http, request));
            if (record.CoinAmount != player.AckedCoins)
            {
                Interlocked.Increment(ref lost);
            }
        });
        Console.WriteLine($"# checked {checkedPlayers.Length} players for their last acknowledged upload");
        return lost;
    }
}
