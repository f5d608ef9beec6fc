using System.CommandLine;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Starsling.CommandLine;
using Starsling.Gameplay;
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

    private static readonly Option<string?> UrlsOption = Text("--urls", "URL[;URL...]", "addresses to listen on (default http://127.0.0.1:5417); plain http only on loopback, or off loopback behind the trusted proxies");
    private static readonly Option<string?> DataDirOption = Text("--data-dir", "DIR", "folder of the SQLite database and the generated signing key (default: the user's local application data, Starsling/Server)");
    private static readonly Option<string?> DatabaseOption = Text("--database", "URL", "PostgreSQL, as postgres://user:password@host:port/db or an Npgsql connection string (env STARSLING_DATABASE); SQLite in the data folder without");
    private static readonly Option<string?> SigningKeyOption = Text("--signing-key", "BASE64", "token signing key, at least 32 bytes (env STARSLING_SIGNING_KEY); several servers on one database must share it");
    private static readonly Option<string?> TrustedProxyOption = Text("--trusted-proxy", "ADDR[,...]", "proxies whose forwarded headers are honoured (env STARSLING_TRUSTED_PROXIES)");
    private static readonly Option<string?> SkinsOption = Text("--skins", "1,2,3", "skin ids that may be unlocked");
    private static readonly Option<string?> SkinTableOption = Text("--skin-table", "FILE", "the same, from the game's skin table (first column)");
    private static readonly Option<string?> CredentialRateOption = Text("--credential-rate", "N", "token, login and account requests per minute per address and per login name (default 30; 0 for no limit)");
    private static readonly Option<string?> CrossPromotionOption = Text("--cross-promotion", "FILE", "promoted entries, a JSON list of {\"Title\",\"Picture\",\"TargetPID\",\"Link\"}");
    private static readonly Option<string?> SqliteSyncOption = Text("--sqlite-sync", "full|normal", "SQLite commits synced to disk each time (full, the default: nothing acknowledged is lost to a power cut) or at checkpoints only (normal)");
    private static readonly Option<string?> LogFormatOption = Text("--log-format", "text|json", "console log lines as text (default) or JSON (env STARSLING_LOG_FORMAT)");
    private static readonly Option<string?> RunWorkersOption = Text("--run-workers", "N", "timed runs checked at once by playing them again (default: half the processor cores, at least 1)");
    private static readonly Option<string?> RunBuildsOption = Text("--run-builds", "BUILD[,...]", "game builds besides this server's own whose runs play the same on it, and so are checked");
    private static readonly Option<string?> GameResourcesOption = Text("--game-resources", "DIR", "the game's resources folder the run checks read (default: resources beside the server)");
    private static readonly Option<string?> CheckRunOption = Text("--check-run", "FILE", "play the run recorded in FILE again as the run checks do, print how it ended and exit (0 when it reproduces)");
    private static readonly Option<bool> QuietOption = new("--quiet") { Description = "no line per request" };
    private static readonly Option<bool> VersionOption = new("--version") { Description = "print the version and exit" };

    /// <summary>The first line of the generated help, also printed after a wrong command line.</summary>
    public const string UsageLine = "Usage: Starsling.Server [options]";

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
                WriteHelp(output);
                return 0;
            }
            options = parsed;
        }
        catch (UsageException e)
        {
            error.WriteLine(FailurePrefix + e.Message);
            if (e.ShowUsage)
            {
                error.WriteLine(UsageLine);
                error.WriteLine("  --help lists the options.");
            }
            return UsageError;
        }

        if (options.CheckRunFile is { } checkRun)
        {
            return CheckRun(checkRun, options, output, error);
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
        // An option given twice counts the last time, as it always has here.
        var parsed = OneLineCommandLine.Parse(Command(), args, out var problem, lastCounts: true, unknownOption: "unknown option '{0}'.")
            ?? throw new UsageException(problem, showUsage: true);
        if (parsed.Action is System.CommandLine.Help.HelpAction)
        {
            return null;
        }

        if (parsed.GetValue(UrlsOption) is { } urls)
        {
            options.Urls = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }

        if (parsed.GetValue(DataDirOption) is { } directory)
        {
            try
            {
                options.DataDirectory = Path.GetFullPath(directory);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new UsageException($"the data folder '{directory}' is not a usable path.", showUsage: false);
            }
        }

        if (parsed.GetValue(DatabaseOption) is { } database)
        {
            options.Database = database;
        }

        if (parsed.GetValue(SigningKeyOption) is { } key)
        {
            options.SigningKey = key;
        }

        if (parsed.GetValue(TrustedProxyOption) is { } trusted)
        {
            options.TrustedProxies = ParseAddresses(trusted, "--trusted-proxy");
        }

        // --skins and --skin-table say the same thing: the later of the two counts.
        var skins = parsed.GetValue(SkinsOption);
        var skinTable = parsed.GetValue(SkinTableOption);
        var skinsLast = LastIndex(args, "--skins") > LastIndex(args, "--skin-table");
        if (skins is not null && (skinTable is null || skinsLast))
        {
            options.KnownSkinIds = skins.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(s => Whole(s, "--skins")).ToHashSet();
        }
        else if (skinTable is not null)
        {
            options.KnownSkinIds = ReadSkinTable(skinTable);
        }

        if (parsed.GetValue(CredentialRateOption) is { } rate)
        {
            options.CredentialRequestsPerMinute = Whole(rate, "--credential-rate");
        }

        if (parsed.GetValue(CrossPromotionOption) is { } promotions)
        {
            try
            {
                options.CrossPromotions = CrossPromotionFile.Load(promotions);
            }
            catch (InvalidDataException e)
            {
                throw new UsageException(e.Message, showUsage: false);
            }
        }

        if (parsed.GetValue(SqliteSyncOption) is { } sync)
        {
            options.SqliteSynchronous = sync switch
            {
                "full" => SqliteSynchronous.Full,
                "normal" => SqliteSynchronous.Normal,
                _ => throw new UsageException($"--sqlite-sync must be full or normal, not '{sync}'.", showUsage: true),
            };
        }

        if (parsed.GetValue(RunWorkersOption) is { } workers)
        {
            options.RunWorkers = Math.Max(1, Whole(workers, "--run-workers"));
        }

        if (parsed.GetValue(RunBuildsOption) is { } builds)
        {
            var names = builds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (names.FirstOrDefault(n => !BuildInfo.IsWellFormed(n)) is { } bad)
            {
                throw new UsageException($"--run-builds: '{bad}' is not a build name.", showUsage: false);
            }
            options.RunBuilds = names.ToHashSet(StringComparer.Ordinal);
        }

        if (parsed.GetValue(GameResourcesOption) is { } resources)
        {
            options.GameResourcesDirectory = Path.GetFullPath(resources);
        }

        options.CheckRunFile = parsed.GetValue(CheckRunOption);

        if (parsed.GetValue(LogFormatOption) is { } chosen)
        {
            logFormat = chosen;
        }

        if (parsed.GetValue(QuietOption))
        {
            options.LogRequests = false;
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

    /// <summary>
    /// Plays one recording again as the run checks do, for an operator: the build it names and whether this server
    /// plays that build, then how the replay ended. Only the play's own limits apply (the run must end when its
    /// inputs do, on the recorded path), not the hand-in's frame limit, so any run recorded by this build can be tried.
    /// </summary>
    private static int CheckRun(string path, StarslingServerOptions options, TextWriter output, TextWriter error)
    {
        if (options.GameResourcesDirectory is { } resources)
        {
            Engine.Assets.Resources.Root = resources;
        }
        Gameplay.Replay.InputRecording recording;
        try
        {
            recording = Gameplay.Replay.InputRecording.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine(FailurePrefix + "the recording cannot be read: " + OneLine(e.Message));
            return UsageError;
        }
        var playable = recording.Build == BuildInfo.BuildName || options.RunBuilds.Contains(recording.Build);
        var build = recording.Build.Length > 0 ? recording.Build : "(none)";
        var note = playable ? string.Empty : ", which does not check that build";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recording of build {build}, {recording.Mode.ToName()} run, seed {recording.Seed}, {recording.Frames.Count} frames; this server is {BuildInfo.BuildName}{note}"));
        var check = Gameplay.Replay.RunVerifier.Verify(recording, int.MaxValue, TimeSpan.FromMinutes(10));
        if (check.Outcome is { } o)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verified: stage {o.Stage}, score {o.Score:0.###}, coins {o.Coins}, {o.Frames} frames, played in {check.Elapsed.TotalMilliseconds:0} ms"));
            return 0;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"refused ({Runs.RunVerification.Reason(check.Failure)}): {check.Error} ({check.FramesPlayed} frames played in {check.Elapsed.TotalMilliseconds:0} ms)"));
        return 1;
    }

    /// <summary>Writes the help generated from the options to <paramref name="output"/>.</summary>
    public static void WriteHelp(TextWriter output) =>
        Command().Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });

    private static RootCommand Command()
    {
        var root = new RootCommand($"""
            The Starsling game server. {UsageLine}
            Health: GET /health (alive), GET /ready (database reachable, schema up to date), GET /metrics.
            """);
        // System.CommandLine's version option prints the assembly's version; the server prints its build's line.
        root.Options.Remove(root.Options.OfType<System.CommandLine.VersionOption>().Single());
        foreach (var option in new Option[]
        {
            UrlsOption, DataDirOption, DatabaseOption, SigningKeyOption, TrustedProxyOption, SkinsOption, SkinTableOption,
            CredentialRateOption, CrossPromotionOption, SqliteSyncOption, RunWorkersOption, RunBuildsOption, GameResourcesOption, CheckRunOption, LogFormatOption,
            QuietOption, VersionOption,
        })
        {
            root.Options.Add(option);
        }

        return root;
    }

    private static Option<string?> Text(string name, string helpName, string description) =>
        new(name) { HelpName = helpName, Description = description };

    private static int LastIndex(IReadOnlyList<string> args, string name)
    {
        for (var i = args.Count - 1; i >= 0; i--)
        {
            if (args[i] == name || (args[i] ?? string.Empty).StartsWith(name + "=", StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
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
