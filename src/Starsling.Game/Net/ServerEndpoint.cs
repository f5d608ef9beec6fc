using Starsling.Core;
using Starsling.Engine.Threading;
using Starsling.Core.Scenes;

namespace Starsling.Net;

/// <summary>
/// Where the game server is. The executable decides (the built-in server on a loopback port, a remote one from
/// the command line, or none at all) and hands the answer over with <see cref="Use(Task{Uri?})"/>; the request
/// client waits for it before its first request. Until then, and when there is no server, requests fail at once
/// as a connection error. Each scene has its own (the request client captures its scene's, so its workers never
/// look at the active scene).
/// </summary>
public static class ServerEndpoint
{

    /// <summary>Longest wait for the server's address before a request counts as a connection error.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(20);

    /// <summary>The address once known; null while it is still being found, or when there is no server.</summary>
    public static Uri? Current
    {
        get
        {
            return Address.ResultOr(null);
        }
    }

    /// <summary>True once it is known that there is no server (<c>--offline</c>, or a built-in server that did not start).</summary>
    public static bool IsNone
    {
        get
        {
            var task = Address;
            return task.IsCompletedSuccessfully && task.ResultOr<Uri?>(null) is null;
        }
    }

    /// <summary>
    /// True when the player started the game without a server on purpose (<c>--offline</c>): texts then say that the
    /// game plays offline rather than that the server cannot be reached.
    /// </summary>
    public static bool IsChosenOffline
    {
        get => SceneState<Holder>.Current.ChosenOffline;
        set => SceneState<Holder>.Current.ChosenOffline = value;
    }

    /// <summary>Completes with the server's base address, or null when there is none.</summary>
    public static Task<Uri?> Address => SceneState<Holder>.Current.Address;

    /// <summary>The active scene's endpoint, to be read later from any thread.</summary>
    internal static Holder Own => SceneState<Holder>.Current;

    /// <summary>
    /// Uses the address this task completes with (null: no server); the connection is opened as soon as it is known.
    /// An address still being found (a built-in server starting) is handed to requests only once that first
    /// connection has been answered, or after <see cref="WarmUpWait"/> at most: the first request then meets a warm
    /// connection and a server that has served once, instead of paying for both alongside the warm-up call.
    /// </summary>
    public static void Use(Task<Uri?> ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        var holder = SceneState<Holder>.Current;
        var client = NetworkAPI.CaptureClient();
        if (ready.IsCompleted)
        {
            holder.Address = ready;

            // Making the request client loads the HTTP stack: on a worker, so a caller at start-up does not wait for it.
            _ = Task.Run(() => client().WarmUp(ready));
            return;
        }

        holder.Address = Task.Run(() => WarmedAsync(ready, client));
    }

    /// <summary>Longest a starting server's address is held back for the first connection's warm-up.</summary>
    public static readonly TimeSpan WarmUpWait = TimeSpan.FromMilliseconds(500);

    private static async Task<Uri?> WarmedAsync(Task<Uri?> ready, Func<WebClient> client)
    {
        var known = await ready.ConfigureAwait(false);
        if (known is not null)
        {
            await Task.WhenAny(client().WarmUpAsync(known), Task.Delay(WarmUpWait)).ConfigureAwait(false);
        }

        return known;
    }

    /// <summary>Uses a known address, or none.</summary>
    public static void Use(Uri? known) => Use(Task.FromResult(known));

    /// <summary>The base address as text without a trailing slash, ready for a path that begins with "/".</summary>
    public static string ToBaseText(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>A scene's endpoint: written on its thread, read by its request client's workers.</summary>
    internal sealed class Holder
    {
        private volatile Task<Uri?> address = Task.FromResult<Uri?>(null);

        public bool ChosenOffline { get; set; }

        public Task<Uri?> Address
        {
            get => address;
            set => address = value;
        }
    }
}
