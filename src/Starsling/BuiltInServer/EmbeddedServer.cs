using Microsoft.Extensions.Logging;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Server;
using Starsling.Engine.Threading;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling.BuiltInServer;

/// <summary>
/// The game server the game talks to. By default the game starts the same server that runs on its own, inside
/// this process on a free loopback port with its SQLite database in the data folder ("server/"), so every online
/// feature works with no set-up; <c>--server URL</c> points the game at a remote server instead and
/// <c>--offline</c> starts none. The built-in server starts in the background while the window opens and stops
/// when the application quits.
/// <para>
/// A damaged database or signing key file in the server's folder is moved aside (renamed "*.damaged-TIME",
/// never deleted) and a fresh one made, so the game keeps its online features. A fresh database holds no
/// record of the player: <see cref="OnlineCopyRebuilt"/> then completes with true, and the game should tell the
/// player and push its local copy of the record so that nothing is lost.
/// </para>
/// </summary>
public sealed class EmbeddedServer
{
    /// <summary>The folder of the built-in server's database and signing key, inside the data folder.</summary>
    public const string FolderName = "server";

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(3);

    private readonly Task<StarslingServerHandle?> starting;

    private EmbeddedServer(Uri? baseAddress, Task<StarslingServerHandle?> starting)
    {
        BaseAddress = baseAddress;
        this.starting = starting;
        Ready = starting.ContinueWith(t => t.ResultOr(null) is { } h ? h.BaseAddress : baseAddress,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        OnlineCopyRebuilt = starting.ContinueWith(t => t.ResultOr(null) is { } h && HoldsDatabase(h.SetAsideFiles),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The server's base address once known (at once for a remote server); null offline or before the built-in one is up.</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>Completes with the server's base address, or null when there is none (offline, or it failed to start).</summary>
    public Task<Uri?> Ready { get; }

    /// <summary>
    /// Completes when the server has started (at once for a remote server or offline): true when the built-in
    /// server found its database damaged, set it aside and started with an empty one. The player's online record
    /// is then new (a new <c>UserIndex</c>, default values): the game shows a notice that its online copy was
    /// rebuilt and uploads its local copy of the record onto the new one.
    /// </summary>
    public Task<bool> OnlineCopyRebuilt { get; }

    /// <summary>The damaged files the built-in server moved aside at this start (empty when none, or not yet started).</summary>
    public IReadOnlyList<string> SetAsideFiles => starting.ResultOr(null) is { } h ? h.SetAsideFiles : [];

    /// <summary>True when this instance runs the built-in server.</summary>
    public bool IsBuiltIn { get; private init; }

    /// <summary>Chooses and, for the built-in server, starts the game server for these options.</summary>
    public static EmbeddedServer Start(GameOptions options, string dataDirectory, IEnumerable<int>? knownSkinIds = null)
    {
        var known = knownSkinIds?.ToList();
        return Start(options, dataDirectory, known is null ? null : () => known);
    }

    /// <summary>
    /// As <see cref="Start(GameOptions, string, IEnumerable{int}?)"/>, reading the known skin ids (from a spec
    /// table) only when the server first checks a skin, so neither the caller nor the server's start waits for them.
    /// </summary>
    public static EmbeddedServer Start(GameOptions options, string dataDirectory, Func<IEnumerable<int>>? knownSkinIds)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Offline)
        {
            Log.Notice("Game server: offline");
            Log.Diagnostics("game server: none (offline)");
            return new EmbeddedServer(null, Task.FromResult<StarslingServerHandle?>(null));
        }

        if (options.ServerUrl is { } remote)
        {
            Log.Notice("Game server: remote");
            // The server's origin only: a path or user part of the address could carry something personal.
            Log.Diagnostics($"game server: remote {remote.Scheme}://{remote.Authority}");
            return new EmbeddedServer(remote, Task.FromResult<StarslingServerHandle?>(null));
        }

        // Everything else happens on a worker: even making the options loads the server's libraries.
        var task = Task.Run(async () =>
        {
            try
            {
                StartupTrace.Mark("server: starting");
                var handle = await StartBuiltIn(Path.Combine(dataDirectory, FolderName), knownSkinIds);
                // The address alone (a loopback origin); logged before Ready completes.
                Log.Notice("Game server: built in, listening on {0}", handle.BaseAddress);
                Log.Diagnostics("game server: built in at " + handle.BaseAddress);
                return handle;
            }
            catch (Exception e)
            {
                // The game plays offline when its server cannot start; the reason goes to the development log.
                Log.Warning("Game server failed to start: {0}", e.Message);
                return null;
            }
        });
        var server = new EmbeddedServer(null, task) { IsBuiltIn = true };
        task.ContinueWith(t =>
        {
            if (t.ResultOr(null) is { } handle)
            {
                server.BaseAddress = handle.BaseAddress;
                foreach (var file in handle.SetAsideFiles)
                {
                    Log.Warning("Game server: a damaged file was set aside as {0} and a fresh one made", Path.GetFileName(file));
                }
                if (HoldsDatabase(handle.SetAsideFiles))
                {
                    Log.Warning("Game server: the online copy of the record was rebuilt empty; the local copy must be pushed");
                }
            }
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
        return server;
    }

    private static bool HoldsDatabase(IReadOnlyList<string> setAside)
    {
        return setAside.Any(static f => Path.GetFileName(f).StartsWith(StarslingServer.DatabaseFileName + ".", StringComparison.Ordinal));
    }

    private static async Task<StarslingServerHandle> StartBuiltIn(string folder, Func<IEnumerable<int>>? knownSkinIds)
    {
        var serverOptions = new StarslingServerOptions
        {
            DataDirectory = folder,
            Urls = ["http://127.0.0.1:0"],
            LogRequests = false,
            ConfigureLogging = static logging => logging.ClearProviders(),
            SetAsideDamagedFiles = true,
            // One player's timed runs, checked beside the game's own play: one worker is plenty.
            RunWorkers = 1,
        };
        if (StartupTrace.Enabled)
        {
            serverOptions.StartStepDone = static step => StartupTrace.Mark("server: " + step);
        }
        if (knownSkinIds is not null)
        {
            serverOptions.KnownSkinIds = new DeferredIdSet(knownSkinIds);
        }

        MakePrivate(folder, earlier: true);
        var handle = await StarslingServer.StartAsync(serverOptions);
        MakePrivate(folder, earlier: false);
        return handle;
    }

    /// <summary>
    /// The database and the signing key are the owner's alone on Unix: the folder 0700, its files 0600. Before
    /// the start, a wider file is one an earlier build left (reported as mended); after it, the files the server
    /// has just made (SQLite makes its database with the process's usual mode; its journal files copy the
    /// database's). On Windows the folder keeps the access list it inherits from the user's profile.
    /// </summary>
    private static void MakePrivate(string folder, bool earlier)
    {
        if (!Directory.Exists(folder) && !OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder, OwnerOnly.FolderMode);
            return;
        }

        Directory.CreateDirectory(folder);
        OwnerOnly.RestrictFolder(folder);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            OwnerOnly.RestrictFile(file, report: earlier);
        }
    }

    /// <summary>Stops the built-in server, waiting a few seconds at most; safe to call more than once.</summary>
    public void Stop()
    {
        if (!IsBuiltIn)
        {
            return;
        }

        try
        {
#pragma warning disable RS0030 // Shut-down: the process ends after this, so the server gets a bounded wait to close its database.
            if (starting.Wait(StopTimeout) && starting.Result is { } handle)
            {
                handle.StopAsync(StopTimeout).Wait(StopTimeout + TimeSpan.FromSeconds(1));
            }
#pragma warning restore RS0030
        }
        catch (AggregateException e)
        {
            Log.Warning("Game server did not stop cleanly: {0}", e.InnerException?.Message ?? e.Message);
        }
    }
}
