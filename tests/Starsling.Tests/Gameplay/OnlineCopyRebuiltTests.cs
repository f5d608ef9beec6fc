using Starsling.BuiltInServer;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Tests.Net;
using Starsling.UI;
using Starsling.Core.Boot;

namespace Starsling.Tests.Gameplay;

/// <summary>
/// A player's progress survives the built-in game server losing its database: the real server on 127.0.0.1 in the
/// game's data folder, started, stopped, its database damaged, started again.
/// </summary>
public sealed class OnlineCopyRebuiltTests : IDisposable
{
    private readonly string gameDir = Directory.CreateTempSubdirectory("starsling-rebuilt-").FullName;
    private EmbeddedServer? server;

    public void Dispose()
    {
        server?.Stop();
        Directory.Delete(gameDir, recursive: true);
    }

    private async Task<Uri> StartServer()
    {
        server = EmbeddedServer.Start(new GameOptions(), gameDir);
        return (await server.Ready.WaitAsync(TimeSpan.FromSeconds(60)))!;
    }

    [Fact]
    public async Task After_the_server_rebuilt_its_database_the_local_record_is_kept_sent_and_the_player_told()
    {
        var first = await StartServer();
        using (var h = GameSceneHarness.Boot(server: first, waitForBoot: false, dataDir: gameDir, onlineCopyRebuilt: server!.OnlineCopyRebuilt))
        {
            h.WaitFor(() => h.Game.Initialized, "first boot");
            Assert.True(h.Game.TokenIssued);
            Assert.DoesNotContain("OnlineCopyRebuilt", h.Game.BootSteps);
            CoinManager.AddCoin(500);
            h.WaitFor(() => NetworkAPI.Client.IsIdle, "coins pushed");
        }

        server!.Stop();
        server = null;
        var database = Path.Combine(gameDir, EmbeddedServer.FolderName, "starsling.db");
        Assert.True(File.Exists(database));
        await File.WriteAllTextAsync(database, "damaged: not a database at all");

        var second = await StartServer();
        Assert.True(await server!.OnlineCopyRebuilt);
        using (var h = GameSceneHarness.Boot(server: second, waitForBoot: false, dataDir: gameDir, onlineCopyRebuilt: server.OnlineCopyRebuilt))
        {
            h.WaitFor(() => h.Game.Initialized, "second boot");
            Assert.Contains("OnlineCopyRebuilt", h.Game.BootSteps);
            Assert.Equal(500, CoinManager.GetCoinAmount());
            Assert.NotNull(PopupController.Instance!.Find<PopupNotice>());
            h.WaitFor(() => NetworkAPI.Client.IsIdle, "record sent");

            UserData? onServer = null;
            NetworkAPI.GetUserData(string.Empty, h.Game.UserID, ApiPaths.DefaultMarket, Application.DeviceUniqueIdentifier, (record, _) => onServer = record);
            h.WaitFor(() => onServer is not null, "record fetched back");
            Assert.Equal(500, onServer!.CoinAmount);
            Assert.Equal(onServer.UserIndex, UserDataManager.Instance!.UserData!.UserIndex);
        }
    }
}
