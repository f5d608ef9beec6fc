using Starsling.Core;
using Starsling.Engine;
using Starsling.Tests.Core;
using Starsling.Net;
using Starsling.Protocol;

namespace Starsling.Tests.Net;

[Collection(LogFileCollection.Name)]
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("starsling-embedded-").FullName;

    public void Dispose()
    {
        Log.Disable();
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task The_built_in_server_answers_on_loopback_keeps_its_database_in_the_data_folder_and_stops()
    {
        // The log file at its quietest level still names the server's address.
        var logPath = Path.Combine(dataDir, Log.DefaultFileName);
        Log.Configure(LogLevel.Exception, logPath);
        var server = EmbeddedServer.Start(new LaunchOptions(), dataDir, new[] { 1, 2, 3 });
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

        server.Stop();
        server.Stop();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync(ApiPaths.Health));
    }

    [Fact]
    public async Task Offline_starts_nothing_and_a_remote_server_is_used_as_given()
    {
        var offline = EmbeddedServer.Start(new LaunchOptions { Offline = true }, dataDir);
        Assert.Null(await offline.Ready);
        Assert.False(offline.IsBuiltIn);

        var url = new Uri("https://play.example.org/");
        var remote = EmbeddedServer.Start(new LaunchOptions { ServerUrl = url }, dataDir);
        Assert.Equal(url, await remote.Ready);
        Assert.Equal(url, remote.BaseAddress);
        Assert.False(Directory.Exists(Path.Combine(dataDir, EmbeddedServer.FolderName)));
    }
}
