using Microsoft.Extensions.Logging;
using Starsling.Protocol;

namespace Starsling.Server;

/// <summary>Settings of one server instance. Every value has a working default for the in-process server.</summary>
public sealed class StarslingServerOptions
{
    /// <summary>The folder holding the SQLite database and the generated token signing key.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>
    /// Addresses to listen on. Plain HTTP is accepted only for loopback hosts; anything else must be HTTPS.
    /// The default binds a free loopback port.
    /// </summary>
    public IList<string> Urls { get; set; } = ["http://127.0.0.1:0"];

    /// <summary>
    /// The database: empty for SQLite in <see cref="DataDirectory"/>; "postgres://user:password@host:port/db"
    /// or an Npgsql connection string ("Host=...;...") for PostgreSQL.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>Base64 of the token signing key (at least 32 bytes); generated and kept in the data folder when empty.</summary>
    public string? SigningKey { get; set; }

    /// <summary>How long a bearer token lasts: longer than a play session, since the game asks for one at each start.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long an account's refresh credential lasts after its last use.</summary>
    public TimeSpan RefreshCredentialLifetime { get; set; } = TimeSpan.FromDays(180);

    /// <summary>
    /// Token, login, account and sign-out requests allowed per minute per client address, and again per login
    /// name or id asked for; 0 for no limit. Counted in the database, so the bound holds across servers.
    /// </summary>
    public int CredentialRequestsPerMinute { get; set; } = 30;

    /// <summary>
    /// Proxies (TLS-terminating load balancers) whose X-Forwarded-For and X-Forwarded-Proto headers are honoured.
    /// With any, plain HTTP may be served off loopback, and is then accepted only from these proxies.
    /// </summary>
    public IList<System.Net.IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>Previous ids kept per id in the identity switches (the latest ones).</summary>
    public int MaxIdentitySwitchesPerId { get; set; } = 8;

    /// <summary>Identity switches one id may record per minute; more fetches still answer but record nothing.</summary>
    public int IdentitySwitchesPerMinute { get; set; } = 10;

    /// <summary>How long a guest binding with no record after it, or an expired or revoked credential, is kept.</summary>
    public TimeSpan UnusedBindingLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How often the background pruning runs (each server runs it; the work is idempotent).</summary>
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>How often a server reads the sign-outs made on other servers sharing its database.</summary>
    public TimeSpan RevocationRefreshInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a stopping server lets requests in flight finish.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// For the game's built-in server: a damaged SQLite file or signing key file is moved aside (renamed, never
    /// deleted) and a fresh one made, instead of stopping the start. <see cref="StarslingServerHandle.SetAsideFiles"/>
    /// names what was moved.
    /// </summary>
    public bool SetAsideDamagedFiles { get; set; }

    /// <summary>Watched-ad reports recorded per player per minute; more are answered 429.</summary>
    public int AdReportsPerMinute { get; set; } = 10;

    /// <summary>Analytics batches one player may send per minute; more are answered 429.</summary>
    public int AnalyticsBatchesPerMinute { get; set; } = 12;

    /// <summary>Most events one analytics batch may carry; a larger batch is refused whole with 400.</summary>
    public int MaxAnalyticsBatchEvents { get; set; } = 100;

    /// <summary>Analytics events kept per player (the latest ones).</summary>
    public int MaxAnalyticsEventsPerPlayer { get; set; } = 5000;

