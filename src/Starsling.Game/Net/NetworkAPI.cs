using System.Globalization;
using System.Text.Json;
using Starsling.Core;
using Starsling.Data;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Net;

/// <summary>
/// Every call the game makes to its server: the bearer token, the player's record, unlocked skins, booster levels
/// and watched videos. Each builds its path, hands it to the one <see cref="WebClient"/> and turns the raw answer
/// into a typed callback on the main loop: true/false or a record/none, with the HTTP status. Failures have already
/// been retried by the client; here they are logged once ("Code {0}({1}) : {2}").
/// </summary>
public static class NetworkAPI
{
    /// <summary>The active scene's one request client, made on its first use (on the scene's thread).</summary>
    public static WebClient Client => SceneState<ClientHolder>.Current.Get();

    /// <summary>Uses <paramref name="client"/> as the active scene's request client (a test's own handler).</summary>
    internal static void Use(WebClient client) => SceneState<ClientHolder>.Current.Client = client;

    /// <summary>
    /// The active scene's request client for a worker to take later: made there on first use (it loads the HTTP
    /// stack, so a caller at start-up does not wait for it) with the scene's endpoint and dispatcher, captured here.
    /// </summary>
    internal static Func<WebClient> CaptureClient()
    {
        var holder = SceneState<ClientHolder>.Current;
        var endpoint = ServerEndpoint.Own;
        var dispatcher = Engine.Scene.Active?.Dispatcher;
        return () => holder.Get(endpoint, dispatcher);
    }

    /// <summary>Replaces the token every later request carries.</summary>
    public static void SetJWTToken(string? token) => Client.SetJWTToken(token);

    // Request wrappers.

    public static void Get(string path, object? content, Action? callback) => Get(path, content, callback, null);

    public static void Get(string path, object? content, Action? callback, Action<int>? failover) =>
        Send(path, RequestMethod.Get, content, callback, failover, null, null);

    public static void Post(string path, object? content, Action? callback) => Post(path, content, callback, null);

    public static void Post(string path, object? content, Action? callback, Action<int>? failover) =>
        Send(path, RequestMethod.Post, content, callback, failover, null, null);

    public static void Get<T>(string path, object? content, Action<T?>? callback) => Get(path, content, callback, null);

    public static void Get<T>(string path, object? content, Action<T?>? callback, Action<int>? failover) =>
        Send(path, RequestMethod.Get, content, callback, failover, null, null);

    public static void Post<T>(string path, object? content, Action<T?>? callback) => Post(path, content, callback, null);

    public static void Post<T>(string path, object? content, Action<T?>? callback, Action<int>? failover) =>
        Send(path, RequestMethod.Post, content, callback, failover, null, null);

    /// <summary>Logs a failed request once and hands its status to <paramref name="failover"/>.</summary>
    public static void DefaultFailOver(int status, string? response, Action<int>? failover)
    {
        Log.Warning("Code {0}({1}) : {2}", status, HttpStatusNames.Of(status), response);
        failover?.Invoke(status);
    }

    /// <summary>
    /// The payload as <paramref name="type"/>: numbers in the invariant form, text as it is, a record in its
    /// exchange form, anything else read as JSON. Null gives null; text of the wrong form throws
    /// <see cref="FormatException"/>.
    /// </summary>
    public static object? GetReturnValue(Type type, string? data)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (data is null)
        {
            return null;
        }

        var invariant = CultureInfo.InvariantCulture;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (target == typeof(string))
            {
                return data;
            }

            if (target == typeof(int))
            {
                return int.Parse(data, NumberStyles.Integer, invariant);
            }

            if (target == typeof(uint))
            {
                return uint.Parse(data, NumberStyles.Integer, invariant);
            }

            if (target == typeof(long))
            {
                return long.Parse(data, NumberStyles.Integer, invariant);
            }

            if (target == typeof(ulong))
            {
                return ulong.Parse(data, NumberStyles.Integer, invariant);
            }

            if (target == typeof(float))
            {
                return float.Parse(data, NumberStyles.Float, invariant);
            }

            if (target == typeof(double))
            {
                return double.Parse(data, NumberStyles.Float, invariant);
            }

