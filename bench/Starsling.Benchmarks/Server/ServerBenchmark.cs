using System.Diagnostics;
using System.Net;
using System.Text;
using Starsling.Protocol;

namespace Starsling.Benchmarks.Server;

/// <summary>
/// Load on the game server over loopback: the server runs as its own process (its own GC and thread pool)
/// with SQLite in a temporary data folder, or with <c>--database postgres</c> on a schema of its own in the
/// PostgreSQL database named by STARSLING_BENCH_POSTGRES (or STARSLING_TEST_POSTGRES); <c>--instances N</c>
/// starts N server processes on that one database with one signing key, and the connections are spread over
/// them as a load balancer would. 10,000 guests are seeded through the API; then each phase runs 64
/// connections for a 5 s warm-up and 20 s of measurement (<c>--seconds N</c> measures N s after a warm-up of a
/// quarter of that, at most 5 s). Prints requests per second and the 99th percentile latency of each phase,
/// errors, the writes found missing afterwards, and on SQLite the largest size the write-ahead log file reached
/// (sampled every few milliseconds). <c>--sqlite-sync full|normal</c> picks how SQLite syncs its commits;
/// <c>--pool N</c> sets each server's PostgreSQL pool (by default the benchmark shares 90 connections among the
/// servers; <c>--pool default</c> names none, so each server takes its own default).
/// <para>
/// <c>--cpus</c> gives each part processors of its own (<see cref="CpuSets"/>: each server 2, the PostgreSQL
/// cluster behind the database 4, pinned through its postmaster and the processes it started and set back
/// afterwards, the load generator the rest) and prints the sets; <c>--scaling</c> runs the record fetches and the
/// mixed load with one server, then with two, and prints <c>scaling_ratio_get</c> and <c>scaling_ratio_mixed</c>.
/// Pin a cluster of the benchmark's own: pinning a shared one slows everyone else's work on it for the run.
/// </para>
/// <para>
/// <c>--players N</c> measures the leaderboard instead (<see cref="LeaderboardLoad"/>): N accounts with scores
/// loaded straight into the database, then the rank with neighbours, the top ten and score reports of 64
/// accounts made through the API, over <see cref="BoardConnections"/> connections, and the database's own time of
/// a rank count.
/// </para>
/// </summary>
public static class ServerBenchmark
{
    /// <summary>Connections all server processes together may hold to PostgreSQL: under its default limit of 100.</summary>
    private const int PoolForAll = 90;

    private const int Players = 10_000;
    private const int Connections = 64;

    /// <summary>
    /// Connections of the leaderboard phases: enough to keep the servers busy, few enough that a request's time is
    /// its own work rather than a queue behind the 63 others (the figures are latencies, not throughput).
    /// </summary>
    private const int BoardConnections = 8;
    private static TimeSpan warmUp = TimeSpan.FromSeconds(5);
    private static TimeSpan measure = TimeSpan.FromSeconds(20);

    private const string Usage = "usage: Starsling.Benchmarks server [--database sqlite|postgres] [--instances 1-8] [--sqlite-sync full|normal] [--seconds 1-600] " +
        "[--pool N|default] [--cpus] [--scaling] [--players N]";

    /// <summary>What one run measures.</summary>
    private sealed record Settings(string Database, int Instances, string? SqliteSync, int? Pool, bool Cpus, bool GetAndMixedOnly, int? BoardPlayers);

    private readonly record struct RunResult(int Exit, double GetRps, double MixedRps);

