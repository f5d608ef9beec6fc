/*
 * Breaks the SQLite database under a server in several ways (a foreign lock, a damaged record,
 * deleted files, missing write permission, a kill, a file size limit) and checks the replies and
 * what is left on disk. Tests that need to reach the store's files run the server in this process
 * through TestServer. The kill and the size limit would hit the test run itself, so those two
 * start a separate ServerProcess and talk to it with TokenOverHttp and EnvelopeValue. Where a test
 * restarts on the same data directory, the first server must be gone before the files are opened
 * again.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Starsling.Protocol;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>The embedded database when something goes wrong under the server.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StorageFaultTests
{
    private static string DatabasePath(TestServer server) => Path.Combine(server.DataDirectory, StarslingServer.DatabaseFileName);

    [Fact]
    public async Task Database_locked_by_another_connection_answers_503_then_recovers()
    {
        // The short busy timeout makes the blocked upload give up after about 300 ms, so the test
        // need not sit through a longer wait.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.DatabaseBusyTimeout = TimeSpan.FromMilliseconds(300));
        var guest = await server.NewGuestAsync();
        var record = await server.FetchAsync(guest.Id, guest.Token);
        // Changes the local copy alone; the server still holds 0 until an upload succeeds, and the
        // read under the lock relies on that.
        record.CoinAmount = 10;

        await using (var intruder = new SqliteConnection($"Data Source={DatabasePath(server)};Pooling=False"))
        {
            await intruder.OpenAsync();
            // Not deferred, so SQLite takes the write lock at BEGIN rather than at the first
            // write. The lock is held until the rollback below.
            await using var transaction = intruder.BeginTransaction(deferred: false);
            await using (var write = intruder.CreateCommand())
            {
                write.Transaction = transaction;
                write.CommandText = "UPDATE users SET device = 'intruder'";
                await write.ExecuteNonQueryAsync();
            }
            var watch = Stopwatch.StartNew();
            var blocked = await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, record.UserIndex), guest.Token, UserDataJson.Write(record));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, blocked.Status);
            Assert.True(blocked.Headers.RetryAfter is not null);
            // The upper limit is generous next to the 300 ms timeout: it catches a request that
            // hangs on the lock without failing on a slow machine.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0, 5);
            // Readers are not blocked by a writer in WAL mode.
            Assert.Equal(0, (await server.FetchAsync(guest.Id, guest.Token)).CoinAmount);
            await transaction.RollbackAsync();
        }

        // The same upload as before, unchanged, now succeeds: the 503 was temporary and left
        // nothing behind that blocks a retry.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, record.UserIndex), guest.Token, UserDataJson.Write(record))).Status);
        Assert.Equal(10, (await server.FetchAsync(guest.Id, guest.Token)).CoinAmount);
    }

    [Fact]
    public async Task Damaged_stored_record_answers_500_with_the_envelope_and_logs_no_id()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var guest = await server.NewGuestAsync();
        var record = await server.FetchAsync(guest.Id, guest.Token);
        await using (var connection = new SqliteConnection($"Data Source={DatabasePath(server)};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var damage = connection.CreateCommand();
            // Has no WHERE clause, so it damages the stored record of every user; the guest above
            // is the one this test created.
            damage.CommandText = "UPDATE users SET record_json = '{broken'";
            await damage.ExecuteNonQueryAsync();
        }
        // Adding a skin has to build on the stored record, so this request runs into the broken
        // JSON. The expected FormatException in the log shows that the parse was reached.
        var reply = await server.PostAsync(ApiPaths.AddSkin(guest.Id, record.UserIndex, 2), guest.Token);
        Assert.Equal(HttpStatusCode.InternalServerError, reply.Status);
        Assert.Equal("Internal server error.", reply.ErrorMessage);
        Assert.Contains(server.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("FormatException", StringComparison.Ordinal));
        // The error has to be logged without naming the player, so no captured line, whatever its
        // level, may hold the guest's id.
        Assert.DoesNotContain(server.LogLines, l => l.Contains(guest.Id, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Database_file_removed_while_running_answers_503_and_is_not_recreated_empty()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var guest = await server.NewGuestAsync();
        var record = await server.FetchAsync(guest.Id, guest.Token);
        var path = DatabasePath(server);
        // On Unix a file can be deleted while it is open, and handles already open go on working
        // on it. The 503 replies below therefore show that the server does not simply carry on
        // with the unlinked file. File.Delete accepts a missing file, so it does not matter
        // whether the two side files exist.
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            File.Delete(file);
        }

        var fetch = await server.GetAsync(ApiPaths.GetUserData(null, guest.Id, 1, "dev"), guest.Token);
        var upload = await server.PostAsync(ApiPaths.UpdateUserData(guest.Id, record.UserIndex), guest.Token, UserDataJson.Write(record));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, fetch.Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, upload.Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.GetAsync(ApiPaths.Ready)).Status);
        // Checked after the three requests, since opening a SQLite file in its default mode would
        // create a new empty one and hide the loss.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task Read_only_database_stops_the_start_with_a_clear_error_and_loses_nothing()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-ro-" + Guid.NewGuid().ToString("N"));
        // Declared outside the block because the restarted server must be asked for the same guest
        // and compared with what the first one returned.
        string id, secret;
        UserData record;
        await using (var first = await TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory))
        {
            var guest = await first.NewGuestAsync();
            (id, secret) = (guest.Id, guest.Secret);
            record = await first.FetchAsync(guest.Id, guest.Token);
        }
        // The first server ran in this process, so pooled connections may still hold the file open
        // after it stopped. Clearing the pools closes them before the permissions change.
        SqliteConnection.ClearAllPools();
        var path = Path.Combine(directory, StarslingServer.DatabaseFileName);
        var immutable = MakeReadOnly(directory, path);
        try
        {
            var error = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory));
            Assert.Contains("cannot be opened for writing", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when the assertions fail. Without it the directory would stay read-only,
            // and neither the second start nor the cleanup could work.
            Restore(immutable, directory, path);
        }

        await using var again = await TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory);
        var stored = await again.FetchAsync(id, await again.TokenAsync(id, secret));
        // Takes the time stamp from the later fetch so that it cannot cause a difference; the rest
        // of the record must match what was stored before the failed start.
        record.LastPacketTime = stored.LastPacketTime;
        Assert.Equal(record, stored);
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// Takes write access away from the database file and its directory; the directory matters
    /// because SQLite creates its log files beside the database. Returns true when the immutable
    /// attribute was used and false when file modes were, and Restore needs that answer to undo the
    /// right one.
    /// </summary>
    private static bool MakeReadOnly(string directory, string path)
    {
        if (Environment.UserName == "root")
        {
            // Permissions do not bind root; the immutable attribute does.
            foreach (var file in new[] { path, directory })
            {
                Run("chattr", "+i", file);
            }
            return true;
        }
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // Execute stays set because without it the files inside could not be reached at all, and
        // the start would fail for a different reason than the one tested.
        File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return false;
    }

    /// <summary>
    /// Undoes MakeReadOnly, starting with the directory. It must be given the value MakeReadOnly
    /// returned: changing modes does not clear the immutable attribute.
    /// </summary>
    private static void Restore(bool immutable, string directory, string path)
    {
        if (immutable)
        {
            foreach (var file in new[] { directory, path })
            {
                Run("chattr", "-i", file);
            }
            return;
        }
        File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// Runs a program to its end and fails the test with the program's error output on a non-zero
    /// exit code, so a missing privilege for chattr shows up here and not as a puzzling assertion
    /// later.
    /// </summary>
    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)}: {process.StandardError.ReadToEnd()}");
    }

    [Fact]
    public async Task Server_killed_mid_request_leaves_a_consistent_database_for_the_next_start()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-kill-" + Guid.NewGuid().ToString("N"));
        var guests = new List<(string Id, string Secret)>();
        // Port 0 lets the system choose a free port, so the address has to be asked of the process
        // once it is up.
        using (var process = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--data-dir", directory, "--quiet"]))
        {
            using var http = new HttpClient { BaseAddress = new Uri(await process.AddressAsync()) };
            var records = new List<(string Id, string Token, int Index)>();
            for (var i = 0; i < 8; i++)
            {
                var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
                var secret = PlayerIds.CreateSecret();
                guests.Add((id, secret));
                var token = await TokenOverHttp(http, id, secret);
                var record = UserDataJson.Parse(await EnvelopeValue(http, HttpMethod.Get, ApiPaths.GetUserData(null, id, 1, "dev"), token));
                // All eight records exist before the load begins, so each guest must be found
                // again after the restart, whatever the kill interrupted.
                records.Add((id, token, record.UserIndex));
            }
            using var stop = new CancellationTokenSource();
            var load = records.Select(r => Task.Run(async () =>
            {
                for (var n = 1; !stop.IsCancellationRequested; n++)
                {
                    // The two fields carry the same number, so a record put together from two
                    // uploads can be recognised: 7 coins must come with code n7.
                    var upload = new UserData { CoinAmount = n, CsCode = "n" + n };
                    upload.SkinList.Add(1 + n % 50);
                    try
                    {
                        await EnvelopeValue(http, HttpMethod.Post, ApiPaths.UpdateUserData(r.Id, r.Index), r.Token, UserDataJson.Write(upload));
                        // For n from 1 to 49 this is the skin the upload just listed (n = 1 gives
                        // 2 both times), so the server is asked to add a duplicate. From n = 50
                        // the two can differ: the upload lists 1 and this adds 51.
                        await EnvelopeValue(http, HttpMethod.Post, ApiPaths.AddSkin(r.Id, r.Index, 1 + n % 60), r.Token);
                    }
                    catch (HttpRequestException)
                    {
                        // The expected end of the loop once the server is gone. EnvelopeValue also
                        // throws this for an error status, so a refused request ends the loop as
                        // well.
                        return;
                    }
                }
            })).ToList();
            await Task.Delay(700);
            // Comes before the cancel on purpose: the load tasks are still sending when the server
            // goes down. Cancelling first would let them finish, and nothing would be cut off.
            process.Dispose();
            stop.Cancel();
            // The empty continuation completes whatever happened to its task, so an exception of
            // another type in a load task does not fail the test at this point.
            await Task.WhenAll(load.Select(t => t.ContinueWith(_ => { })));
        }

        await using (var check = new SqliteConnection($"Data Source={Path.Combine(directory, StarslingServer.DatabaseFileName)};Pooling=False"))
        {
            await check.OpenAsync();
            await using var command = check.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", (string?)await command.ExecuteScalarAsync());
        }

        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory);
        foreach (var (id, secret) in guests)
        {
            var record = await server.FetchAsync(id, await server.TokenAsync(id, secret));
            Assert.True(record.UserIndex > 0);
            Assert.Equal(record.SkinList.Count, record.SkinList.Distinct().Count());
            // Zero coins means that no upload was stored before the kill. Any other amount must
            // sit beside the code sent in the same upload.
            Assert.True(record.CoinAmount == 0 || record.CsCode == "n" + record.CoinAmount, "a record mixes two uploads");
        }
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task Readiness_fails_while_every_write_fails_and_comes_back_when_writes_work()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-nowrite-" + Guid.NewGuid().ToString("N"));
        // The process has to be started as limitable for LimitFileSize to be used later.
        using (var process = ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--data-dir", directory, "--quiet"], fileSizeLimitable: true))
        {
            using var http = new HttpClient { BaseAddress = new Uri(await process.AddressAsync()) };
            var id = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);
            var token = await TokenOverHttp(http, id, PlayerIds.CreateSecret());
            var index = UserDataJson.Parse(await EnvelopeValue(http, HttpMethod.Get, ApiPaths.GetUserData(null, id, 1, "dev"), token)).UserIndex;
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(ApiPaths.Ready)).StatusCode);

            // From now on no file of the server takes a byte: reads still work, writes fail.
            process.LimitFileSize(1);
            // EnvelopeValue turns an error status into an HttpRequestException that carries the
            // status code, which is how the 503 is read here.
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() =>
                EnvelopeValue(http, HttpMethod.Post, ApiPaths.UpdateUserData(id, index), token, UserDataJson.Write(new UserData { CoinAmount = 5 })));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            // The refused upload of 5 coins must have left no trace, while reads go on being
            // answered.
            Assert.Equal(0, UserDataJson.Parse(await EnvelopeValue(http, HttpMethod.Get, ApiPaths.GetUserData(null, id, 1, "dev"), token)).CoinAmount);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(ApiPaths.Ready)).StatusCode);
            // Asked a second time because the failed state must last as long as writes fail and
            // not be cleared by the first question.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(ApiPaths.Ready)).StatusCode);
            // Health answers for the running process and not for its ability to write, so it stays
            // OK while readiness fails.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(ApiPaths.Health)).StatusCode);

            // Writes work again: readiness tries one itself and comes back, and so do the player's writes.
            process.LimitFileSize(null);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(ApiPaths.Ready)).StatusCode);
            await EnvelopeValue(http, HttpMethod.Post, ApiPaths.UpdateUserData(id, index), token, UserDataJson.Write(new UserData { CoinAmount = 7 }));
            Assert.Equal(7, UserDataJson.Parse(await EnvelopeValue(http, HttpMethod.Get, ApiPaths.GetUserData(null, id, 1, "dev"), token)).CoinAmount);
        }
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// Trades an id and its secret for a token, with the secret in the credential header. An error
    /// status throws HttpRequestException, and a body that is not a valid envelope fails the test.
    /// </summary>
    private static async Task<string> TokenOverHttp(HttpClient http, string id, string secret)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ApiPaths.JwtToken(id));
        request.Headers.Add(ProtocolHeaders.Credential, secret);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        Assert.True(ResponsePacket.TryParse(await response.Content.ReadAsStringAsync(), out var packet));
        return packet!.ReturnValue!;
    }

    /// <summary>
    /// Sends a request with the token and unwraps the envelope, turning a missing value into an
    /// empty string. An error status throws HttpRequestException before the envelope is read; the
    /// load loop and the readiness test depend on this. A call without a body still sends empty
    /// JSON content, GET included.
    /// </summary>
    private static async Task<string> EnvelopeValue(HttpClient http, HttpMethod method, string path, string token, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        request.Content = new StringContent(body ?? string.Empty, System.Text.Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        Assert.True(ResponsePacket.TryParse(await response.Content.ReadAsStringAsync(), out var packet));
        return packet!.ReturnValue ?? string.Empty;
    }
}
