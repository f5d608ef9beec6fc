using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Server;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Net;

/// <summary>
/// Base of the tests that boot the whole game against the real server on 127.0.0.1: captures this thread's log,
/// gives the game a new request client and fresh time and sync state, and starts the server with its own database
/// in a temporary folder when a test asks. Disposing stops the server and deletes the folder.
/// </summary>
public abstract class BootServerTest : IDisposable
{
    private readonly string serverDir;
    private readonly IDisposable capture;
    private StarslingServerHandle? server;

    protected BootServerTest(string serverDirPrefix)
    {
        serverDir = Directory.CreateTempSubdirectory(serverDirPrefix).FullName;
        capture = Log.CaptureOnThisThread(CapturedLog);
    }

    /// <summary>Every line logged on the test's thread since it started.</summary>
    protected List<(LogLevel Level, string Text)> CapturedLog { get; } = new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        capture.Dispose();
        server?.StopAsync().GetAwaiter().GetResult();
        ServerEndpoint.Use((Uri?)null);
        Directory.Delete(serverDir, recursive: true);
    }

    /// <summary>Starts the server on a free port and gives its address.</summary>
    protected Uri StartServer()
    {
        server = StarslingServer.StartAsync(new StarslingServerOptions { DataDirectory = serverDir, LogRequests = false, PasswordHashIterations = TestPasswords.Iterations })
            .WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        return server.BaseAddress;
    }
}
