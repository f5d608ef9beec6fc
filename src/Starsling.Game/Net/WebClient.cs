using System.Collections;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Platform;
using Starsling.Engine.Threading;
using Starsling.Protocol;
using Starsling.Core.Coroutines;
using Starsling.Core.Diagnostics;

namespace Starsling.Net;

/// <summary>
/// The one channel to the game server. Requests are sent strictly one at a time in the order they were made:
/// a request made while another is in flight waits in the queue. Each answer's envelope is unwrapped, its server
/// time feeds <see cref="TimeManager"/>, and the outcome reaches the caller once, on the main loop, through its
/// <see cref="WebCallback"/>. Answers 400–499, connection errors and time-outs (both reported as 408) are tried
/// again up to twice, one real second apart; 5xx and 3xx answers are final.
/// <para>
/// The queue and the current request are guarded by the client's own lock; completions and retries run on the
/// main loop (the active scene's dispatcher and the process-wide routine runner).
/// </para>
/// </summary>
public sealed class WebClient
{
    /// <summary>Largest answer body read; a bigger one counts as a connection error.</summary>
    public const int MaxResponseBytes = 1024 * 1024;

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly object lockObject = new();
    private readonly Queue<ClientRequestContext> requestQueue = new();
    private readonly HttpClient http;
    private readonly int httpRequestTimeOutSeconds = 3;
    private readonly int maxRetryCount = 2;
    private ClientRequestContext? currentRequest;
    private int currentRetryCount;
    private volatile string jwtToken = string.Empty;
    private volatile bool serverAnswering = true;

    private readonly ServerEndpoint.Holder endpoint;
    private readonly MainThreadDispatcher? dispatcher;

    /// <summary>A client of the active scene: its server address and its main loop.</summary>
    public WebClient()
        : this(null)
    {
    }

