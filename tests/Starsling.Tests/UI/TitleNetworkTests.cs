/*
 * Starts the title with no server, lets a retry fail, then brings up a server and waits for the
 * token to arrive and the icon to go. The server keeps its data in a temporary folder made for the
 * test, and Dispose undoes the server, the endpoint and the folder in that order.
 */
using System.Diagnostics;
using Starsling.Net;
using Starsling.Player;
using Starsling.Server;
using Starsling.Tests.Net;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

/// <summary>The title's token retry against the real server on 127.0.0.1 (network state is process-wide: run alone).</summary>
public sealed class TitleNetworkTests : IDisposable
{
    private readonly string serverDir = Directory.CreateTempSubdirectory("starsling-title-server-").FullName;
    /// <summary>
    /// Stays null until the test starts a server, so Dispose also works when the test fails before
    /// that.
    /// </summary>
    private StarslingServerHandle? server;

    public TitleNetworkTests()
    {
    }

    public void Dispose()
    {
        // The server stops first because its data directory is deleted below. The endpoint is
        // shared by the process and has to be reset for later tests.
        server?.StopAsync().GetAwaiter().GetResult();
        ServerEndpoint.Use((Uri?)null);
        Directory.Delete(serverDir, recursive: true);
    }

    [Fact]
    public async Task Offline_the_title_shows_the_no_connection_icon_and_retries_until_a_server_gives_a_token()
    {
        using var h = BootToTitle();
        var title = Ui.TitleUIController!;
        Assert.False(h.Game.TokenIssued);
        Assert.True(title.WiFiIcon!.ActiveInHierarchy);

        // Five seconds later the first retry still finds no server.
        h.Seconds(5.5f);
        Assert.False(h.Game.TokenIssued);
        Assert.True(title.WiFiIcon.ActiveInHierarchy);

        server = await StarslingServer.StartAsync(new StarslingServerOptions { DataDirectory = serverDir, LogRequests = false, PasswordHashIterations = TestPasswords.Iterations })
            .WaitAsync(TimeSpan.FromSeconds(60));
        ServerEndpoint.Use(server.BaseAddress);
        // The endpoint changes while the title is already waiting, so the token has to come from a
        // later retry.
        h.WaitFor(() => h.Game.TokenIssued, "a token");

        h.Frames(2);
        Assert.False(title.WiFiIcon.ActiveInHierarchy);
    }
}