    public static async Task<int> Run(string[] args)
    {
        var database = "sqlite";
        var instances = 1;
        string? sqliteSync = null;
        int? pool = null;
        int? boardPlayers = null;
        var cpus = false;
        var scaling = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--verify":
                    // The cost of checking one timed run, without the HTTP load.
                    var runs = i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r is >= 1 and <= 10_000 ? r : 40;
                    // --decode-assets: the checks boot the game with its pictures and sounds decoded, for comparison.
                    return VerifyBenchmark.Run(runs, Math.Max(1, Environment.ProcessorCount / 2), args.Contains("--decode-assets"));
                case "--database" when i + 1 < args.Length && args[i + 1] is "sqlite" or "postgres":
                    database = args[++i];
                    break;
                case "--instances" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n is >= 1 and <= 8:
                    instances = n;
                    i++;
                    break;
                case "--sqlite-sync" when i + 1 < args.Length && args[i + 1] is "full" or "normal":
                    sqliteSync = args[++i];
                    break;
                case "--pool" when i + 1 < args.Length && (args[i + 1] == "default" || int.TryParse(args[i + 1], out _)):
                    pool = args[++i] == "default" ? 0 : int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var seconds) && seconds is >= 1 and <= 600:
                    measure = TimeSpan.FromSeconds(seconds);
                    warmUp = TimeSpan.FromSeconds(Math.Min(5, seconds / 4.0));
                    i++;
                    break;
                case "--players" when i + 1 < args.Length && int.TryParse(args[i + 1], out var count) && count is >= 0 and <= 100_000_000:
                    boardPlayers = count;
                    i++;
                    break;
                case "--cpus":
                    cpus = true;
                    break;
                case "--scaling":
                    scaling = true;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if ((instances > 1 || scaling) && database != "postgres")
        {
            Console.Error.WriteLine("Several instances share one PostgreSQL database: add --database postgres.");
            return 2;
        }
        if (scaling && boardPlayers is not null)
        {
            Console.Error.WriteLine("--scaling and --players are separate runs.");
            return 2;
        }
        if (!scaling)
        {
            return (await RunAsync(new Settings(database, instances, sqliteSync, pool, cpus, false, boardPlayers))).Exit;
        }
        // One server, then two, on the same processor sets: only the servers' share of the machine changes.
        var one = await RunAsync(new Settings(database, 1, sqliteSync, pool, cpus, true, null));
        var two = await RunAsync(new Settings(database, 2, sqliteSync, pool, cpus, true, null));
        Console.WriteLine($"scaling_ratio_get {two.GetRps / Math.Max(1, one.GetRps):0.00}");
        Console.WriteLine($"scaling_ratio_mixed {two.MixedRps / Math.Max(1, one.MixedRps):0.00}");
        return one.Exit | two.Exit;
    }

    private static async Task<RunResult> RunAsync(Settings settings)
    {
        var (database, instances, sqliteSync, pool) = (settings.Database, settings.Instances, settings.SqliteSync, settings.Pool);
        serverIds.Clear();
        failures.Clear();
        var directory = Path.Combine(Path.GetTempPath(), "starsling-bench-" + Guid.NewGuid().ToString("N"));
        BenchSchema? schema = null;
        var servers = new List<Process>();
        var clients = new List<HttpClient>();
        (int Postmaster, string Before)? pinnedDatabase = null;
        try
        {
            CpuSets? sets = null;
            if (settings.Cpus)
            {
                sets = CpuSets.For(instances, out var reason);
                if (sets is null)
                {
                    Console.WriteLine("# no processor sets: " + reason);
                }
                else
                {
                    CpuSets.Pin(Environment.ProcessId, sets.Load);
                    Console.WriteLine($"nproc {Environment.ProcessorCount}");
                    for (var i = 0; i < instances; i++)
                    {
                        Console.WriteLine($"cpus_server_{i} {sets.Servers[i]}");
                    }
                    Console.WriteLine($"cpus_load {CpuSets.Allowed(Environment.ProcessId)}");
                }
            }
            var environment = new Dictionary<string, string>
            {
                ["STARSLING_SIGNING_KEY"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64)),
            };
            if (database == "postgres")
            {
                schema = await BenchSchema.CreateAsync(pool ?? Math.Min(Connections, PoolForAll / instances));
                environment["STARSLING_DATABASE"] = schema.ConnectionString;
                if (sets is not null)
                {
                    pinnedDatabase = await CpuSets.PinDatabaseAsync(schema.ConnectionString, sets.Database);
                    Console.WriteLine($"cpus_postgres {CpuSets.Allowed(pinnedDatabase.Value.Postmaster)} (postmaster {pinnedDatabase.Value.Postmaster}, was {pinnedDatabase.Value.Before})");
                }
            }
            if (settings.BoardPlayers is { } boardSize)
            {
                Console.WriteLine($"disk_free_gb {new DriveInfo(Path.GetTempPath()).AvailableFreeSpace / 1e9:0.0} ({Path.GetTempPath()})");
                var seedWatch = Stopwatch.StartNew();
                if (database == "postgres")
                {
                    await LeaderboardLoad.SeedPostgresAsync(schema!.ConnectionString, boardSize);
                }
                else
                {
                    await LeaderboardLoad.SeedSqliteAsync(Path.Combine(directory, "0", Starsling.Server.StarslingServer.DatabaseFileName), boardSize);
                }
                Console.WriteLine($"seeded_board_players {boardSize} in {seedWatch.Elapsed.TotalSeconds:0.0} s");
            }
            string[] extra = sqliteSync is null ? [] : ["--sqlite-sync", sqliteSync];
            for (var i = 0; i < instances; i++)
            {
                servers.Add(StartServer(Path.Combine(directory, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), environment, extra, sets?.Servers[i], out var baseUrl));
                serverIds.Add(servers[^1].Id);
                clients.Add(new HttpClient(new SocketsHttpHandler
                {
                    MaxConnectionsPerServer = Connections,
                    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                    UseProxy = false,
                })
                { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) });
            }
            if (pinnedDatabase is { } pinned)
            {
                // The servers' connections are new backends, started with the postmaster's set; pin once more all the same.
                CpuSets.PinTree(pinned.Postmaster, sets!.Database);
            }
            if (settings.BoardPlayers is not null)
            {
                await using (var store = database == "postgres"
                    ? (Starsling.Server.Storage.IGameStore)new Starsling.Server.Storage.PostgresGameStore(schema!.ConnectionString, TimeSpan.FromSeconds(30))
                    : new Starsling.Server.Storage.SqliteGameStore(Path.Combine(directory, "0", Starsling.Server.StarslingServer.DatabaseFileName), TimeSpan.FromSeconds(30)))
                {
                    var (p50, p99) = await LeaderboardLoad.CountTimesAsync(store, 3000);
                    Console.WriteLine($"rank_db_ms_p50 {p50:0.000}");
                    Console.WriteLine($"rank_db_ms_p99 {p99:0.000}");
                }
                var exit = await LeaderboardPhasesAsync(clients, database, instances);
                return new RunResult(exit, 0, 0);
            }
            // Worker w always talks to server w % N, like a load balancer spreading connections.
            HttpClient For(int worker) => clients[worker % clients.Count];

            using var stopSampling = new CancellationTokenSource();
            var logSampler = database == "sqlite"
                ? SampleLogAsync(Path.Combine(directory, "0", Starsling.Server.StarslingServer.DatabaseFileName + "-wal"), stopSampling.Token)
                : Task.FromResult(-1L);

            var guestWatch = Stopwatch.StartNew();
            var players = await SeedAsync(clients);
            Console.WriteLine($"seeded_players {players.Length} in {guestWatch.Elapsed.TotalSeconds:0.0} s");

            var get = await PhaseAsync("get_user", players, (p, _, w) => GetRecordAsync(For(w), p));
            var mixed = await PhaseAsync("mixed", players, (p, random, w) => MixedAsync(For(w), p, random));
            var none = new PhaseResult(0, 0, 0);
            var signUp = settings.GetAndMixedOnly ? none : await PhaseAsync("sign_up", players, (_, _, w) => SignUpAsync(For(w)));
            var plain = settings.GetAndMixedOnly ? none : await PhaseAsync("plaintext", players, (_, _, w) => PlainAsync(For(w)));
            var lost = await CountLostWritesAsync(clients[^1], players);
            stopSampling.Cancel();
            var walMax = await logSampler;

            Console.WriteLine($"database {database}");
            Console.WriteLine($"instances {instances}");
            if (database == "sqlite")
            {
                Console.WriteLine($"sqlite_sync {sqliteSync ?? "default"}");
            }
            Console.WriteLine($"get_user_rps {get.Rps:0}");
            Console.WriteLine($"get_user_p99_ms {get.P99:0.00}");
            Console.WriteLine($"mixed_rps {mixed.Rps:0}");
            Console.WriteLine($"mixed_p99_ms {mixed.P99:0.00}");
            if (!settings.GetAndMixedOnly)
            {
                Console.WriteLine($"sign_up_rps {signUp.Rps:0}");
                Console.WriteLine($"sign_up_p99_ms {signUp.P99:0.00}");
                Console.WriteLine($"plaintext_rps {plain.Rps:0}");
            }
            if (walMax >= 0)
            {
                Console.WriteLine($"wal_bytes_max {walMax}");
            }
            Console.WriteLine($"errors {get.Errors + mixed.Errors + signUp.Errors + plain.Errors}");
            Console.WriteLine($"lost_writes {lost}");
            foreach (var failure in failures)
            {
                Console.WriteLine("# failure: " + failure);
            }
            return new RunResult(get.Errors + mixed.Errors + signUp.Errors + plain.Errors + lost == 0 ? 0 : 1, get.Rps, mixed.Rps);
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
            foreach (var server in servers)
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
                server.Dispose();
            }
            if (pinnedDatabase is { } pinned)
            {
                CpuSets.PinTree(pinned.Postmaster, pinned.Before);
            }
            if (schema is not null)
            {
                await schema.DisposeAsync();
            }
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
                // Gone already, or still held open by a server process on its way out.
            }
        }
    }

    /// <summary>
    /// The leaderboard on a seeded board: 64 accounts made through the API, spread over the board's quantiles, shared by
    /// <see cref="BoardConnections"/> connections; their rank with neighbours (around 5), the top ten (with their own rank), then
    /// reports that raise their best (each a write that moves counts).
    /// </summary>
    private static async Task<int> LeaderboardPhasesAsync(List<HttpClient> clients, string database, int instances)
    {
        var measured = new LeaderboardLoad.Measured[Connections];
        for (var i = 0; i < Connections; i++)
        {
            measured[i] = await LeaderboardLoad.AccountAsync(clients[i % clients.Count], i, (i + 0.5) / Connections);
        }
        var players = measured.Select((m, i) => new Player(m.Id, m.Token, i)).ToArray();
        HttpClient For(int worker) => clients[worker % clients.Count];
        var rank = await PhaseAsync("rank", players, (p, _, w) =>
            SendAsync(For(w), LeaderboardLoad.Authorized(HttpMethod.Get, ApiPaths.ScoresAround(p.Id, 5), p.Token)), BoardConnections);
        var top = await PhaseAsync("top10", players, (p, _, w) =>
            SendAsync(For(w), LeaderboardLoad.Authorized(HttpMethod.Get, ApiPaths.TopScores(p.Id, 10), p.Token)), BoardConnections);
        var report = await PhaseAsync("report_score", players, (p, random, w) =>
        {
            var m = measured[p.Index];
            m.Best += 1 + random.Next(1000);
            return SendAsync(For(w), LeaderboardLoad.Authorized(HttpMethod.Post, ApiPaths.ReportScore(p.Id, m.Best), p.Token));
        }, BoardConnections);
        Console.WriteLine($"database {database}");
        Console.WriteLine($"instances {instances}");
        Console.WriteLine($"connections {BoardConnections}");
        Console.WriteLine($"rank_ms_p50 {rank.P50:0.00}");
        Console.WriteLine($"rank_ms_p99 {rank.P99:0.00}");
        Console.WriteLine($"top10_ms_p99 {top.P99:0.00}");
        Console.WriteLine($"report_score_ms_p99 {report.P99:0.00}");
        Console.WriteLine($"rank_rps {rank.Rps:0}");
        Console.WriteLine($"report_score_rps {report.Rps:0}");
        Console.WriteLine($"errors {rank.Errors + top.Errors + report.Errors}");
        foreach (var failure in failures)
        {
            Console.WriteLine("# failure: " + failure);
        }
        return rank.Errors + top.Errors + report.Errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// One seeded guest, with the credentials for its requests and a record of what it has sent.
    /// Its mutable members rely on a single worker using the player at a time.
    /// </summary>
    private sealed class Player(string id, string token, int index)
    {
        public string Id { get; } = id;

        public string Token { get; } = token;

        public int Index { get; } = index;

        /// <summary>
        /// Built once, so composing the path is not part of a timed fetch.
        /// </summary>
        public string GetPath { get; } = ApiPaths.GetUserData(null, id, ApiPaths.DefaultMarket, "benchdevice");

        /// <summary>The coin amount of the last upload the server acknowledged; 0 when none.</summary>
        public long AckedCoins { get; set; }

        /// <summary>
        /// Amount of the latest upload attempted. It rises even when the upload fails, so an amount
        /// is not sent twice and AckedCoins cannot exceed it.
        /// </summary>
        public long NextCoins { get; set; }

        /// <summary>What the last mixed request of this player was: 0 record fetch, 1 record upload, 2 other.</summary>
        public int LastKind { get; set; }

        /// <summary>
        /// Times of this player's last ad reports. A player watches at most <see cref="AdReportsPerMinute"/> videos
        /// a minute (the server refuses more, as it should); the load does the same and sends a booster change instead.
        /// </summary>
        private readonly long[] adReports = new long[AdReportsPerMinute];
        /// <summary>
        /// Slot to be overwritten next, which holds the oldest of the stored times, or 0 while it
        /// is unused.
        /// </summary>
        private int nextAdReport;

        /// <summary>
        /// Allows a report if the tenth last one is at least 61 s old, a second more than the
        /// minute the bound covers. After reports at seconds 1 to 10, one at second 40 is refused
        /// because the oldest is 39 s old, and one at second 62 is allowed and replaces it. A
        /// refusal changes nothing, and the slot is taken before the request is sent, whatever its
        /// outcome.
        /// </summary>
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

    private readonly record struct PhaseResult(double Rps, double P99, int Errors, double P50 = 0);

    /// <summary>The server processes, whose processor time each phase reports beside its figures.</summary>
    private static readonly List<int> serverIds = [];

    /// <summary>
    /// Processor time used so far, in clock ticks of /proc (1/100 s): by the server processes, and by every
    /// PostgreSQL process of the machine. On a machine shared with other work the figures per request still
    /// say what one request costs when throughput and latency cannot.
    /// </summary>
    private static (long Server, long Database) ProcessorTicks()
    {
        // These are totals since each process started, so a caller has to subtract two readings to
        // get the use in between.
        long server = 0, database = 0;
        foreach (var directory in Directory.EnumerateDirectories("/proc"))
        {
            // Only the directories of /proc with a number for a name belong to processes.
            if (!int.TryParse(Path.GetFileName(directory), out var pid))
            {
                continue;
            }
            try
            {
                var stat = File.ReadAllText(Path.Combine(directory, "stat"));
                // The name stands in parentheses and may itself contain spaces or a closing one,
                // so the last one marks its end.
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                // Skips the parenthesis and the space after it. Index 0 is then field 3 of the
                // line, and field n is found at n - 3.
                var fields = stat[(close + 2)..].Split(' ');
                // Fields 14 and 15 of the line (user and system time) are 11 and 12 after the name.
                var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
                // The servers are recognised by process id, the database only by its process name.
                if (serverIds.Contains(pid))
                {
                    server += ticks;
                }
                else if (name == "postgres")
                {
                    database += ticks;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // The process ended while being read.
            }
        }
        return (server, database);
    }

    /// <summary>The largest size the file reaches until cancelled, sampled every 2 ms (0 when it never exists).</summary>
    private static async Task<long> SampleLogAsync(string path, CancellationToken stop)
    {
        long largest = 0;
        var file = new FileInfo(path);
        while (!stop.IsCancellationRequested)
        {
            file.Refresh();
            if (file.Exists)
            {
                largest = Math.Max(largest, file.Length);
            }
            try
            {
                await Task.Delay(2, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        return largest;
    }

    private static Process StartServer(string directory, Dictionary<string, string> environment, string[] extra, string? cpus, out string baseUrl)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Starsling.Server.dll");
        string[] command = ["dotnet", serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", directory, "--quiet", "--credential-rate", "0", .. extra];
        // taskset runs the server in its place (same process id) with every thread on the set.
        var info = new ProcessStartInfo(cpus is null ? command[0] : "taskset", cpus is null ? command[1..] : ["-c", cpus, .. command])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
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

    /// <summary>
    /// Creates the players with 64 workers that draw indices from one counter. For each it obtains
    /// a token with a new secret, then fetches the record to learn the user index that later paths
    /// need. The first failure makes the whole seeding fail.
    /// </summary>
    private static async Task<Player[]> SeedAsync(List<HttpClient> clients)
    {
        var players = new Player[Players];
        var next = -1;
        var now = DateTimeOffset.UtcNow;
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(async worker =>
        {
            var http = clients[worker % clients.Count];
            int i;
            // The counter starts at -1, so the first index is 0. Each index goes to exactly one
            // worker, which lets the array be filled without a lock.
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

    /// <summary>
    /// Returns the payload of a response packet, or an empty string if it has none. An error status
    /// or an unreadable packet throws, since seeding and checking cannot go on without the data.
    /// </summary>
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

    /// <summary>
    /// Builds a new message for each call, because a request message can be sent only once. A POST
    /// without a body gets empty content, and a body is ignored for other methods.
    /// </summary>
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

    /// <summary>
    /// Sends and disposes the request, and reports success only for status 200; another 2xx code
    /// counts as a failure. The whole body is read before it returns, so the measured latency
    /// includes it.
    /// </summary>
    private static async Task<bool> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        using (request)
        using (var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead))
        {
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return true;
            }
            // Keeps only the first few failures as samples for the final output; the error counts
            // do not depend on this queue.
            if (failures.Count < 5)
            {
                failures.Enqueue($"{request.Method} {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
            return false;
        }
    }

    private static Task<bool> GetRecordAsync(HttpClient http, Player player) => SendAsync(http, Request(HttpMethod.Get, player.GetPath, player.Token));

    /// <summary>A new guest's first start: a token for a new guest id, then the fetch that makes its record (two writes).</summary>
    private static async Task<bool> SignUpAsync(HttpClient http)
    {
        var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
        using var tokenRequest = new HttpRequestMessage(HttpMethod.Get, ApiPaths.JwtToken(id));
        tokenRequest.Headers.Add(ProtocolHeaders.Credential, PlayerIds.CreateSecret());
        using var response = await http.SendAsync(tokenRequest);
        var body = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode || !ResponsePacket.TryParse(body, out var packet))
        {
            if (failures.Count < 5)
            {
                failures.Enqueue($"GET token {(int)response.StatusCode} {body}");
            }
            return false;
        }
        return await SendAsync(http, Request(HttpMethod.Get, ApiPaths.GetUserData(null, id, ApiPaths.DefaultMarket, "benchdevice"), packet!.ReturnValue ?? string.Empty));
    }

    private static Task<bool> PlainAsync(HttpClient http) => SendAsync(http, new HttpRequestMessage(HttpMethod.Get, ApiPaths.Health));

    private static async Task<bool> MixedAsync(HttpClient http, Player player, Random random)
    {
        // A roll of 0 to 69 is a fetch, 70 to 89 an upload and 90 to 99 another change. The kind
        // is stored before sending, so a failed request is also filed under it.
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
                // Set only after the server confirmed the upload, as this is the value the
                // lost-write check expects to find.
                player.AckedCoins = coins;
            }
            return ok;
        }
        // Of the rolls 90 to 99, four give 0 (90, 93, 96, 99), three give 1 and three give 2.
        var kind = roll % 3;
        // The ad slot is asked for only when the roll chose an ad report, so other requests do not
        // use up the allowance.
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
    private static async Task<PhaseResult> PhaseAsync(string name, Player[] players, Func<Player, Random, int, Task<bool>> operation, int connections = Connections)
    {
        var started = Stopwatch.GetTimestamp();
        var measureFrom = started + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var measureTo = measureFrom + (long)(measure.TotalSeconds * Stopwatch.Frequency);
        var latencies = new List<long>[connections];
        var byKind = new List<long>[connections, 3];
        var errors = new int[connections];
        var cpu = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, (measureFrom - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency)));
            var before = ProcessorTicks();
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, (measureTo - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency)));
            var after = ProcessorTicks();
            return (Server: after.Server - before.Server, Database: after.Database - before.Database);
        });
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var random = new Random(worker * 7919 + name.Length);
            var own = new List<long>(1 << 16);
            latencies[worker] = own;
            for (var k = 0; k < 3; k++)
            {
                byKind[worker, k] = new List<long>(1 << 12);
            }
            var count = (players.Length - worker + connections - 1) / connections;
            while (true)
            {
                var player = players[worker + connections * random.Next(count)];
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
        var (serverTicks, databaseTicks) = await cpu;
        if (all.Length > 0)
        {
            // Clock ticks are 10 ms.
            Console.WriteLine($"#   processor time per request: server {serverTicks * 10.0 / all.Length:0.000} ms ({serverTicks / 100.0 / measure.TotalSeconds:0.0} cores), " +
                $"database {databaseTicks * 10.0 / all.Length:0.000} ms ({databaseTicks / 100.0 / measure.TotalSeconds:0.0} cores)");
        }
        if (name == "mixed")
        {
            string[] kinds = ["fetch", "upload", "other"];
            for (var k = 0; k < 3; k++)
            {
                var some = Enumerable.Range(0, connections).SelectMany(w => byKind[w, k]).ToArray();
                Array.Sort(some);
                var kp99 = some.Length == 0 ? 0 : some[Math.Min(some.Length - 1, (int)Math.Ceiling(some.Length * 0.99) - 1)] * 1000.0 / Stopwatch.Frequency;
                Console.WriteLine($"#   {kinds[k]}: {some.Length} requests, p99 {kp99:0.00} ms");
            }
        }
        return new PhaseResult(rps, p99, errors.Sum(), p50);
    }

    /// <summary>
    /// Counts the players whose stored coin amount differs from their last acknowledged upload.
    /// Players without one are skipped, and a player adds at most one to the result however many
    /// uploads it made.
    /// </summary>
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
                // The checks run in parallel, so a plain increment could lose counts.
                Interlocked.Increment(ref lost);
            }
        });
        Console.WriteLine($"# checked {checkedPlayers.Length} players for their last acknowledged upload");
        return lost;
    }

    /// <summary>A schema of its own for one run in the benchmark's PostgreSQL database, dropped afterwards.</summary>
    private sealed class BenchSchema : IAsyncDisposable
    {
        /// <summary>
        /// Connection string without the run's search path or pool limit, used to create the schema
        /// and to drop it.
        /// </summary>
        private readonly string admin;

        /// <summary>
        /// Private, so an instance comes only from CreateAsync, after the schema has been created.
        /// </summary>
        private BenchSchema(string admin, string name, string connectionString)
        {
            this.admin = admin;
            Name = name;
            ConnectionString = connectionString;
        }

        public string Name { get; }

        public string ConnectionString { get; }

        public static async Task<BenchSchema> CreateAsync(int poolSize)
        {
            var configured = Environment.GetEnvironmentVariable("STARSLING_BENCH_POSTGRES") is { Length: > 0 } bench ? bench
                : Environment.GetEnvironmentVariable("STARSLING_TEST_POSTGRES") is { Length: > 0 } test ? test
                : throw new InvalidOperationException("--database postgres needs STARSLING_BENCH_POSTGRES or STARSLING_TEST_POSTGRES (eval \"$(bash .ci/postgres.sh)\").");
            var admin = Starsling.Server.Storage.PostgresGameStore.ToConnectionString(configured);
            var name = "bench_" + Guid.NewGuid().ToString("N")[..12];
            await using (var connection = new Npgsql.NpgsqlConnection(admin))
            {
                await connection.OpenAsync();
                await using var command = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {name}", connection);
                await command.ExecuteNonQueryAsync();
            }
            // Pool size 0: none named, so each server takes its own default.
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = name };
            var connectionString = poolSize > 0 ? builder.ConnectionString + $";Maximum Pool Size={poolSize}" : builder.ConnectionString;
            return new BenchSchema(admin, name, connectionString);
        }

        public async ValueTask DisposeAsync()
        {
            await using var connection = new Npgsql.NpgsqlConnection(admin);
            await connection.OpenAsync();
            // CASCADE also removes whatever the servers created in the schema.
            await using var command = new Npgsql.NpgsqlCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}
