using Starsling.Tests.Net;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Starsling.Engine.Platform;
using Starsling.Net;
using Starsling.Player;
using Starsling.Server;
using Starsling.Services.Analytics;

namespace Starsling.Tests.Services;

/// <summary>The event log's batches reaching the real game server on 127.0.0.1, only while the player allows it.</summary>
public sealed class AnalyticsSendingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder and starts with an
    /// empty database.
    /// </summary>
    private readonly string serverDir = Directory.CreateTempSubdirectory("starsling-analytics-server-").FullName;
    private StarslingServerHandle? server;

    public AnalyticsSendingTests()
    {
    }

    public void Dispose()
    {
        FirebaseManager.Shutdown();
        FirebaseManager.Uploader = null;
        AnalyticsSettings.Store = static () => Preferences.Shared;
        server?.StopAsync().GetAwaiter().GetResult();
        ServerEndpoint.Use((Uri?)null);
        SqliteConnection.ClearAllPools();
        Directory.Delete(serverDir, recursive: true);
    }

    private GameSceneHarness BootOnline(bool sending)
    {
        server = StarslingServer.StartAsync(new StarslingServerOptions { DataDirectory = serverDir, LogRequests = false, PasswordHashIterations = TestPasswords.Iterations })
            .WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        var h = GameSceneHarness.Boot(server: server.BaseAddress, waitForBoot: false,
            prepare: p => p.SetInt(AnalyticsSettings.SendingKey, sending ? 1 : 0));
        AnalyticsSettings.Store = static () => Preferences.Shared; // read the choice from this player's store
        h.WaitFor(() => h.Game.Initialized && h.Game.TokenIssued && FirebaseManager.IsReady, "the online start-up");

        return h;
    }

    /// <summary>The event names the server stored, oldest first.</summary>
    private List<string> StoredEvents()
    {
        // Opens a read-only, unpooled connection for each look, so no handle stays on the file the
        // server is writing.
        using var db = new SqliteConnection($"Data Source={Path.Combine(serverDir, "starsling.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT event_name FROM analytics_events ORDER BY event_id";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    /// <summary>Runs frames (the uploads go through the main loop) until the server holds <paramref name="count"/> events or time runs out.</summary>
    private List<string> RunUntilStored(GameSceneHarness h, int count, double seconds) => RunUntilStored(h, s => s.Count >= count, seconds);

    /// <summary>
    /// Running out of time is not a failure here: the list found so far is returned and the
    /// caller's assertion decides. The database is read once before the first frame, so a condition
    /// already met returns at once.
    /// </summary>
    private List<string> RunUntilStored(GameSceneHarness h, Func<List<string>, bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        var stored = StoredEvents();
        while (!done(stored) && watch.Elapsed.TotalSeconds < seconds)
        {
            h.Frames();
            Thread.Sleep(2);
            stored = StoredEvents();
        }

        return stored;
    }

    [Fact]
    public void With_sending_on_the_events_reach_the_server_for_the_players_token()
    {
        using var h = BootOnline(sending: true);
        Assert.IsType<ServerAnalyticsUploader>(FirebaseManager.Uploader);
        string[] play = [AnalyticsEvents.PlayStart, AnalyticsEvents.StageClear(1), AnalyticsEvents.GameOver(1)];
        foreach (var name in play)
        {
            FirebaseManager.SendEvent(name);
        }

        // The boot's own events (the equipped skin) come first; each event arrives once, in order. (No flush here:
        // the uploads go through the main loop, which only the frames below run.)
        var stored = RunUntilStored(h, s => s.Contains(AnalyticsEvents.GameOver(1)), 20);
        Assert.Equal(play, stored.TakeLast(3));
        // Each name in this run is expected once, so a repeated name would mean that an event was
        // uploaded twice.
        Assert.Equal(stored.Count, stored.Distinct().Count());
    }

    [Fact]
    public void With_sending_off_nothing_leaves_the_machine_and_turning_it_on_sends_only_what_follows()
    {
        using var h = BootOnline(sending: false);
        FirebaseManager.SendEvent(AnalyticsEvents.PlayStart);
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(5)));
        // The count of 1 should never be reached, so this runs frames for the full 1.5 seconds and
        // gives a wrong upload time to arrive.
        Assert.Empty(RunUntilStored(h, 1, 1.5));

        AnalyticsSettings.IsSendingEnabled = true;
        FirebaseManager.SendEvent(AnalyticsEvents.Retry(1));
        // Exactly one event is expected: the PlayStart from before the switch must not be sent
        // afterwards.
        Assert.Equal([AnalyticsEvents.Retry(1)], RunUntilStored(h, 1, 20));
    }
}
