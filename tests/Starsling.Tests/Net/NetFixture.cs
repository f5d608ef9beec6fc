using System.Diagnostics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.Timing;
using Starsling.Net;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Server;

namespace Starsling.Tests.Net;

/// <summary>
/// A headless scene with a fresh data folder and preferences store, a new request client, and the real game
/// server on 127.0.0.1 with its own database in that folder when a test starts it. Frames are pumped with a short
/// sleep between them so that answers from the server's threads reach the main loop.
/// </summary>
public sealed class NetFixture : IDisposable
{
    private StarslingServerHandle? server;
    private int port;

    public NetFixture()
    {
        DataDir = Directory.CreateTempSubdirectory("starsling-net-").FullName;
        // The scene holds the data folder, the preferences, the request client and the server address.
        Scene = new Scene(Clock) { DataPath = DataDir };
        Prefs = new Preferences(Path.Combine(DataDir, Preferences.FileName));
        Scene.Services.Set(Prefs);
    }

    public string DataDir { get; }

    public Preferences Prefs { get; }

    public ManualClock Clock { get; } = new();

    public Scene Scene { get; }

    /// <summary>The request client in use (the scene's own).</summary>
    public WebClient Client => NetworkAPI.Client;

    public Uri? ServerAddress { get; private set; }

    public UserDataManager Manager => UserDataManager.Instance!;

    /// <summary>The guest id this device uses.</summary>
    public string GuestId { get; } = PlayerIds.CreateGuestId(DateTimeOffset.UtcNow);

    /// <summary>
    /// Starts the real server (on the port it had before, after a stop) and points the game at it; a
    /// <paramref name="folder"/> of its own gives it another database and signing key (a server rebuilt).
    /// </summary>
    public Uri StartServer(string folder = "server")
    {
        var options = new StarslingServerOptions
        {
            DataDirectory = Path.Combine(DataDir, folder),
            Urls = [$"http://127.0.0.1:{port}"],
            LogRequests = false,
            PasswordHashIterations = TestPasswords.Iterations,
        };
        server = StarslingServer.StartAsync(options).WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        ServerAddress = server.BaseAddress;
        port = ServerAddress.Port;
        ServerEndpoint.Use(ServerAddress);
        return ServerAddress;
    }

    /// <summary>Stops the server as if it died: nothing answers on its port any more.</summary>
    public void StopServer()
    {
        server?.StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        server = null;
    }

    /// <summary>Runs frames of 0.02 s until <paramref name="done"/> holds; fails after <paramref name="wallSeconds"/>.</summary>
    public void RunUntil(Func<bool> done, string what, double wallSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < wallSeconds, "Not reached in time: " + what);
            Scene.RunFrame(0.02f);
            Scene.Dispatcher.WaitForPosted(TimeSpan.FromMilliseconds(1));
        }
    }

    /// <summary>Runs frames until the request client has nothing in flight or waiting.</summary>
    public void RunUntilIdle(double wallSeconds = 30)
    {
        // One frame first: a completion posted to the main loop may still be waiting.
        Scene.RunFrame(0.02f);
        RunUntil(() => Client.IsIdle, "the request client is idle", wallSeconds);
    }

    /// <summary>Takes a token for the guest id, as the start-up does.</summary>
    public bool TakeToken()
    {
        bool? result = null;
        NetworkAPI.UpdateJWTToken(GuestId, ok => result = ok);
        RunUntil(() => result.HasValue, "the token answer");
        return result!.Value;
    }

    /// <summary>Fetches the record as the start-up does; true when one arrived.</summary>
    public bool Fetch()
    {
        var done = false;
        var before = Manager.UserData;
        Manager.UpdateUserDataFromServer(string.Empty, GuestId, () => done = true);
        RunUntil(() => done, "the record answer");
        return Manager.UserData is not null && !ReferenceEquals(before, Manager.UserData);
    }

    /// <summary>Pushes the held record as the game does after a change; the result once it is known.</summary>
    public (bool Ok, int Status) Push()
    {
        (bool, int)? result = null;
        NetworkAPI.UpdateUserData(GuestId, Manager.UserData!, (ok, status) => result = (ok, status));
        RunUntil(() => result.HasValue, "the push answer");
        return result!.Value;
    }

    /// <summary>The server's copy of the record, read with a fresh client and token of this device.</summary>
    public UserData ServerRecord()
    {
        using var http = new HttpClient { BaseAddress = ServerAddress };
        var tokenRequest = new HttpRequestMessage(HttpMethod.Get, ApiPaths.JwtToken(GuestId));
        tokenRequest.Headers.Add(ProtocolHeaders.Credential, Starsling.Player.PlayerIdentityStore.Store.GetString(GuestCredential.PreferenceKey));
        var token = Unwrap(http.Send(tokenRequest));
        var get = new HttpRequestMessage(HttpMethod.Get, ApiPaths.GetUserData(null, GuestId, 1, "0123456789abcdef0123456789abcdef"));
        get.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return UserDataJson.Parse(Unwrap(http.Send(get)));
    }

    public void Dispose()
    {
        StopServer();
        Scene.Clear();
        Scene.SetActive(null);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Unwrap(HttpResponseMessage response)
    {
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {body}");
        Assert.True(ResponsePacket.TryParse(body, out var packet));
        return packet!.ReturnValue ?? string.Empty;
    }
}
