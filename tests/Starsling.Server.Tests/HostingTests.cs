/*
 * Starts the server inside the test process, mostly through TestServer, and checks its address
 * rules, signing key, warm-up, damaged files and refusal of malformed requests. Restart tests pass
 * the same data directory to successive servers and dispose each one before the next starts, so
 * what carries over is only what lies in that folder. TransportPolicy and AddressPolicy are also
 * called directly, without a listening server.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using Starsling.Protocol;
using Starsling.Server.Security;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>Starting and stopping the server in-process, its addresses and its signing key.</summary>
public sealed class HostingTests
{
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:5417")]
    [InlineData("http://example.com:80")]
    [InlineData("ftp://127.0.0.1:21")]
    public async Task Plain_http_beyond_loopback_is_refused(string url)
    {
        var options = new StarslingServerOptions { Urls = [url], DataDirectory = Path.Combine(Path.GetTempPath(), "starsling-url-" + Guid.NewGuid().ToString("N")) };
        await Assert.ThrowsAsync<InvalidOperationException>(() => StarslingServer.StartAsync(options));
        // The refusal has to come before anything is created: a rejected address leaves no data
        // folder behind.
        Assert.False(Directory.Exists(options.DataDirectory));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task In_process_server_binds_a_free_loopback_port_and_keeps_its_key_across_restarts()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-host-" + Guid.NewGuid().ToString("N"));
        // Declared outside the block because they outlive the first server: the port is probed
        // after its stop, and the id and token are used on the second.
        string token, id;
        int port;
        await using (var first = await TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory))
        {
            Assert.Equal("127.0.0.1", first.Handle.BaseAddress.Host);
            port = first.Handle.BaseAddress.Port;
            Assert.NotEqual(0, port);
            Assert.False(first.Handle.BaseUrl.EndsWith('/'));
            var guest = await first.NewGuestAsync();
            (token, id) = (guest.Token, guest.Id);
            await first.FetchAsync(id, token);
        }
        var keyFile = Path.Combine(directory, SigningKeyStore.FileName);
        // Only the owner may read or write the key file. Unix file modes do not exist on Windows,
        // hence the platform attribute.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        using (var probe = new HttpClient())
        {
            // A refused connection shows that disposing the first server really released its port.
            await Assert.ThrowsAsync<HttpRequestException>(() => probe.GetAsync($"http://127.0.0.1:{port}{ApiPaths.Health}"));
        }

        await using var second = await TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory);
        // The token was signed by the first server, so a 200 shows that the second loaded the
        // stored key instead of making a new one.
        Assert.Equal(HttpStatusCode.OK, (await second.GetAsync(ApiPaths.GetUserData(null, id, 1, "dev"), token)).Status);
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task Configured_signing_key_is_used_and_a_short_one_is_refused()
    {
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await using (var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SigningKey = key))
        {
            // With a configured key no key file is written, so the data folder does not hold a
            // second, unused key.
            Assert.False(File.Exists(Path.Combine(server.DataDirectory, SigningKeyStore.FileName)));
            var guest = await server.NewGuestAsync();
            await server.FetchAsync(guest.Id, guest.Token);
        }
        // Eight base64 characters hold at most six bytes, so the value is refused for its length.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(StoreKind.Sqlite, o => o.SigningKey = "c2hvcnQ="));
        Assert.Contains("at least 32 bytes", error.Message);
    }

    [Theory]
    [InlineData("http", "127.0.0.1", null, "/user/R417/a/1", true)]
    [InlineData("http", "::1", null, "/user/R417/a/1", true)]
    [InlineData("http", "10.0.0.9", null, "/user/R417/a/1", false)]
    [InlineData("http", "10.0.0.9", "https", "/user/R417/a/1", false)]
    [InlineData("http", "10.0.0.5", "https", "/user/R417/a/1", true)]
    [InlineData("http", "::ffff:10.0.0.5", "https", "/user/R417/a/1", true)]
    [InlineData("http", "10.0.0.5", "http", "/user/R417/a/1", false)]
    [InlineData("http", "10.0.0.5", null, "/user/R417/a/1", false)]
    [InlineData("http", "10.0.0.5", null, "/ready", true)]
    [InlineData("http", "10.0.0.5", null, "/metrics", true)]
    [InlineData("http", "10.0.0.9", null, "/health", false)]
    [InlineData("https", "10.0.0.9", null, "/user/R417/a/1", true)]
    public async Task Plain_http_is_accepted_only_from_this_machine_and_from_trusted_proxies_for_https_clients(
        string scheme, string remote, string? forwardedProto, string path, bool accepted)
    {
        var options = new StarslingServerOptions { TrustedProxies = [IPAddress.Parse("10.0.0.5")] };
        // Set by the delegate that stands for the rest of the pipeline, so it tells whether the
        // policy let the request through.
        var reached = false;
        var policy = new Starsling.Server.Hosting.TransportPolicy(_ =>
        {
            reached = true;
            return Task.CompletedTask;
        }, options);
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext
        {
            RequestServices = new Microsoft.Extensions.DependencyInjection.ServiceCollection().BuildServiceProvider(),
        };
        context.Request.Scheme = scheme;
        context.Request.IsHttps = scheme == "https";
        context.Request.Path = path;
        context.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        if (forwardedProto is not null)
        {
            context.Request.Headers["X-Forwarded-Proto"] = forwardedProto;
        }
        context.Response.Body = new MemoryStream();
        await policy.InvokeAsync(context);
        Assert.Equal(accepted, reached);
        // The delegate writes nothing, so an accepted request keeps the context's default status
        // of 200; a refused one must be given 403 by the policy.
        Assert.Equal(accepted ? 200 : 403, context.Response.StatusCode);
    }

    [Fact]
    public void Plain_http_off_loopback_is_allowed_only_behind_trusted_proxies()
    {
        Assert.Throws<InvalidOperationException>(() => Starsling.Server.Hosting.AddressPolicy.Check(["http://0.0.0.0:8080"]));
        // Check reports a refusal by throwing, so returning normally is the whole assertion.
        Starsling.Server.Hosting.AddressPolicy.Check(["http://0.0.0.0:8080"], behindTrustedProxies: true);
    }

    [Fact]
    public async Task A_start_and_its_warm_up_write_no_player_data_and_report_each_step()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-warm-" + Guid.NewGuid().ToString("N"));
        // A concurrent queue, since steps are reported by work that runs beside the start as well
        // as by the start itself.
        var steps = new System.Collections.Concurrent.ConcurrentQueue<string>();
        try
        {
            string metrics;
            await using (var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.StartStepDone = steps.Enqueue, dataDirectory: directory))
            {
                // The in-memory warm-ups (the token and record code, a request through the pipeline) run beside the
                // start; give them time to finish.
                for (var i = 0; i < 100 && !steps.Contains("pipeline warmed"); i++)
                {
                    await Task.Delay(20);
                }

                Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(ApiPaths.Ready)).StatusCode);
                // The pause gives late background work a chance to show itself in the metrics or
                // the tables before they are read.
                await Task.Delay(300);
                metrics = await server.Http.GetStringAsync(ApiPaths.Metrics);
            }

            Assert.Contains("store opened", steps);
            Assert.Contains("pipeline warmed", steps);
            // The pipeline step runs in parallel and may land anywhere, so it is filtered out;
            // among the remaining steps "listening" must come last.
            Assert.Equal("listening", steps.Where(s => s != "pipeline warmed").Last());
            // The pipeline's warm-up request is not one of the requests the server counts: only the readiness call is.
            Assert.Contains("route=\"/ready\"", metrics);
            Assert.DoesNotContain("(no route)", metrics);
            // Opened only after the server's block has ended, so writes made during its stop are
            // seen too. Pooling is off so that this connection does not keep the file open after
            // disposal.
            await using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
                "Data Source=" + Path.Combine(directory, StarslingServer.DatabaseFileName) + ";Pooling=False");
            await connection.OpenAsync();
            foreach (var table in new[] { "users", "guest_credentials", "accounts", "request_counts", "scores" })
            {
                await using var count = connection.CreateCommand();
                count.CommandText = "SELECT COUNT(*) FROM " + table;
                // SQLite returns COUNT(*) as a 64-bit integer, hence the cast to long and the 0L.
                Assert.Equal(0L, (long)(await count.ExecuteScalarAsync())!);
            }
        }
        finally
        {
            // Pooled connections can hold the database file open, so the pools are emptied before
            // the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(directory))
            {
                Directory.Delete(directory, recursive: true);
            }
        }
    }

    [Fact]
    public async Task Damaged_database_and_key_files_are_set_aside_for_the_built_in_server_and_stop_the_standalone_one()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-damage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var database = Path.Combine(directory, StarslingServer.DatabaseFileName);
        var key = Path.Combine(directory, SigningKeyStore.FileName);
        try
        {
            // Both files are damaged before the first start, and both starts below use this same
            // folder.
            await File.WriteAllTextAsync(database, "this is not a database, it is a damaged file of the right name");
            await File.WriteAllTextAsync(key, "not base64 !!");

            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory));
            Assert.Contains("cannot be opened", refused.Message);
            // The refused start must leave the key file as it was. The next start then finds it
            // still damaged and has to move it.
            Assert.Equal("not base64 !!", await File.ReadAllTextAsync(key));

            await using (var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SetAsideDamagedFiles = true, dataDirectory: directory))
            {
                var moved = server.Handle.SetAsideFiles;
                // One entry for the database and one for the key.
                Assert.Equal(2, moved.Count);
                Assert.Contains(moved, f => Path.GetFileName(f).StartsWith(StarslingServer.DatabaseFileName + ".damaged-", StringComparison.Ordinal));
                Assert.Contains(moved, f => Path.GetFileName(f).StartsWith(SigningKeyStore.FileName + ".damaged-", StringComparison.Ordinal));
                // The old content is still readable under the new name: files are moved, not
                // emptied or deleted.
                Assert.Contains(moved, f => File.ReadAllText(f) == "not base64 !!");
                var guest = await server.NewGuestAsync();
                // Creating and fetching a guest needs a working store and a working key, so this
                // exercises both replacements.
                Assert.True((await server.FetchAsync(guest.Id, guest.Token)).UserIndex > 0);
            }

            // The fresh files are sound: the next start sets nothing aside.
            await using (var again = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SetAsideDamagedFiles = true, dataDirectory: directory))
            {
                Assert.Empty(again.Handle.SetAsideFiles);
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// LONG and BIG are placeholders that the test expands, which keeps the rows readable.
    /// </summary>
    [Theory]
    [InlineData("GET /health HTTP/1.1\r\nHost: x\r\nNo colon here\r\n\r\n", 400)]
    [InlineData("GET /health HTTP/1.1\r\nHost: x\r\nX-Bad: a\u0000b\r\n\r\n", 400)]
    [InlineData("GET /he alth HTTP/1.1\r\nHost: x\r\n\r\n", 400)]
    [InlineData("GET /health HTTP/1.7\r\nHost: x\r\n\r\n", 505)]
    [InlineData("GET /LONG HTTP/1.1\r\nHost: x\r\n\r\n", 414)]
    [InlineData("GET /health HTTP/1.1\r\nHost: x\r\nX-Big: BIG\r\n\r\n", 431)]
    public async Task Requests_the_web_server_refuses_before_the_application_get_a_bare_status(string request, int status)
    {
        // These answers come from the web server itself, which allows no body of our own: they carry the status
        // and nothing else, and never reach a handler.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        // Makes a path of 10,000 letters for the 414 row and a header value of 40,000 for the 431
        // row. The match is case-sensitive, so the header name X-Big stays, and rows without a
        // placeholder pass unchanged.
        request = request.Replace("/LONG", "/" + new string('a', 10_000), StringComparison.Ordinal).Replace("BIG", new string('b', 40_000), StringComparison.Ordinal);
        // A raw socket is used because HttpClient would not send requests this malformed.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.Handle.BaseAddress.Host, server.Handle.BaseAddress.Port);
        var stream = tcp.GetStream();
        // Latin-1 maps each character here to one byte, so the NUL in the second row is sent
        // exactly as written.
        await stream.WriteAsync(System.Text.Encoding.Latin1.GetBytes(request));
        using var reader = new StreamReader(stream, System.Text.Encoding.Latin1);
        var statusLine = await reader.ReadLineAsync();
        Assert.StartsWith($"HTTP/1.1 {status} ", statusLine);
        var headers = new List<string>();
        // An empty line ends the headers. The pattern also stops on null, which ReadLineAsync
        // returns if the server closes the connection.
        while (await reader.ReadLineAsync() is { Length: > 0 } header)
        {
            headers.Add(header);
        }
        Assert.Contains("Content-Length: 0", headers);
    }
}
