using System.Diagnostics;
using System.Text.Json;
using Starsling.BuiltInServer;
using Starsling.Engine.Platform;
using Starsling.Net;
using Starsling.Player;
using Starsling.Server;
using Starsling.Tests.Net;

namespace Starsling.Tests.Release;

/// <summary>
/// A player's data folder written by the previous release (Fixtures/DataFolder-1.0.0, made by
/// Fixtures/make-data-folder.sh with the 1.0.0 game: a guest who took the title's free coins, 100) is read by this
/// build: the built-in server opens its database and signing key without setting anything aside, the guest signs in
/// again with the stored secret, and the record comes back with its coins. It replaces the process-wide
/// preferences, server address and request client, so it runs alone with the other service tests.
/// </summary>
[Collection(ServicesCollection.Name)]
public sealed class DataFolderUpgradeTests : BootServerTest
{
    private const string Fixture = "DataFolder-1.0.0";
    private readonly string dataDir = Directory.CreateTempSubdirectory("starsling-upgrade-").FullName;
    private StarslingServerHandle? oldServer;

    public DataFolderUpgradeTests()
        : base("starsling-upgrade-unused-")
    {
        var source = Path.Combine(Starsling.Testing.RepositoryRoot.Find(), "tests", "Starsling.Tests", "Fixtures", Fixture);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dataDir, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    protected override void Dispose(bool disposing)
    {
        oldServer?.StopAsync().GetAwaiter().GetResult();
        base.Dispose(disposing);
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>The game keeps its built-in server's files in server/ of the data folder.</summary>
    private StarslingServerHandle StartServerOnTheFixture()
    {
        oldServer = StarslingServer.StartAsync(new StarslingServerOptions { DataDirectory = Path.Combine(dataDir, EmbeddedServer.FolderName), LogRequests = false })
            .WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        return oldServer;
    }

    [Fact]
    public void The_previous_releases_data_folder_boots_online_with_the_same_guest_and_coins()
    {
        var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, Preferences.FileName))).RootElement.GetProperty("values");
        var guest = stored.GetProperty(DataManager.GuestKey).GetProperty("text").GetString()!;

        var server = StartServerOnTheFixture();
        Assert.Empty(server.SetAsideFiles);

        using var h = GameSceneHarness.Boot(server: server.BaseAddress, waitForBoot: false, dataDir: dataDir);
        var watch = Stopwatch.StartNew();
        while (!h.Game.Initialized)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the start-up did not finish; steps: " + string.Join(", ", h.Game.BootSteps));
            h.Frames();
            Thread.Sleep(1);
        }

        Assert.Null(h.Prefs.SetAsidePath);
        Assert.Equal(guest, h.Game.UserID);
        Assert.True(h.Game.TokenIssued, "the stored guest secret was refused");
        Assert.Equal(2, CapturedLog.Count(l => l.Text == "UserData Get Success"));
        var record = UserDataManager.Instance!.UserData!;
        Assert.Equal(1, record.UserIndex);
        Assert.Equal(100, record.CoinAmount);
        Assert.Equal(100, CoinManager.GetCoinAmount());
    }
}