    /// <summary>
    /// A client sending through <paramref name="handler"/> (tests), or the system's HTTP stack, to the server of
    /// <paramref name="endpoint"/>, its answers handed to <paramref name="dispatcher"/>'s loop: both the active
    /// scene's when not given, so workers never look at which scene is active.
    /// </summary>
    internal WebClient(HttpMessageHandler? handler, ServerEndpoint.Holder? endpoint = null, MainThreadDispatcher? dispatcher = null)
    {
        this.endpoint = endpoint ?? ServerEndpoint.Own;
        this.dispatcher = dispatcher ?? Scene.Active?.Dispatcher;
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(httpRequestTimeOutSeconds),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            AllowAutoRedirect = false,
            UseCookies = false,
        };
        http = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        RequestTimeout = TimeSpan.FromSeconds(httpRequestTimeOutSeconds);
    }

    /// <summary>How long one attempt may take (3 s; tests shorten it).</summary>
    internal TimeSpan RequestTimeout { get; set; }

    /// <summary>Real seconds between a failed attempt and its retry.</summary>
    internal float RetryDelaySeconds { get; set; } = 1f;

    /// <summary>True when no request is in flight or waiting.</summary>
    public bool IsIdle
    {
        get
        {
            lock (lockObject)
            {
                return currentRequest is null && requestQueue.Count == 0;
            }
        }
    }

    /// <summary>
    /// False from the moment an attempt ends without the server's word on it (no answer, a time-out, a body that is
    /// not the envelope, a 5xx; no server at all) until a later attempt gets one; true before any attempt ends.
    /// The connection indicator of the title and the pause popup reads it.
    /// </summary>
    public bool ServerAnswering => serverAnswering;

    /// <summary>True while a bearer token is held.</summary>
    internal bool HasToken => jwtToken.Length > 0;

    /// <summary>
    /// Queues a request and starts it when the client is idle. Never blocks; the outcome arrives later through
    /// <paramref name="callback"/> on the main loop.
    /// </summary>
    public void Request(string path, RequestMethod method, object? content, WebCallback? callback) =>
        Request(path, method, content, callback, null, null);

    /// <summary>
    /// Queues a request with extra request headers (the credential of a token request) and the text the log
    /// shows for its path (the route with its ids left out).
    /// </summary>
    internal void Request(string path, RequestMethod method, object? content, WebCallback? callback,
        IReadOnlyDictionary<string, string>? headers, string? logPath)
    {
        lock (lockObject)
        {
            try
            {
                ArgumentNullException.ThrowIfNull(path);
                var send = new SendOperation(this, path, logPath ?? path, method, callback, headers);
                var context = new ClientRequestContext(content, send.Run);
                send.Context = context;
                requestQueue.Enqueue(context);
            }
            catch (Exception e)
            {
                OnClientProcessFailed(e);
                return;
            }
        }

        TryNextRequest();
    }

    /// <summary>
    /// Opens the connection to the server ahead of the first request, as soon as its address is known: one
    /// liveness call outside the queue ("/health": no database, nothing written), whose answer is ignored. The
    /// game's first real request then finds the connection open and both ends' code paths ready.
    /// </summary>
    internal void WarmUp(Task<Uri?> address)
    {
        _ = address.ContinueWith(t => t.ResultOr(null) is { } baseAddress ? WarmUpAsync(baseAddress) : Task.CompletedTask,
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>The liveness call of <see cref="WarmUp"/> to a known address; completes when it has been answered or has failed.</summary>
    internal async Task WarmUpAsync(Uri baseAddress)
    {
        try
        {
            using var timeout = new CancellationTokenSource(RequestTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, ServerEndpoint.ToBaseText(baseAddress) + ApiPaths.Health);
            using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            StartupTrace.Mark("client: connection warmed");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            // Nothing is lost: the first real request connects by itself.
        }
    }

    /// <summary>Replaces the bearer token of every request sent from now on, retries included.</summary>
    public void SetJWTToken(string? token) => jwtToken = token ?? string.Empty;

    /// <summary>Starts the oldest waiting request when none is current.</summary>
    public void TryNextRequest()
    {
        ClientRequestContext next;
        lock (lockObject)
        {
            if (currentRequest is not null || requestQueue.Count == 0)
            {
                return;
            }

            currentRetryCount = 0;
            next = requestQueue.Dequeue();
            currentRequest = next;
        }

        next.Action();
    }

    /// <summary>
    /// After a failed attempt: a 4xx (408 included) is sent again after a real second while retries remain;
    /// otherwise <paramref name="errorCallback"/> reports the failure and the next request starts.
    /// </summary>
    public IEnumerator OnFailOverCoroutine(int statusCode, Action errorCallback)
    {
        ArgumentNullException.ThrowIfNull(errorCallback);
        ClientRequestContext? retry = null;
        lock (lockObject)
        {
            if (currentRetryCount < maxRetryCount && statusCode is >= 400 and <= 499)
            {
                currentRetryCount++;
                retry = currentRequest;
            }
        }

        if (retry is null)
        {
            Finish(errorCallback);
            yield break;
        }

        yield return new WaitForSecondsRealtime(RetryDelaySeconds);
        bool stillCurrent;
        lock (lockObject)
        {
            stillCurrent = ReferenceEquals(currentRequest, retry);
        }

        if (stillCurrent)
        {
            retry.Action();
        }
    }

    /// <summary>
    /// A request could not be queued or built: the error is logged, the current request dropped and the
    /// application asked to quit. The queue does not move on.
    /// </summary>
    public void OnClientProcessFailed(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Log.Error("{1} : {0}", e.Message, e.GetType().Name);
        Log.Error("StackTrace : {0}", e.StackTrace);
        lock (lockObject)
        {
            currentRequest = null;
        }

        Application.Quit();
    }

    /// <summary>The answer's headers (content headers too), each with its first value.</summary>
    public static Dictionary<string, string> GetResponseHeader(HttpResponseMessage originHeader)
    {
        ArgumentNullException.ThrowIfNull(originHeader);
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in originHeader.Headers)
        {
            result[name] = values.FirstOrDefault() ?? string.Empty;
        }

        foreach (var (name, values) in originHeader.Content.Headers)
        {
            result[name] = values.FirstOrDefault() ?? string.Empty;
        }

        return result;
    }

    /// <summary>The body of a request: a record in its exchange form, raw bytes, JSON text as it is, or any object as JSON.</summary>
    internal static byte[] SerializeContent(object content) => content switch
    {
        UserData record => UserDataJson.WriteUtf8(record),
        byte[] bytes => bytes,
        string text => Encoding.UTF8.GetBytes(text),
        _ => JsonSerializer.SerializeToUtf8Bytes(content, content.GetType()),
    };

    /// <summary>True when the envelope text names its payload member ("ReturnValue", any case; its value may be null).</summary>
    private static bool CarriesPayload(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Name.Equals("ReturnValue", StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }
        }
        catch (JsonException)
        {
        }

        return false;
    }

    private void Finish(Action report)
    {
        try
        {
            report();
        }
        finally
        {
            lock (lockObject)
            {
                currentRequest = null;
            }

            TryNextRequest();
        }
    }

    private void StartFailOver(int statusCode, Action errorCallback)
    {
        StaticCoroutine.StartCoroutine(OnFailOverCoroutine(statusCode, errorCallback));
    }

    /// <summary>Completion of one attempt, on the main loop.</summary>
    private void Complete(SendOperation op, Attempt attempt)
    {
        lock (lockObject)
        {
            if (!ReferenceEquals(currentRequest, op.Context))
            {
                return;
            }
        }

        var headers = attempt.Headers ?? NoHeaders;
        string? payload = string.Empty;
        string? error = string.Empty;
        if (attempt.State == AttemptState.Finished)
        {
            var parsed = ResponsePacket.TryParse(attempt.Body, out var packet);
            if (attempt.Status is >= 200 and <= 299 && !(parsed && CarriesPayload(attempt.Body!)))
            {
                // Only the server's envelope confirms a request: a 2xx from anything else (a proxy, a captive
                // portal, a cut-off body) says nothing about what the server holds, so it fails like a lost connection.
                serverAnswering = false;
                Log.Warning("[" + op.LogPath + " Error] The answer is not the server's envelope");
                StartFailOver(408, () => op.Callback?.Invoke(408, "unknown error", headers));
                return;
            }

            if (parsed)
            {
                payload = packet!.ReturnValue;
                error = packet.ErrorMessage;
                TimeManager.SetTimeDiff(packet.PacketTime);
                if (!string.IsNullOrEmpty(error))
                {
                    Log.Notice("ErrorMessage : {0}", error);
                }
            }
            else if (!string.IsNullOrEmpty(attempt.Body))
            {
                Log.Warning("The answer to {0} is not the server's envelope; its body is ignored", op.LogPath);
            }
        }

        var callback = op.Callback;
        switch (attempt.State)
        {
            case AttemptState.Finished when attempt.Status is >= 200 and <= 299:
            {
                var status = attempt.Status;
                serverAnswering = true;
                Finish(() => callback?.Invoke(status, payload, headers));
                break;
            }

            case AttemptState.Finished:
            {
                var status = attempt.Status;
                serverAnswering = status < 500;
                Log.Warning("[{0} {1} Error] {2} {3}", op.Method == RequestMethod.Get ? "Get" : "Post", op.LogPath, status, error);
                StartFailOver(status, () => callback?.Invoke(status, error, headers));
                break;
            }

            case AttemptState.Error:
            case AttemptState.Aborted:
                serverAnswering = false;
                Log.Warning("[" + op.LogPath + " Error] Connection Error : " + attempt.State);
                StartFailOver(408, () => callback?.Invoke(408, "unknown error", headers));
                break;

            case AttemptState.ConnectionTimedOut:
            case AttemptState.TimedOut:
                serverAnswering = false;
                Log.Warning("[" + op.LogPath + " Error] Time Out : " + attempt.State);
                StartFailOver(408, () => callback?.Invoke(408, "timeout", NoHeaders));
                break;

            case AttemptState.NoServer:
                // No server at all (offline, or the built-in one did not start): nothing to try again.
                serverAnswering = false;
                Log.Warning("[" + op.LogPath + " Error] Connection Error : no game server");
                Finish(() => callback?.Invoke(408, "unknown error", NoHeaders));
                break;
        }
    }

    private async Task<Attempt> SendAsync(SendOperation op, byte[]? body, string token)
    {
        Uri? baseAddress;
        try
        {
            baseAddress = await endpoint.Address.WaitAsync(ServerEndpoint.StartWait).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            baseAddress = null;
        }

        if (baseAddress is null)
        {
            return new Attempt(AttemptState.NoServer, 0, null, null);
        }

        HttpRequestMessage request;
        try
        {
            request = new HttpRequestMessage(op.Method == RequestMethod.Get ? HttpMethod.Get : HttpMethod.Post,
                ServerEndpoint.ToBaseText(baseAddress) + op.Path);
            request.Headers.ConnectionClose = false;
            request.Headers.TryAddWithoutValidation(ProtocolHeaders.ClientBuild, BuildInfo.BuildName);
            request.Content = new ByteArrayContent(body ?? Array.Empty<byte>());
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (token.Length > 0)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }

            if (op.Headers is { } extra)
            {
                foreach (var (name, value) in extra)
                {
                    request.Headers.TryAddWithoutValidation(name, value);
                }
            }
        }
        catch (Exception e)
        {
            return new Attempt(AttemptState.BuildFailed, 0, null, null) { Failure = e };
        }

        using (request)
        using (var timeout = new CancellationTokenSource(RequestTimeout))
        {
            try
            {
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                return new Attempt(AttemptState.Finished, (int)response.StatusCode, text, GetResponseHeader(response));
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                return new Attempt(AttemptState.TimedOut, 0, null, null);
            }
            catch (OperationCanceledException e) when (e.InnerException is TimeoutException)
            {
                return new Attempt(AttemptState.ConnectionTimedOut, 0, null, null);
            }
            catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
            {
                return new Attempt(AttemptState.ConnectionTimedOut, 0, null, null);
            }
            catch (HttpRequestException)
            {
                return new Attempt(AttemptState.Error, 0, null, null);
            }
            catch (OperationCanceledException)
            {
                return new Attempt(AttemptState.Aborted, 0, null, null);
            }
            catch (IOException)
            {
                return new Attempt(AttemptState.Error, 0, null, null);
            }
        }
    }

    private enum AttemptState
    {
        Finished,
        Error,
        Aborted,
        ConnectionTimedOut,
        TimedOut,
        NoServer,
        BuildFailed,
    }

    private sealed record Attempt(AttemptState State, int Status, string? Body, IReadOnlyDictionary<string, string>? Headers)
    {
        public Exception? Failure { get; init; }
    }

    /// <summary>The send operation of one queued request: builds it from the current token and body and sends it.</summary>
    private sealed class SendOperation(WebClient owner, string path, string logPath, RequestMethod method, WebCallback? callback,
        IReadOnlyDictionary<string, string>? headers)
    {
        public ClientRequestContext? Context { get; set; }

        public string Path => path;

        public string LogPath => logPath;

        public RequestMethod Method => method;

        public WebCallback? Callback => callback;

        public IReadOnlyDictionary<string, string>? Headers => headers;

        public void Run()
        {
            var dispatcher = owner.dispatcher;
            byte[]? body;
            try
            {
                body = Context?.Content is { } content ? SerializeContent(content) : null;
            }
            catch (Exception e)
            {
                owner.OnClientProcessFailed(e);
                return;
            }

            var token = owner.jwtToken;
            StartupTrace.Mark("client: sending " + logPath);
            _ = owner.SendAsync(this, body, token).ContinueWith(t =>
            {
                var attempt = t.ResultOr(new Attempt(AttemptState.Error, 0, null, null));
                StartupTrace.Mark("client: answer to " + logPath);
                void Done()
                {
                    StartupTrace.Mark("client: answer handled, " + logPath);
                    if (attempt.State == AttemptState.BuildFailed)
                    {
                        owner.OnClientProcessFailed(attempt.Failure ?? new InvalidOperationException("The request could not be built."));
                        return;
                    }

                    owner.Complete(this, attempt);
                }

                if (dispatcher is null)
                {
                    Done();
                }
                else
                {
                    dispatcher.Post(Done);
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
