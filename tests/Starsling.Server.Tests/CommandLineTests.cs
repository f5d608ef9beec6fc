/*
 * Runs the standalone server through ServerProcess and checks its exit codes, output and error
 * lines; where no process is needed, ServerCommand.Parse is called directly. Tests that need a
 * live server start it on port 0, wait for AddressAsync to learn the real address, send requests,
 * then call Terminate and await the exit code before they look at files or logs. Those tests use a
 * fresh folder under the temp path and delete it in a finally block, which runs after the process
 * has been disposed. BadCommandLines feeds the failure theory with arguments, expected text and
 * whether the usage follows.
 */
using System.Net;
using System.Text.Json;
using Starsling.Protocol;
using Starsling.Server.Hosting;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>The standalone server's command line, start-up failures, log format and stop, as an operator meets them.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public async Task Help_prints_the_usage_and_exits_0()
    {
        using var server = ServerProcess.Start(["--help"]);
        // The exit code is awaited first, so the output is looked at only once the process has
        // ended.
        Assert.Equal(0, await server.ExitCodeAsync());
        var output = string.Join('\n', server.Output);
        Assert.Contains("Usage: Starsling.Server", output);
        Assert.Contains("--data-dir", output);
        Assert.Contains("/ready", output);
        Assert.Empty(server.Error);
    }

    [Fact]
    public async Task Version_prints_one_line_naming_the_build_and_exits_0()
    {
        using var server = ServerProcess.Start(["--version"]);
        Assert.Equal(0, await server.ExitCodeAsync());
        // Blank lines are left out of the count, so exactly one line with text must remain.
        var line = Assert.Single(server.Output, l => l.Length > 0);
        Assert.Equal(BuildInfo.Describe("Starsling server"), line);
        // The check above uses the same BuildInfo helper for its expectation; this one pins the
        // literal shape of name, version and opening bracket.
        Assert.StartsWith("Starsling server " + BuildInfo.Version + " (", line);
        Assert.Empty(server.Error);
    }

    [Fact]
    public async Task A_service_user_without_a_usable_home_starts_on_its_data_folder()
    {
        // systemd's dynamic users have no home the process may write: only --data-dir may be made.
        var directory = Path.Combine(Path.GetTempPath(), "starsling-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // HOME points under /proc, where a process cannot create folders, so a start that
            // needed to write to its home would fail here.
            using var server = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--data-dir", directory],
                new Dictionary<string, string?> { ["HOME"] = "/proc/starsling-no-home", ["XDG_DATA_HOME"] = null });
            using var http = new HttpClient { BaseAddress = new Uri(await server.AddressAsync()) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(ApiPaths.Ready)).StatusCode);
            server.Terminate();
            Assert.Equal(0, await server.ExitCodeAsync());
            Assert.True(File.Exists(Path.Combine(directory, "starsling.db")));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Options_take_both_forms_the_environment_yields_to_them_and_the_last_repeat_counts()
    {
        // Parse reads variables through a delegate, so the test supplies a dictionary instead of
        // changing the real environment. The database is set in both places and the signing key
        // only here, which shows both the precedence and the fallback.
        var environment = new Dictionary<string, string?> { ["STARSLING_DATABASE"] = "Host=env", ["STARSLING_SIGNING_KEY"] = "from-env" };
        var options = ServerCommand.Parse(
            ["--urls=http://127.0.0.1:0", "--database", "Host=arg", "--credential-rate", "5", "--quiet", "--credential-rate=7", "--skins", "1,2", "--skins", "3"],
            name => environment.GetValueOrDefault(name))!;
        Assert.Equal(["http://127.0.0.1:0"], options.Urls);
        Assert.Equal("Host=arg", options.Database);
        Assert.Equal("from-env", options.SigningKey);
        // The repeat replaces the earlier value across both spellings: "5" after a space, then
        // "=7", gives 7.
        Assert.Equal(7, options.CredentialRequestsPerMinute);
        Assert.False(options.LogRequests);
        // Lists are replaced too, not merged: "1,2" followed by "3" leaves only 3.
        Assert.Equal([3], options.KnownSkinIds!.Order());
        // Parse answers null when help is asked for, which is why other callers here need the
        // null-forgiving operator.
        foreach (var help in new[] { "--help", "-h", "-?" })
        {
            Assert.Null(ServerCommand.Parse([help], _ => null));
        }
    }

    public static TheoryData<string[], string, bool> BadCommandLines()
    {
        // GetTempFileName creates the file, so the --data-dir row below names something that
        // exists and is not a folder. It has to be there when the rows run, after this method has
        // returned.
        var file = Path.GetTempFileName();
        return new TheoryData<string[], string, bool>
        {
            { ["--bogus"], "unknown option '--bogus'.", true },
            { ["--data-dir"], "--data-dir needs a value.", true },
            { ["--log-format", "xml"], "--log-format must be text or json", true },
            { ["--data-dir", file], "is a file.", false },
            { ["--data-dir", "/proc/starsling-x"], "cannot be made or written", false },
            { ["--skins", "1,two"], "--skins: 'two' is not a whole number.", false },
            { ["--credential-rate", "-1"], "--credential-rate: '-1' is not a whole number.", false },
            { ["--trusted-proxy", "proxy.example"], "is not an IP address.", false },
            { ["--skin-table", "/no/such/table.csv"], "cannot be read", false },
            { ["--sqlite-sync", "off"], "--sqlite-sync must be full or normal, not 'off'.", true },
        };
    }

    [Theory]
    [InlineData(new string[0], SqliteSynchronous.Full)]
    [InlineData(new[] { "--sqlite-sync", "normal" }, SqliteSynchronous.Normal)]
    [InlineData(new[] { "--sqlite-sync", "full" }, SqliteSynchronous.Full)]
    public void Sqlite_commits_are_synced_each_time_unless_told_otherwise(string[] arguments, SqliteSynchronous expected)
    {
        Assert.Equal(expected, ServerCommand.Parse(arguments, _ => null)!.SqliteSynchronous);
        // The options class has to agree with the parser, because a server started in-process
        // never goes through Parse.
        Assert.Equal(SqliteSynchronous.Full, new StarslingServerOptions().SqliteSynchronous);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_wrong_command_line_or_data_folder_is_one_line_and_exit_2(string[] arguments, string expected, bool showsUsage)
    {
        // The bad arguments follow a valid --urls, so they are the only cause of the failure; port
        // 0 keeps rows from competing for a port if a start gets that far.
        using var server = ServerProcess.Start(["--urls", "http://127.0.0.1:0", .. arguments]);
        Assert.Equal(ServerCommand.UsageError, await server.ExitCodeAsync());
        var lines = server.Error.ToList();
        Assert.NotEmpty(lines);
        Assert.StartsWith(ServerCommand.FailurePrefix, lines[0]);
        Assert.Contains(expected, lines[0]);
        // Lines beginning with "at " are stack frames: a failure must reach the operator as a
        // message, not as an exception dump.
        Assert.DoesNotContain(lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // Unknown options and missing values show the usage after the line; a bad value or folder is the line alone.
        if (showsUsage)
        {
            Assert.Equal("Usage: Starsling.Server [options]", lines[1]);
        }
        else
        {
            Assert.Single(lines);
        }
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_is_one_line_and_exit_1()
    {
        // The arguments are well formed, so the failure comes from the start itself and the code
        // is StartError, not UsageError. Nothing is expected to listen on port 1, and Timeout=2
        // bounds the wait.
        using var server = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--signing-key", Convert.ToBase64String(new byte[32]),
            "--database", "Host=127.0.0.1;Port=1;Username=x;Password=y;Database=z;Timeout=2"]);
        Assert.Equal(ServerCommand.StartError, await server.ExitCodeAsync());
        Assert.Single(server.Error);
        Assert.StartsWith(ServerCommand.FailurePrefix, server.Error.First());
    }

    [Fact]
    public async Task Json_logs_are_one_object_a_line_and_sigterm_finishes_the_request_in_flight()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--data-dir", directory, "--log-format", "json"]);
            using var http = new HttpClient { BaseAddress = new Uri(await server.AddressAsync()) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(ApiPaths.Health)).StatusCode);

            // A login with the default password hashing takes a good part of a second: stop the server while it runs.
            // The game names its build on every request; the request line carries it, a malformed one reads as unknown.
            using var health = new HttpRequestMessage(HttpMethod.Get, ApiPaths.Health);
            // The space makes this value malformed; TryAddWithoutValidation sends it as it stands,
            // without the client's own header checks.
            health.Headers.TryAddWithoutValidation(ProtocolHeaders.ClientBuild, "1.0.0 junk/linux-x64");
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(health)).StatusCode);
            using var loginRequest = new HttpRequestMessage(HttpMethod.Post, ApiPaths.Login())
            {
                Content = new StringContent("{\"LoginName\":\"nobody\",\"Password\":\"long enough\"}"),
            };
            loginRequest.Headers.TryAddWithoutValidation(ProtocolHeaders.ClientBuild, "1.0.0+abcdef0/linux-x64");
            // The login is deliberately not awaited here: it has to be running when Terminate is
            // called. The delay below gives the request time to reach the server first.
            var login = http.SendAsync(loginRequest);
            await Task.Delay(100);
            server.Terminate();
            var answer = await login;
            // The name has no account, so 401 is the normal result. That an answer arrives at all
            // shows that the stop waited for the request.
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
            Assert.Equal(0, await server.ExitCodeAsync());

            // Lines that do not open an object are skipped; a line that does must parse, or
            // JsonDocument throws and the test fails.
            var logs = server.Output.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // GetProperty throws when a member is absent, so Category is compared first and Route
            // is read only from entries of that category.
            Assert.Contains(logs, l => l.GetProperty("Category").GetString() == typeof(ErrorHandling).FullName
                && l.GetProperty("State").GetProperty("Route").GetString() == "/account/{project}/login"
                && l.GetProperty("State").GetProperty("Status").GetInt32() == 401
                && l.GetProperty("State").GetProperty("ClientBuild").GetString() == "1.0.0+abcdef0/linux-x64");
            // This search does not filter by category, so it uses TryGetProperty to pass over
            // entries whose State has no Route.
            Assert.Contains(logs, l => l.GetProperty("State").TryGetProperty("Route", out var route) && route.GetString() == "/health"
                && l.GetProperty("State").GetProperty("ClientBuild").GetString() == "unknown");
            Assert.All(logs, l => Assert.True(l.TryGetProperty("Timestamp", out _)));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
