using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Starsling.Protocol;

namespace Starsling.Server.Hosting;

/// <summary>
/// The standalone server's command line: reads the options and the environment into
/// <see cref="StarslingServerOptions"/>, checks the data folder, starts the server and waits for Ctrl+C or
/// SIGTERM. Every failure to start is one line on standard error: exit 2 for a wrong command line or an unusable
/// data folder, 1 when the server itself cannot start (a database that cannot be reached or opened).
/// </summary>
public static class ServerCommand
{
    /// <summary>Exit code of a wrong command line or an unusable data folder.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code of a server that could not start.</summary>
    public const int StartError = 1;

    /// <summary>The first words of every line that reports a failure to start.</summary>
    public const string FailurePrefix = "Starsling server cannot start: ";

    public const string Usage = """
        Usage: Starsling.Server [options]
          --urls URL[;URL...]        addresses to listen on (default http://127.0.0.1:5417); plain http only on
                                     loopback, or off loopback behind the trusted proxies
          --data-dir DIR             folder of the SQLite database and the generated signing key
                                     (default: the user's local application data, Starsling/Server)
          --database URL             PostgreSQL, as postgres://user:password@host:port/db or an Npgsql
                                     connection string (env STARSLING_DATABASE); SQLite in the data folder without
          --signing-key BASE64       token signing key, at least 32 bytes (env STARSLING_SIGNING_KEY); several
                                     servers on one database must share it
          --trusted-proxy ADDR[,...] proxies whose forwarded headers are honoured (env STARSLING_TRUSTED_PROXIES)
          --skins 1,2,3              skin ids that may be unlocked
          --skin-table FILE          the same, from the game's skin table (first column)
          --credential-rate N        token, login and account requests per minute per address and per login
                                     name (default 30; 0 for no limit)
          --cross-promotion FILE     promoted entries, a JSON list of {"Title","Picture","TargetPID","Link"}
          --sqlite-sync full|normal  SQLite commits synced to disk each time (full, the default: nothing
                                     acknowledged is lost to a power cut) or at checkpoints only (normal)
          --log-format text|json     console log lines as text (default) or JSON (env STARSLING_LOG_FORMAT)
          --quiet                    no line per request
          --version                  print the version and exit
          --help                     this text
        Health: GET /health (alive), GET /ready (database reachable, schema up to date), GET /metrics.
        """;

    /// <summary>Runs the server until it is asked to stop; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Contains("--version", StringComparer.Ordinal))
        {
            output.WriteLine(BuildInfo.Describe("Starsling server"));
            return 0;
        }

        StarslingServerOptions options;
        try
        {
            var parsed = Parse(args, Environment.GetEnvironmentVariable);
            if (parsed is null)
            {
                output.WriteLine(Usage);
                return 0;
            }
            options = parsed;
        }
        catch (UsageException e)
        {
            error.WriteLine(FailurePrefix + e.Message);
            if (e.ShowUsage)
            {
                error.WriteLine(Usage);
            }
            return UsageError;
        }

        if (string.IsNullOrWhiteSpace(options.Database) || string.IsNullOrWhiteSpace(options.SigningKey))
        {
            if (CheckDataDirectory(options.DataDirectory) is { } problem)
            {
                error.WriteLine(FailurePrefix + problem);
                return UsageError;
            }
        }

