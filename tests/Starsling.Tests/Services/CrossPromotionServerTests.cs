/*
 * Runs the promotion panel from its first request to a counted click, against a game server and a
 * small picture server on loopback. InitializeAsync starts the pictures first, because the entries
 * given to the game server carry their address. The test then steps a scene by hand through
 * RunUntil while the servers answer on other threads. DisposeAsync stops both servers before it
 * deletes the folder they and the scene use.
 */
using Starsling.Tests.Net;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Protocol;
using Starsling.Server;
using Starsling.Services.CrossPromotion;
using Starsling.Services.Share;
using Starsling.Tests.Core;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Services;

/// <summary>The promotion panel against the real game server on loopback, with its pictures on a second loopback server.</summary>
public sealed class CrossPromotionServerTests : IAsyncLifetime
{
    private readonly string dataFolder = Directory.CreateTempSubdirectory("starsling-promo-server-").FullName;
    private readonly RecordingOpener opener = new();
    private readonly List<(Engine.LogLevel Level, string Text)> log = new();
    private StarslingServerHandle? server;
    private HttpListener? pictures;
    private string pictureBase = string.Empty;

    public async Task InitializeAsync()
    {
        // An HttpListener prefix needs a definite port, so one is picked beforehand.
        var port = FreePort();
        pictureBase = $"http://127.0.0.1:{port}/";
        pictures = new HttpListener();
        pictures.Prefixes.Add(pictureBase);
        pictures.Start();
        // Left running without being awaited; the loop ends when the listener is stopped.
        _ = ServePicturesAsync(pictures);

        server = await StarslingServer.StartAsync(new StarslingServerOptions
        {
            DataDirectory = Path.Combine(dataFolder, "server"),
            ConfigureLogging = static l => l.ClearProviders(),
            LogRequests = false,
            PasswordHashIterations = TestPasswords.Iterations,
            CrossPromotions =
            [
                new CrossPromotionEntry { Title = "Our own", Picture = pictureBase + "own.png", TargetPID = "R417", Link = "https://store.example/own" },
                new CrossPromotionEntry { Title = "Comet Cup", Picture = pictureBase + "good.png", TargetPID = "C001", Link = "https://store.example/c001" },
                new CrossPromotionEntry { Title = "Broken", Picture = pictureBase + "broken.png", TargetPID = "B002", Link = "https://store.example/b002" },
            ],
        });
    }

    public async Task DisposeAsync()
    {
        // Stopping the listener makes the pending GetContextAsync throw, which is how the picture
        // loop finishes.
        pictures?.Stop();
        pictures?.Close();
        if (server is not null)
        {
            // The server's data lies inside dataFolder, so it has to let go of its files before
            // the delete.
            await server.DisposeAsync();
        }

        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Keeps the addresses instead of opening a browser, and reports success to the caller.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; it has to be read before Stop gives it back.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task ServePicturesAsync(HttpListener listener)
    {
        // Four by four pixels of four bytes each make the 64 bytes of a small valid picture.
        var good = PngWriter.Encode(4, 4, new byte[4 * 4 * 4]);
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Any path but /good.png gets status 200 with text, so a broken picture shows up in
            // decoding and not as a failed request.
            var body = context.Request.Url!.AbsolutePath == "/good.png" ? good : "not a picture"u8.ToArray();
            context.Response.StatusCode = 200;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    [Fact]
    public void The_servers_answer_fills_the_panel_without_our_own_entry_and_a_click_is_counted()
    {
        // Exceptions thrown inside a frame come out of RunFrame and fail the test.
        var scene = new Scene(new ManualClock()) { RethrowExceptions = true, DataPath = dataFolder };
        scene.Services.Set<IUrlOpener>(opener);
        scene.View.SetWindowSize(576, 1024);
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>();
        var title = new GameObject("HideToLeftPanel");
        title.Transform.SetParent(root.Transform, false);
        // The panel's parent and the server address must be set before InitializeOnAwake starts
        // the check.
        CrossPromotionManager.TitlePanel = () => title;
        CrossPromotionManager.ServiceAddress = server!.BaseUrl;
        using var capture = Log.CaptureOnThisThread(log);

        CrossPromotionManager.InitializeOnAwake();
        RunUntil(scene, () => !CrossPromotionManager.IsChecking);
        Assert.True(CrossPromotionManager.IsAdsExist);
        var panel = WebViewController.Instance!;
        // Of three entries two remain, in the server's order: R417 is our own game and is left
        // out.
        Assert.Equal(["C001", "B002"], panel.Rows.Select(r => r.Entry!.TargetPID));

        WebViewController.Show(true);
        RunUntil(scene, () => panel.Rows.All(r => r.State != PromotionEntryView.PictureState.Loading));
        Assert.Equal(PromotionEntryView.PictureState.Ready, panel.Rows[0].State);
        Assert.Equal(PromotionEntryView.PictureState.Broken, panel.Rows[1].State);
        Assert.True(panel.Rows[0].GameObject.ActiveInHierarchy);
        // A row whose picture cannot be read stays in the list but is hidden from the player.
        Assert.False(panel.Rows[1].GameObject.ActiveInHierarchy);

        // The handlers are called directly, so the click does not depend on pointer input or
        // layout.
        foreach (var click in panel.Rows[0].Button!.OnClick)
        {
            click();
        }

        // Either message ends the wait, so a failed report shows at once and not after the full
        // time limit.
        RunUntil(scene, () => log.Exists(l => l.Text is "Success" or "Error"));
        Assert.Contains(log, l => l.Text == "Success");
        Assert.Equal(["https://store.example/c001"], opener.Opened);
        scene.Clear();
    }

    /// <summary>
    /// Gives up silently after 20 seconds, so the caller's own assertions must catch a condition
    /// that was never met.
    /// </summary>
    private static void RunUntil(Scene scene, Func<bool> done)
    {
        // The limit is in real time because the servers answer in real time, whatever the scene's
        // own clock says.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            scene.RunFrame(0.02f);
            // The short sleep leaves the servers time to work between frames.
            Thread.Sleep(5);
        }

        // One more frame lets the scene act on the change that ended the wait.
        scene.RunFrame(0.02f);
    }
}
