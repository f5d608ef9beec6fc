using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using Starsling.Protocol;

namespace Starsling.Server.Tests.Infrastructure;

/// <summary>
/// Selects the store in StartAsync: Postgres creates a schema and sets options.Database, while
/// Sqlite leaves that option untouched.
/// </summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks, accessed through Interlocked because server threads read the time while a test
    /// advances it.
    /// </summary>
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>Every log line the server writes, formatted.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// All categories share the one queue, so lines from different loggers stand in the order in
    /// which they were enqueued.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception's full text follows the message, so a test can search it too; without
            // an exception the line ends in a space.
            owner.Lines.Enqueue($"{logLevel} {category} {formatter(state, exception)} {exception}");
        }
    }
}

/// <summary>One answer: the status and the envelope, already checked to carry a readable server time.</summary>
public sealed record Reply(HttpStatusCode Status, string Body, ResponsePacket? Packet, HttpResponseHeaders Headers)
{
    /// <summary>
    /// Falls back to an empty string when there is no packet, as after SendAsync with envelope set
    /// to false, so tests can compare without a null check.
    /// </summary>
    public string ReturnValue => Packet?.ReturnValue ?? string.Empty;

    public string ErrorMessage => Packet?.ErrorMessage ?? string.Empty;
}

/// <summary>A guest as the game holds it: the id, the device secret and a token.</summary>
public sealed record Guest(string Id, string Secret, string Token);