        StarslingServerHandle server;
        try
        {
            server = await StarslingServer.StartAsync(options, handleSignals: true, CancellationToken.None);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException
            or Storage.StoreUnavailableException or System.Data.Common.DbException)
        {
            error.WriteLine(FailurePrefix + OneLine(e.Message));
            return StartError;
        }
        if (!string.IsNullOrWhiteSpace(options.Database) && string.IsNullOrWhiteSpace(options.SigningKey))
        {
            error.WriteLine("Starsling server: the signing key is the one generated in the data folder; every server on this database "
                + "must use the same key (--signing-key or STARSLING_SIGNING_KEY), or tokens of one are refused by the others.");
        }
        foreach (var address in server.Addresses)
        {
            output.WriteLine($"Starsling server listening on {address}");
        }
        // Ctrl+C and SIGTERM ask the host to stop; requests in flight then finish and the database closes.
        var stopping = new TaskCompletionSource();
        var lifetime = (Microsoft.Extensions.Hosting.IHostApplicationLifetime)server.Services.GetService(typeof(Microsoft.Extensions.Hosting.IHostApplicationLifetime))!;
        lifetime.ApplicationStopping.Register(() => stopping.TrySetResult());
        await stopping.Task;
        await server.StopAsync(options.ShutdownTimeout);
        return 0;
    }

    /// <summary>The options of a command line, or null when it asks for the usage text.</summary>
    public static StarslingServerOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var options = new StarslingServerOptions
        {
            Urls = ["http://127.0.0.1:5417"],
            Database = environment("STARSLING_DATABASE"),
            SigningKey = environment("STARSLING_SIGNING_KEY"),
        };
        if (environment("STARSLING_TRUSTED_PROXIES") is { Length: > 0 } proxies)
        {
            options.TrustedProxies = ParseAddresses(proxies, "STARSLING_TRUSTED_PROXIES");
        }
        var logFormat = environment("STARSLING_LOG_FORMAT") is { Length: > 0 } format ? format : "text";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{name} needs a value.", showUsage: true);
            switch (name)
            {
                case "--help" or "-h" or "-?":
                    return null;
                case "--urls":
                    options.Urls = Next().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--data-dir":
                    var directory = Next();
                    try
                    {
                        options.DataDirectory = Path.GetFullPath(directory);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        throw new UsageException($"the data folder '{directory}' is not a usable path.", showUsage: false);
                    }
                    break;
                case "--database":
                    options.Database = Next();
                    break;
                case "--signing-key":
                    options.SigningKey = Next();
                    break;
                case "--trusted-proxy":
                    options.TrustedProxies = ParseAddresses(Next(), name);
                    break;
                case "--skins":
                    options.KnownSkinIds = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(s => Whole(s, name)).ToHashSet();
                    break;
                case "--skin-table":
                    options.KnownSkinIds = ReadSkinTable(Next());
                    break;
                case "--credential-rate":
                    options.CredentialRequestsPerMinute = Whole(Next(), name);
                    break;
                case "--cross-promotion":
                    try
                    {
                        options.CrossPromotions = CrossPromotionFile.Load(Next());
                    }
                    catch (InvalidDataException e)
                    {
                        throw new UsageException(e.Message, showUsage: false);
                    }
                    break;
                case "--log-format":
                    logFormat = Next();
                    break;
                case "--sqlite-sync":
                    options.SqliteSynchronous = Next() switch
                    {
                        "full" => SqliteSynchronous.Full,
                        "normal" => SqliteSynchronous.Normal,
                        var other => throw new UsageException($"--sqlite-sync must be full or normal, not '{other}'.", showUsage: true),
                    };
                    break;
                case "--quiet":
                    options.LogRequests = false;
                    break;
                default:
                    throw new UsageException($"unknown option '{name}'.", showUsage: true);
            }
        }
        options.ConfigureLogging = logFormat switch
        {
            "text" => logging => logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fff ";
            }),
            "json" => logging => logging.AddJsonConsole(console =>
            {
                console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                console.UseUtcTimestamp = true;
                console.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
            }),
            _ => throw new UsageException($"--log-format must be text or json, not '{logFormat}'.", showUsage: true),
        };
        return options;
    }

    /// <summary>Why the data folder cannot hold the database and the key, or null when it can.</summary>
    public static string? CheckDataDirectory(string directory)
    {
        try
        {
            if (File.Exists(directory))
            {
                return $"the data folder '{directory}' is a file.";
            }
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, ".write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the data folder '{directory}' cannot be made or written: {OneLine(e.Message)}";
        }
    }

    private static HashSet<int> ReadSkinTable(string path)
    {
        try
        {
            // The game's skin table: the first column of every row after the header is a skin id.
            return File.ReadLines(path).Skip(1)
                .Select(line => line.Split(',', 2)[0].Trim())
                .Where(cell => cell.Length > 0)
                .Select(cell => Whole(cell, "--skin-table"))
                .ToHashSet();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"the skin table '{path}' cannot be read: {OneLine(e.Message)}", showUsage: false);
        }
    }

    private static List<IPAddress> ParseAddresses(string text, string name)
    {
        var addresses = new List<IPAddress>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IPAddress.TryParse(part, out var address))
            {
                throw new UsageException($"{name}: '{part}' is not an IP address.", showUsage: false);
            }
            addresses.Add(address);
        }
        return addresses;
    }

    private static int Whole(string text, string name)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            throw new UsageException($"{name}: '{text}' is not a whole number.", showUsage: false);
        }
        return value;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private sealed class UsageException(string message, bool showUsage) : Exception(message)
    {
        public bool ShowUsage { get; } = showUsage;
    }
}