    /// <summary>How long received analytics events are kept before the background pruning removes them.</summary>
    public TimeSpan AnalyticsRetention { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Highest score the leaderboard accepts.</summary>
    public long MaxPlausibleScore { get; set; } = 10_000_000;

    /// <summary>Largest timed run's recording the server takes, in bytes (the recording's text; 413 beyond).</summary>
    public int MaxRunBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// Most frames a timed run may hold: 90 s of play and up to 90 s more from clock items, at 50 frames a second,
    /// with a third more for the end of the run: 12,000 frames (4 minutes).
    /// </summary>
    public int MaxRunFrames { get; set; } = 12_000;

    /// <summary>Wall-clock time one run's check may take before it is refused (the run's CPU budget besides its frames).</summary>
    public TimeSpan RunVerifyTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Runs checked at once by this server; 0 takes half the processor cores (at least one). Negative: none (the server only takes runs).</summary>
    public int RunWorkers { get; set; }

    /// <summary>Pending runs the queue may hold (across every server of the database); beyond, hand-ins answer 503 with Retry-After.</summary>
    public int MaxPendingRuns { get; set; } = 200;

    /// <summary>Pending runs one player may have; beyond, hand-ins answer 503 with Retry-After.</summary>
    public int MaxPendingRunsPerPlayer { get; set; } = 3;

    /// <summary>Timed runs one player may hand in per minute; more are answered 429.</summary>
    public int RunSubmissionsPerMinute { get; set; } = 12;

    /// <summary>How long a claim on a run lasts before another server (or worker) takes the run over: its claimer is taken to be gone.</summary>
    public TimeSpan RunClaimTimeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>How often an idle worker looks for runs handed in to other servers (runs handed in here wake it at once).</summary>
    public TimeSpan RunPollInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a checked timed run is kept after its hand-in, unless it stands behind a board's entry (then for good).</summary>
    public TimeSpan RunRetention { get; set; } = TimeSpan.FromDays(30);

    /// <summary>After midnight (UTC), how long a daily run of the day before is still taken.</summary>
    public TimeSpan DailyRunGrace { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The game builds whose runs this server checks (<see cref="BuildInfo.BuildName"/>): a run plays again exactly
    /// only on the build that recorded it. Empty: this server's own build only.
    /// </summary>
    public ISet<string> RunBuilds { get; set; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>
    /// The game's resources folder (tables, patterns) that playing runs again reads; null for the game's own default
    /// ("resources" beside the server, or the checkout's). Applies to the whole process.
    /// </summary>
    public string? GameResourcesDirectory { get; set; }

    /// <summary>The command line's --check-run: a recording to play again instead of serving.</summary>
    internal string? CheckRunFile { get; set; }

    /// <summary>Most distinct achievements one player may report.</summary>
    public int MaxAchievementsPerPlayer { get; set; } = 256;

    /// <summary>PBKDF2-SHA256 rounds for new password hashes.</summary>
    public int PasswordHashIterations { get; set; } = 600_000;

    /// <summary>Skin ids that may be unlocked; when empty, ids 1 to <see cref="MaxSkinId"/> are accepted.</summary>
    public ISet<int> KnownSkinIds { get; set; } = new HashSet<int>();

    /// <summary>Highest skin id accepted when <see cref="KnownSkinIds"/> is empty.</summary>
    public int MaxSkinId { get; set; } = 9999;

    /// <summary>Entries of the cross-promotion answer; none means the service answers 404.</summary>
    public IList<CrossPromotionEntry> CrossPromotions { get; set; } = [];

    /// <summary>
    /// How SQLite makes a commit durable. <see cref="SqliteSynchronous.Full"/> (the default) syncs the log at every
    /// commit, so an acknowledged write survives a power cut or an operating system crash;
    /// <see cref="SqliteSynchronous.Normal"/> survives a killed process but may lose the last commits to a power cut.
    /// </summary>
    public SqliteSynchronous SqliteSynchronous { get; set; } = SqliteSynchronous.Full;

    /// <summary>How long a write waits for a database locked by another connection before answering 503.</summary>
    public TimeSpan DatabaseBusyTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The clock; tests move it.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Where the server logs; nothing is logged when null.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Told the name of each step of the start as it ends (store opened, built, listening); for start-up traces.</summary>
    public Action<string>? StartStepDone { get; set; }

    /// <summary>Log one line per request (method, route pattern, status, duration; never a path with ids).</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>
    /// The default data folder: the user's local application data, "Starsling/Server". Only named here, never made:
    /// a service user without a writable home (systemd's dynamic users) passes --data-dir, and the folder in use is
    /// made and checked when the server starts.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Starsling", "Server");
    }
}

/// <summary>How SQLite makes a commit durable (its "synchronous" setting in WAL mode).</summary>
public enum SqliteSynchronous
{
    /// <summary>The log is synced at every commit: nothing acknowledged is lost, even to a power cut.</summary>
    Full,

    /// <summary>The log is synced only at checkpoints: a killed process loses nothing, a power cut may lose the last commits.</summary>
    Normal,
}
