/*
 * Boots the game twice over one temporary data folder, with the embedded server started before
 * each boot and its database file overwritten with plain text in between. The first boot earns 500
 * coins and waits until they are pushed; the second must report the rebuild, keep the coins, show
 * a notice and send the record back. The network client, the endpoint and the rebuild task are
 * static state, so the constructor and Dispose both reset what the tests touch.
 */
using System.Diagnostics;
using Starsling.BuiltInServer;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Tests.Net;
using Starsling.UI;

namespace Starsling.Tests.Gameplay;

/// <summary>
/// A player's progress survives the built-in game server losing its database: the real server on 127.0.0.1 in the
/// game's data folder, started, stopped, its database damaged, started again.
/// </summary>
[Collection(ServicesCollection.Name)]
public sealed class OnlineCopyRebuiltTests : IDisposable
{
    private readonly string gameDir = Directory.CreateTempSubdirectory("starsling-rebuilt-").FullName;
    private EmbeddedServer? server;

    public OnlineCopyRebuiltTests()
    {
        NetworkAPI.ResetForTests(new WebClient());
        UserDataSync.ResetForTests();
    }

    public void Dispose()
    {
        GameInstance.OnlineCopyRebuilt = Task.FromResult(false);
        server?.Stop();
        NetworkAPI.ResetForTests();
        ServerEndpoint.Use((Uri?)null);
        Directory.Delete(gameDir, recursive: true);
    }

    /// <summary>
    /// The rebuild task is handed to GameInstance before the caller boots a scene, because the boot
    /// reads it from there. Ready gives the address to boot against.
    /// </summary>
    private async Task<Uri> StartServer()
    {
        server = EmbeddedServer.Start(new GameOptions(), gameDir);
        GameInstance.OnlineCopyRebuilt = server.OnlineCopyRebuilt;
        return (await server.Ready.WaitAsync(TimeSpan.FromSeconds(60)))!;
    }

    /// <summary>
    /// The limit is 30 seconds of real time, since the server answers on its own threads whatever
    /// the game clock does. The short sleep gives those threads room to run.
    /// </summary>
    private static void RunUntil(GameSceneHarness h, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, what + "; steps: " + string.Join(", ", h.Game.BootSteps));
            h.Frames();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task After_the_server_rebuilt_its_database_the_local_record_is_kept_sent_and_the_player_told()
    {
        var first = await StartServer();
        using (var h = GameSceneHarness.Boot(server: first, waitForBoot: false, dataDir: gameDir))
        {
            RunUntil(h, () => h.Game.Initialized, "first boot");
            Assert.True(h.Game.TokenIssued);
            Assert.DoesNotContain("OnlineCopyRebuilt", h.Game.BootSteps);
            CoinManager.AddCoin(500);
            RunUntil(h, () => NetworkAPI.Client.IsIdle, "coins pushed");
        }

        // The server is stopped before its file is overwritten, and the field is cleared so that
        // Dispose does not stop it again if the next start fails.
        server!.Stop();
        server = null;
        var database = Path.Combine(gameDir, EmbeddedServer.FolderName, "starsling.db");
        Assert.True(File.Exists(database));
        await File.WriteAllTextAsync(database, "damaged: not a database at all");

        NetworkAPI.ResetForTests(new WebClient());
        var second = await StartServer();
        Assert.True(await server!.OnlineCopyRebuilt);
        using (var h = GameSceneHarness.Boot(server: second, waitForBoot: false, dataDir: gameDir))
        {
            RunUntil(h, () => h.Game.Initialized, "second boot");
            Assert.Contains("OnlineCopyRebuilt", h.Game.BootSteps);
            // The database no longer holds the 500 coins, so they can only come from the local
            // record.
            Assert.Equal(500, CoinManager.GetCoinAmount());
            Assert.NotNull(PopupController.Instance!.Find<PopupNotice>());
            RunUntil(h, () => NetworkAPI.Client.IsIdle, "record sent");

            UserData? onServer = null;
            // The answer arrives through the callback while later frames run, so the loop below
            // waits for it.
            NetworkAPI.GetUserData(string.Empty, h.Game.UserID, ApiPaths.DefaultMarket, Application.DeviceUniqueIdentifier, (record, _) => onServer = record);
            RunUntil(h, () => onServer is not null, "record fetched back");
            Assert.Equal(500, onServer!.CoinAmount);
            Assert.Equal(onServer.UserIndex, UserDataManager.Instance!.UserData!.UserIndex);
        }
    }
}