/// <summary>
/// A real server on 127.0.0.1 (Kestrel, a free port) with a temporary data folder, on SQLite or a PostgreSQL
/// schema of its own, and a real HTTP client to call it.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly PostgresTestDatabase? postgres;
    /// <summary>
    /// True when StartAsync made up the folder name itself; a folder passed in by the caller
    /// outlives the server, so a second server can be started on the same data.
    /// </summary>
    private readonly bool ownsDirectory;

    private TestServer(StarslingServerHandle handle, StarslingServerOptions options, PostgresTestDatabase? postgres, bool ownsDirectory, CapturedLogs logs)
    {
        Handle = handle;
        Logs = logs;
        Options = options;
        this.postgres = postgres;
        this.ownsDirectory = ownsDirectory;
        // The port is chosen during start-up, so the client can be built only from the handle of a
        // running server.
        Http = new HttpClient { BaseAddress = handle.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public StarslingServerHandle Handle { get; }

    public StarslingServerOptions Options { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// The cast holds as long as the configure callback leaves the ManualClock in place; another
    /// TimeProvider makes this throw InvalidCastException.
    /// </summary>
    public ManualClock Clock => (ManualClock)Options.TimeProvider;

    public CapturedLogs Logs { get; }

    public string DataDirectory => Options.DataDirectory;

    public static async Task<TestServer> StartAsync(StoreKind kind, Action<StarslingServerOptions>? configure = null, string? dataDirectory = null)
    {
        var logs = new CapturedLogs();
        var options = new StarslingServerOptions
        {
            DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "starsling-test-" + Guid.NewGuid().ToString("N")),
            TimeProvider = new ManualClock(DateTimeOffset.UtcNow),
            PasswordHashIterations = 1000,
            CredentialRequestsPerMinute = 0,
            ConfigureLogging = logging => logging.AddProvider(logs),
        };
        PostgresTestDatabase? database = null;
        if (kind == StoreKind.Postgres)
        {
            database = await PostgresTestDatabase.CreateAsync();
            options.Database = database.ConnectionString;
        }
        // Runs after the defaults and the database are set, so a test can override any of them,
        // and before the start, which receives the finished options.
        configure?.Invoke(options);
        var handle = await StarslingServer.StartAsync(options);
        return new TestServer(handle, options, database, dataDirectory is null, logs);
    }

    /// <summary>All log lines so far.</summary>
    public IReadOnlyList<string> LogLines => [.. Logs.Lines];

    public Task<Reply> GetAsync(string path, string? token = null, string? credential = null) => SendAsync(HttpMethod.Get, path, token, null, credential);

    /// <summary>
    /// A missing body becomes an empty one, so a POST still carries a JSON content type; SendAsync
    /// attaches no content at all for null.
    /// </summary>
    public Task<Reply> PostAsync(string path, string? token = null, string? body = null, string? credential = null)
        => SendAsync(HttpMethod.Post, path, token, body ?? string.Empty, credential);

    /// <summary>Sends a request as the game does and checks that the answer is an envelope with a readable "PacketTime".</summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, string? token, string? body, string? credential = null, bool envelope = true,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(method, path);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
        {
            // Adding without validation lets a test send malformed header values that HttpClient
            // would otherwise reject before they reach the server.
            request.Headers.TryAddWithoutValidation(name, value);
        }
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        if (credential is not null)
        {
            request.Headers.TryAddWithoutValidation(ProtocolHeaders.Credential, credential);
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        ResponsePacket? packet = null;
        if (envelope)
        {
            // The raw text goes into the failure message, since an answer that fails to parse has
            // no other trace in the test output.
            Assert.True(ResponsePacket.TryParse(text, out packet), $"not an envelope ({(int)response.StatusCode}): {text}");
            Assert.True(ServerTime.TryParse(packet!.PacketTime, out var time), $"PacketTime not readable: {packet.PacketTime}");
            // Compares with the manual clock, not the system's: once a test has advanced the clock
            // by an hour, a server that stamped real time would fail here.
            Assert.True(Math.Abs((time - Options.TimeProvider.GetUtcNow()).TotalMinutes) < 1, "PacketTime is not the server's time");
        }
        return new Reply(response.StatusCode, text, packet, response.Headers);
    }

    /// <summary>Moves the clock to one second into the next minute, so that a test's requests share a counting window.</summary>
    public void AlignToMinute()
    {
        var ms = Options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
        // At 45.000 seconds past the minute this advances 60,000 - 45,000 + 1,000 = 16,000 ms, to
        // second 1 of the next minute. Exactly on a minute it advances 61,000 ms, so the clock
        // moves into a new minute in that case too.
        Clock.Advance(TimeSpan.FromMilliseconds(60_000 - ms % 60_000 + 1000));
    }

    /// <summary>Waits until a background pruning pass has both started and ended after this call.</summary>
    public async Task WaitForPruningAsync()
    {
        var metrics = (Starsling.Server.Hosting.ServerMetrics)Handle.Services.GetService(typeof(Starsling.Server.Hosting.ServerMetrics))!;
        // One further count may come from a pass already under way at the call, so two are
        // awaited: from 5 the wait lasts until 7.
        var target = metrics.PruneRuns + 2;
        // The deadline uses real time, because the manual clock stands still while this loop
        // waits.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (metrics.PruneRuns < target)
        {
            Assert.True(DateTime.UtcNow < deadline, "no pruning pass ran");
            await Task.Delay(20);
        }
    }

    /// <summary>The SQLite database file of this server.</summary>
    public string DatabasePath => Path.Combine(DataDirectory, StarslingServer.DatabaseFileName);

    /// <summary>
    /// What the stored data takes: the SQLite file with its write-ahead log, or every relation of the server's
    /// PostgreSQL schema with its indexes.
    /// </summary>
    public async Task<long> StoredBytesAsync()
    {
        if (postgres is null)
        {
            return new[] { DatabasePath, DatabasePath + "-wal" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);
        }
        var value = await ExecuteScalarAsync(
            "SELECT COALESCE(SUM(pg_total_relation_size(c.oid)), 0) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace " +
            $"WHERE n.nspname = '{postgres.Schema}' AND c.relkind = 'r'");
        return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs one statement on the server's database from a connection of the test's own.</summary>
    public async Task<object?> ExecuteScalarAsync(string sql)
    {
        System.Data.Common.DbConnection connection = postgres is null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Pooling=False")
            : new Npgsql.NpgsqlConnection(postgres.ConnectionString);
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.CommandTimeout = 120;
            return await command.ExecuteScalarAsync();
        }
    }

    /// <summary>A new guest with its token.</summary>
    public async Task<Guest> NewGuestAsync()
    {
        // The id is created from the manual clock, so it agrees with the time the server sees.
        var id = PlayerIds.CreateGuestId(Options.TimeProvider.GetUtcNow());
        var secret = PlayerIds.CreateSecret();
        return new Guest(id, secret, await TokenAsync(id, secret));
    }

    /// <summary>A token for the id, which must be granted.</summary>
    public async Task<string> TokenAsync(string id, string credential)
    {
        // Sends the secret in the credential header and no bearer token, since the token is what
        // this call obtains.
        var reply = await GetAsync(ApiPaths.JwtToken(id), credential: credential);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.False(string.IsNullOrEmpty(reply.ReturnValue));
        return reply.ReturnValue;
    }

    /// <summary>The record of the id, which must be served.</summary>
    public async Task<UserData> FetchAsync(string id, string token, string? before = null)
    {
        var reply = await GetAsync(ApiPaths.GetUserData(before, id, 1, "device01"), token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // Parse throws FormatException when the return value is not a valid record, so a malformed
        // answer fails the calling test here.
        return UserDataJson.Parse(reply.ReturnValue);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server must stop using its store before the schema is dropped and
        // the folder is deleted.
        Http.Dispose();
        await Handle.StopAsync();
        if (postgres is not null)
        {
            await postgres.DisposeAsync();
        }
        if (ownsDirectory)
        {
            // Pooled SQLite connections keep the database file open, which on Windows would block
            // the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that is locked or already gone raises an IOException, which is ignored so
            // that cleanup does not fail a test that passed.
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
