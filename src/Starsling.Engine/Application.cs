namespace Starsling.Engine;

/// <summary>
/// Process-wide application services: the log hook, quitting, focus (pause) notifications and the data folder.
/// The host wires the platform behind these; headless runs keep the defaults.
/// </summary>
public static partial class Application
{
    private static volatile bool isQuitting;
    private static volatile bool quitRequested;

    /// <summary>Raised for every message logged through <see cref="Log"/>, including uncaught exceptions that the host catches.</summary>
    public static event LogCallback? LogMessageReceived;

    /// <summary>Raised once when the application starts quitting, before components hear <c>OnApplicationQuit</c>.</summary>
    public static event Action? Quitting;

    /// <summary>True once quitting has begun.</summary>
    public static bool IsQuitting => isQuitting;

    /// <summary>
    /// True when the host has been asked to quit: by work of the active scene (each scene keeps its own request, so
    /// a game beside others in one process asks only for itself), or by work of no scene.
    /// </summary>
    public static bool QuitRequested => quitRequested || Scene.Active?.Services.Find<QuitRequest>() is not null;

    /// <summary>Sends a message to the log hook.</summary>
    public static void Log(LogType type, string message, string stackTrace)
    {
        LogMessageReceived?.Invoke(message ?? string.Empty, stackTrace ?? string.Empty, type);
    }

    /// <summary>Asks the host to quit at the end of the current frame.</summary>
    public static void Quit()
    {
        if (Scene.Active is { } scene)
        {
            scene.Services.Set(new QuitRequest());
        }
        else
        {
            quitRequested = true;
        }
    }

    /// <summary>Marks the application as quitting, raises <see cref="Quitting"/> and tells the active scene's components.</summary>
    public static void NotifyQuitting()
    {
        if (isQuitting)
        {
            return;
        }

        isQuitting = true;
        Quitting?.Invoke();
        Scene.Active?.BroadcastQuit();
    }

    /// <summary>Puts the quit state back to its start (for tests that run several applications in one process).</summary>
    public static void ResetForTests()
    {
        isQuitting = false;
        quitRequested = false;
        Scene.Active?.Services.Set<QuitRequest>(null);
    }

    /// <summary>The mark of a scene whose work asked to quit.</summary>
    private sealed class QuitRequest
    {
    }
}