            if (target == typeof(UserData))
            {
                return data.Length == 0 ? null : UserDataJson.Parse(data);
            }

            return data.Length == 0 ? null : JsonSerializer.Deserialize(data, target);
        }
        catch (Exception e) when (e is OverflowException or JsonException or NotSupportedException or ArgumentException)
        {
            throw new FormatException($"The payload is not a {target.Name}.", e);
        }
    }

    // Endpoints.

    /// <summary>Asks for a bearer token for <paramref name="id"/>; the token is kept by the client.</summary>
    public static void UpdateJWTToken(string id) => UpdateJWTToken(id, null);

    /// <summary>
    /// Asks for a bearer token for <paramref name="id"/>, proving the id with its credential (the device secret of
    /// a guest id). Success keeps the token and reports true; a failure reports false.
    /// </summary>
    public static void UpdateJWTToken(string id, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(id);
        var credential = GuestCredential.For(id);
        var headers = credential is null ? null : new Dictionary<string, string> { [ProtocolHeaders.Credential] = credential };
        Send<string>(ApiPaths.JwtToken(id), RequestMethod.Get, null, token =>
        {
            SetJWTToken(token);
            callback?.Invoke(true);
        }, status =>
        {
            Log.Notice("JWT Token Issue Failed : {0}", HttpStatusNames.Of(status));
            if (status == 401 && credential is not null)
            {
                Log.Warning("The server refused this device's guest credential");
            }

            callback?.Invoke(false);
        }, headers, "/jwttoken/" + NetworkConstants.ProjectNumber + "/{id}");
    }

    /// <summary>
    /// Fetches the record of <paramref name="id"/>; <paramref name="beforeID"/> is the id in use before a sign-in
    /// or sign-out (empty at start-up), <paramref name="uuid"/> the device identifier. A record that arrives and
    /// reads gives (record, 200); anything else gives (null, status).
    /// </summary>
    public static void GetUserData(string? beforeID, string id, int market, string uuid, Action<UserData?, int>? callback)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(uuid);
        var path = ApiPaths.GetUserData(beforeID, id, market, uuid);
        var logPath = string.Format(CultureInfo.InvariantCulture, "/user/{0}/{{id}}/{1}/{2}/{{uuid}}", NetworkConstants.ProjectNumber,
            string.IsNullOrEmpty(beforeID) ? ApiPaths.NoId : "{before}", market);
        Log.Notice("Get UserData URL : {0}", logPath);
        Send<UserData>(path, RequestMethod.Get, null, record => callback?.Invoke(record, 200), status => callback?.Invoke(null, status), null, logPath);
    }

    /// <summary>
    /// Sends the whole record of <paramref name="id"/>: (true, 200) when the server took it, else (false, status).
    /// The record is sent as it stands at this call.
    /// </summary>
    public static void UpdateUserData(string id, UserData data, Action<bool, int>? callback)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(data);
        var sent = data.Clone();
        var tracked = UserDataSync.IsCurrentRecord(data);
        if (tracked)
        {
            UserDataSync.OnPushing();
        }

        Send(ApiPaths.UpdateUserData(id, sent.UserIndex), RequestMethod.Post, sent, () =>
        {
            if (tracked)
            {
                UserDataSync.OnPushed(id, sent);
            }

            callback?.Invoke(true, 200);
        }, status =>
        {
            if (tracked)
            {
                UserDataSync.OnPushFailed(id, sent, status);
            }

            callback?.Invoke(false, status);
        }, null, "/user/" + NetworkConstants.ProjectNumber + "/{id}/{index}");
    }

    /// <summary>Reports an unlocked skin; the record's user index is read now, not when the request is sent.</summary>
    public static void AddSkin(string id, int type, Action<bool, int>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(id);
        var index = CurrentUserIndex();
        Send(ApiPaths.AddSkin(id, index, type), RequestMethod.Post, null, () => callback?.Invoke(true, 200),
            status => callback?.Invoke(false, status), null, "/user/" + NetworkConstants.ProjectNumber + "/{id}/addskin/{index}/{skin}");
    }

    /// <summary>Reports a booster's new level; the record's user index is read now.</summary>
    public static void SetBoosterLevel(string id, BoosterEffectType type, int level, Action<bool, int>? callback = null) =>
        SetBoosterLevel(id, (int)type, level, callback);

    /// <summary>Reports a booster's new level by its type number; the record's user index is read now.</summary>
    public static void SetBoosterLevel(string id, int type, int level, Action<bool, int>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(id);
        var index = CurrentUserIndex();
        Send(ApiPaths.SetBoosterLevel(id, index, type, level), RequestMethod.Post, null, () => callback?.Invoke(true, 200),
            status => callback?.Invoke(false, status), null, "/user/" + NetworkConstants.ProjectNumber + "/{id}/setbooster/{index}/{type}/{level}");
    }

    /// <summary>Reports a watched video: <paramref name="adsType"/> 1 for the first provider, 0 for the second.</summary>
    public static void AdsFinished(string userID, int adsType, bool isRewardAds)
    {
        ArgumentNullException.ThrowIfNull(userID);
        Send(ApiPaths.AdsFinished(userID, adsType, isRewardAds), RequestMethod.Post, null, null, null, null,
            "/user/" + NetworkConstants.ProjectNumber + "/{id}/{adsType}/{isReward}");
    }

    /// <summary>
    /// Asks for today's daily run (no token needed): <paramref name="callback"/> gets it and the status, or null and
    /// the status when there is no answer or it cannot be read.
    /// </summary>
    public static void GetDailyRun(Action<DailyRun?, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Client.Request(ApiPaths.Daily, RequestMethod.Get, null, (status, response, _) =>
        {
            if (status is not (>= 200 and <= 299))
            {
                DefaultFailOver(status, response, null);
                callback(null, status);
                return;
            }

            DailyRun? run = null;
            try
            {
                run = string.IsNullOrEmpty(response) ? null : JsonSerializer.Deserialize(response, ProtocolJson.Default.DailyRun);
            }
            catch (JsonException e)
            {
                Log.Warning("The daily run could not be read: {0}", e.Message);
            }

            callback(run, status);
        }, null, null);
    }

    /// <summary>Uses <paramref name="client"/> (or a new one on next use) from now on; the token goes with the old client.</summary>

    private static int CurrentUserIndex() =>
        UserDataManager.Exists && UserDataManager.Instance?.UserData is { } record ? record.UserIndex : 0;

    private static void Send(string path, RequestMethod method, object? content, Action? callback, Action<int>? failover,
        IReadOnlyDictionary<string, string>? headers, string? logPath)
    {
        Client.Request(path, method, content, (status, response, _) =>
        {
            if (status is >= 200 and <= 299)
            {
                callback?.Invoke();
            }
            else
            {
                DefaultFailOver(status, response, failover);
            }
        }, headers, logPath);
    }

    private static void Send<T>(string path, RequestMethod method, object? content, Action<T?>? callback, Action<int>? failover,
        IReadOnlyDictionary<string, string>? headers, string? logPath)
    {
        Client.Request(path, method, content, (status, response, _) =>
        {
            if (status is not (>= 200 and <= 299))
            {
                DefaultFailOver(status, response, failover);
                return;
            }

            T? value;
            try
            {
                value = (T?)GetReturnValue(typeof(T), response);
            }
            catch (FormatException e)
            {
                // The caller still hears of the answer, with no value, so that it can go on as for a missing one.
                Log.Warning("The answer to {0} could not be read: {1}", logPath ?? path, e.Message);
                value = default;
            }

            callback?.Invoke(value);
        }, headers, logPath);
    }

    private sealed class ClientHolder
    {
        public WebClient? Client;
        private object? gate;

        /// <summary>The client, made on the scene's thread with what the scene knows.</summary>
        public WebClient Get() => Client ?? Get(ServerEndpoint.Own, Engine.Scene.Active?.Dispatcher);

        /// <summary>The client, made (on any thread) with a scene's endpoint and dispatcher captured on its thread.</summary>
        public WebClient Get(ServerEndpoint.Holder endpoint, Engine.Threading.MainThreadDispatcher? dispatcher) =>
            Client ?? LazyInitializer.EnsureInitialized(ref Client, ref gate, () => new WebClient(null, endpoint, dispatcher));
    }
}
