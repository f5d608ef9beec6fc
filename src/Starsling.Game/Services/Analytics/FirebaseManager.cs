using Starsling.Core;
using Starsling.Engine;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Services.Analytics;

/// <summary>
/// The game's analytics: named events written to the local event log in the data folder
/// ("analytics/events-YYYY-MM-DD.jsonl", one JSON line each with the time and this run's session). The log starts
/// on a worker at <see cref="InitializeFromAwake"/>; events sent before it is ready are dropped, as they are if it
/// cannot start. Nothing leaves the machine unless the player turns sending on (<see cref="AnalyticsSettings"/>): then
/// the lines written from that moment on are also posted in batches to the game server (<see cref="Uploader"/>).
/// <see cref="SendEvent"/> never waits for the disk. Each scene has its own log and session; the log's worker
/// holds the state of the scene that started it.
/// </summary>
public static class FirebaseManager
{
    /// <summary>The event log's folder inside the data folder.</summary>
    public const string FolderName = "analytics";

    /// <summary>True once the event log is ready.</summary>
    public static bool IsReady => SceneState<State>.Current.Initialized;

    /// <summary>The session written with every line of this run.</summary>
    public static string SessionId => SceneState<State>.Current.SessionId;

    /// <summary>The running event log, or null before it is ready.</summary>
    public static AnalyticsEventLog? EventLog => SceneState<State>.Current.EventLog;

    /// <summary>
    /// Where batches go while sending is on: the game server's analytics endpoint (<see cref="ServerAnalyticsUploader"/>,
    /// wired by <see cref="InitializeFromAwake"/> for the scene it starts in), or one a test gives.
    /// </summary>
    public static IAnalyticsUploader? Uploader
    {
        get => SceneState<State>.Current.Uploader;
        set
        {
            SceneState<State>.Current.Uploader = value;
            var log = EventLog;
            if (log is not null)
            {
                log.Uploader = value;
            }
        }
    }

    /// <summary>
    /// Starts the event log in <see cref="Application.DataPath"/>/analytics on a worker; it turns ready there.
    /// Returns the worker's task (the boot does not wait for it). A second call starts a new session.
    /// </summary>
    public static Task InitializeFromAwake()
    {
        // The server uploader posts through the main loop of the scene that boots; a later boot (a new scene) gets its own.
        if ((Uploader is null or ServerAnalyticsUploader) && Scene.Active is { } scene)
        {
            Uploader = new ServerAnalyticsUploader(scene.Dispatcher, ServerAnalyticsUploader.TokenHolder);
        }

        return InitializeIn(Path.Combine(Application.DataPath, FolderName), TimeProvider.System);
    }

    /// <summary>Sends the event named <paramref name="id"/> when the log is ready; otherwise does nothing.</summary>
    public static void SendEvent(string id)
    {
        var state = SceneState<State>.Current;
        if (!state.Initialized || string.IsNullOrEmpty(id) || Player.RecordGuard.IsWatching)
        {
            // A watched run is someone else's play: it is not this player's to count.
            return;
        }

        Log.Notice("[FirebaseManager] SendEvent : {0}", id);
        state.EventLog?.Append(id);
    }

    /// <summary>
    /// Waits until every event sent so far is on disk, including for a log that is still starting; false on time-out
    /// or without a log.
    /// </summary>
    public static bool Flush(TimeSpan timeout) => SceneState<State>.Current.Flush(timeout);

    /// <summary>Starts the log in <paramref name="folder"/> with the given clock (tests).</summary>
    internal static Task InitializeIn(string folder, TimeProvider time)
    {
        Shutdown();
        var state = SceneState<State>.Current;
        var session = Guid.NewGuid().ToString("N");
        HookQuit(state);
        AnalyticsSettings.Refresh();
        var choice = AnalyticsSettings.Own;
        _ = ReadSending(choice); // read the choice here, on the main loop; the worker only reads the kept value
        var uploader = state.Uploader;
        return state.Starting = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                var log = new AnalyticsEventLog(folder, session, time)
                {
                    SendingEnabled = () => ReadSending(choice),
                    Uploader = uploader,
                };
                state.SessionId = session;
                state.EventLog = log;

                state.Initialized = true;
                Log.Notice("[FirebaseManager] all dependencies were resolved");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Notice("[FirebaseManager] could not resolve all dependencies: " + e.Message);
            }
        });
    }

    /// <summary>Writes what is queued and stops the log; events are dropped until the next start.</summary>
    internal static void Shutdown()
    {
        var state = SceneState<State>.Current;
        AnalyticsEventLog? log;
        lock (state.Gate)
        {
            state.Initialized = false;
            log = state.EventLog;
            state.EventLog = null;
        }

        log?.Dispose();
    }

    private static bool ReadSending(AnalyticsSettings.Choice choice)
    {
        try
        {
            return choice.IsSendingEnabled;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void HookQuit(State state)
    {
        if (state.QuitHooked)
        {
            return;
        }

        state.QuitHooked = true;
        state.QuitHandler = () =>
        {
            state.EventLog?.StopUploads();
            state.Flush(TimeSpan.FromSeconds(2));
        };
        Application.Quitting += state.QuitHandler;
    }

    /// <summary>
    /// Ends the active scene's analytics for good, as its game goes (a headless game disposed): the log is stopped
    /// and the scene's handler leaves the process-wide quit event, which would otherwise keep the whole scene.
    /// </summary>
    internal static void Release()
    {
        Shutdown();
        var state = SceneState<State>.Current;
        if (state.QuitHandler is { } handler)
        {
            Application.Quitting -= handler;
            state.QuitHandler = null;
        }

        state.QuitHooked = false;
    }

    /// <summary>One scene's analytics: written on its thread and by the log's worker, under <see cref="Gate"/>.</summary>
    private sealed class State
    {
        public readonly object Gate = new();
        private volatile bool initialized;
        private AnalyticsEventLog? eventLog;

        public bool Initialized
        {
            get => initialized;
            set => initialized = value;
        }

        public bool QuitHooked { get; set; }

        public Action? QuitHandler { get; set; }

        public IAnalyticsUploader? Uploader { get; set; }

        public Task Starting { get; set; } = Task.CompletedTask;

        public string SessionId { get; set; } = string.Empty;

        public AnalyticsEventLog? EventLog
        {
            get
            {
                lock (Gate)
                {
                    return eventLog;
                }
            }

            set
            {
                lock (Gate)
                {
                    eventLog = value;
                }
            }
        }

        public bool Flush(TimeSpan timeout)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
#pragma warning disable RS0030 // Shut-down (and tests): the caller asked to wait, bounded by its time-out, for the log to be on disk.
            if (!Starting.Wait(timeout))
#pragma warning restore RS0030
            {
                return false;
            }

            var left = timeout - clock.Elapsed;
            return EventLog?.Flush(left > TimeSpan.Zero ? left : TimeSpan.Zero) ?? false;
        }
    }
}
