/*
 * Runs the game's built-in server through EmbeddedServer.Start and checks what it leaves on disk,
 * what it answers over HTTP and how it stops. Start returns at once with a handle; awaiting Ready
 * gives the address, or null when the game is offline, and the questions about the database are
 * asked only after that. The tests work in a temporary folder, inside which the server makes its
 * own subfolder. A server that was started has to be stopped before another start on the same
 * folder and before the folder is deleted.
 */
using Starsling.BuiltInServer;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Tests.Core;
using Starsling.Net;
using Starsling.Protocol;

namespace Starsling.Tests.Net;

[Collection(LogFileCollection.Name)]
public sealed class EmbeddedServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the database, key or
    /// log file of another.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("starsling-embedded-").FullName;

    public void Dispose()
    {
        // Logging goes off before the folder is deleted, because the first test points the log at
        // a file inside it and may fail before its own call to Disable.
        Log.Disable();
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task The_built_in_server_answers_on_loopback_keeps_its_database_in_the_data_folder_and_stops()
    {
        // The log file at its quietest level still names the server's address.
        var logPath = Path.Combine(dataDir, Log.DefaultFileName);
        Log.Configure(LogLevel.Exception, logPath);
        // The log must be configured before this call, since the address line is written while the
        // server starts.
        var server = EmbeddedServer.Start(new GameOptions(), dataDir, new[] { 1, 2, 3 });
        var address = await server.Ready.WaitAsync(TimeSpan.FromSeconds(60));
        Log.Disable();
        // Other tests may log meanwhile; the server's line is there once.
        var line = Assert.Single(File.ReadAllLines(logPath), l => l.Contains(" DIAGNOSTICS ", StringComparison.Ordinal));
        Assert.EndsWith($" DIAGNOSTICS game server: built in at {address}", line);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", address!.ToString());

        Assert.NotNull(address);
        Assert.True(address!.IsLoopback);
        Assert.True(server.IsBuiltIn);
        using var http = new HttpClient { BaseAddress = address };
        var health = await http.GetAsync(ApiPaths.Health);
        Assert.True(health.IsSuccessStatusCode);
        Assert.True(File.Exists(Path.Combine(dataDir, EmbeddedServer.FolderName, "starsling.db")));

        // A database created by this very start does not count as rebuilt; only one that replaced
        // a damaged file does.
        Assert.False(await server.OnlineCopyRebuilt);

        server.Stop();
        // The second call checks that stopping a stopped server does no harm, so callers need not
        // track whether it already happened.
        server.Stop();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync(ApiPaths.Health));
    }

    [Fact]
    public async Task The_built_in_servers_folder_database_and_key_are_the_owners_alone_and_an_earlier_wider_set_is_narrowed()
    {
        // Unix file modes do not exist on Windows, where File.GetUnixFileMode throws, so the test
        // passes there without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Path.Combine(dataDir, EmbeddedServer.FolderName);
        // The wide modes are the private ones plus read access for group and others (and execute
        // on the folder), so narrowing has something to remove while the owner's bits stay as they
        // were.
        var wideFolder = OwnerOnly.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        var wideFile = OwnerOnly.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Empties the list of mended paths for this folder, so that the check in the first round
        // speaks only of that round's start.
        OwnerOnly.TakeMended(folder);
        // Round 0 starts on no folder at all and ends by widening the modes; round 1 starts on
        // those widened files and must narrow them and report it.
        for (var run = 0; run < 2; run++)
        {
            var server = EmbeddedServer.Start(new GameOptions(), dataDir, new[] { 1, 2, 3 });
            Assert.NotNull(await server.Ready.WaitAsync(TimeSpan.FromSeconds(60)));
            server.Stop();
            Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(folder));
            var files = Directory.GetFiles(folder);
            Assert.Contains(files, f => Path.GetFileName(f) == "starsling.db");
            Assert.Contains(files, f => Path.GetFileName(f) == "token-signing.key");
            foreach (var f in files)
            {
                // The file name is put on both sides of the comparison only so that a failure
                // shows which file has the wrong mode.
                Assert.Equal((Path.GetFileName(f), OwnerOnly.FileMode), (Path.GetFileName(f), File.GetUnixFileMode(f)));
            }

            var mended = OwnerOnly.TakeMended(folder);
            if (run == 0)
            {
                // A fresh folder is made private, which is nothing to tell the player about.
                Assert.Empty(mended);

                // As an earlier build left them.
                File.SetUnixFileMode(folder, wideFolder);
                foreach (var f in files)
                {
                    File.SetUnixFileMode(f, wideFile);
                }
            }
            else
            {
                Assert.Contains(Path.Combine(folder, "starsling.db"), mended);
                Assert.Contains(folder, mended);
            }
        }
    }

    [Fact]
    public async Task A_damaged_database_is_set_aside_and_the_rebuilt_online_copy_is_reported()
    {
        var folder = Path.Combine(dataDir, EmbeddedServer.FolderName);
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, "starsling.db"), "damaged: not a database at all");

        var server = EmbeddedServer.Start(new GameOptions(), dataDir);
        try
        {
            var address = await server.Ready.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(address);
            Assert.True(await server.OnlineCopyRebuilt);
            // The bad file is moved and not deleted: exactly one path is reported and its text is
            // still what was written above.
            var moved = Assert.Single(server.SetAsideFiles);
            Assert.Equal("damaged: not a database at all", await File.ReadAllTextAsync(moved));
            using var http = new HttpClient { BaseAddress = address };
            Assert.True((await http.GetAsync(ApiPaths.Ready)).IsSuccessStatusCode);
        }
        finally
        {
            // Without this stop the second start would meet a server still using the same
            // database.
            server.Stop();
        }

        // The next start finds the fresh database sound.
        var again = EmbeddedServer.Start(new GameOptions(), dataDir);
        try
        {
            Assert.NotNull(await again.Ready.WaitAsync(TimeSpan.FromSeconds(60)));
            Assert.False(await again.OnlineCopyRebuilt);
        }
        finally
        {
            again.Stop();
        }
    }

    [Fact]
    public async Task Offline_starts_nothing_and_a_remote_server_is_used_as_given()
    {
        // Ready completes with null here instead of waiting or failing, so a caller has to handle
        // a missing address.
        var offline = EmbeddedServer.Start(new GameOptions { Offline = true }, dataDir);
        Assert.Null(await offline.Ready);
        Assert.False(await offline.OnlineCopyRebuilt);
        Assert.False(offline.IsBuiltIn);

        var url = new Uri("https://play.example.org/");
        var remote = EmbeddedServer.Start(new GameOptions { ServerUrl = url }, dataDir);
        Assert.Equal(url, await remote.Ready);
        Assert.Equal(url, remote.BaseAddress);
        // Neither start above may create the server's folder, since no server of this device's own
        // was wanted.
        Assert.False(Directory.Exists(Path.Combine(dataDir, EmbeddedServer.FolderName)));
    }
}
