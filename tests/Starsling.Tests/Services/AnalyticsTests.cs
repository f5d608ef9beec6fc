/*
 * Checks the event log's files and the batches it hands to an uploader, using a temporary folder
 * and a clock moved by hand. FakeUploader keeps what it is offered and answers as the test tells
 * it to. Events are read back after Flush, which waits for the pending work. FirebaseManager and
 * AnalyticsSettings are static, so Dispose shuts the log down and puts both back before deleting
 * the folder.
 */
using System.Text.Json;
using Starsling.Engine.Platform;
using Starsling.Services.Analytics;
using Starsling.Tests.Core;

namespace Starsling.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests from sharing files. The folder is not created here, which is why
    /// Dispose asks whether it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "starsling-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Two seconds before midnight: with a second between events, the first two fall on the 24th
    /// and the rest on the 25th.
    /// </summary>
    private readonly StepClock clock = new(new DateTimeOffset(2026, 12, 24, 23, 59, 58, TimeSpan.Zero));

    public void Dispose()
    {
        FirebaseManager.Shutdown();
        FirebaseManager.Uploader = null;
        AnalyticsSettings.Store = static () => Preferences.Shared;
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Time stands still until a test sets Now, so time stamps and retry pauses can be checked
    /// exactly.
    /// </summary>
    private sealed class StepClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;

        /// <summary>
        /// With UTC as the local zone, the day does not depend on the machine running the tests.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private sealed class FakeUploader : IAnalyticsUploader
    {
        public List<List<string>> Batches { get; } = new();

        public bool Accept { get; set; } = true;

        public Task<bool> UploadAsync(IReadOnlyList<string> lines, CancellationToken cancel)
        {
            // Uploads may come from another thread. The lines are copied, so the record keeps each
            // batch as it was offered, refused ones included.
            lock (Batches)
            {
                Batches.Add(lines.ToList());
            }

            return Task.FromResult(Accept);
        }
    }

    private static List<JsonElement> ReadLines(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public async Task A_whole_play_is_written_line_by_line_with_time_and_session_and_early_events_are_dropped()
    {
        FirebaseManager.SendEvent(AnalyticsEvents.PlayStart); // before the log is ready: dropped for good
        await FirebaseManager.InitializeIn(folder, clock);
        Assert.True(FirebaseManager.IsReady);

        string[] play =
        [
            AnalyticsEvents.PlayStart, AnalyticsEvents.StageClear(1), AnalyticsEvents.PlayPause,
            AnalyticsEvents.PlayContinueRevive, AnalyticsEvents.GameOver(1), AnalyticsEvents.PlayCount(1),
            AnalyticsEvents.UpgradeBooster(3, 5), AnalyticsEvents.Retry(1),
        ];
        foreach (var name in play)
        {
            FirebaseManager.SendEvent(name);
            clock.Now = clock.Now.AddSeconds(1); // the last events fall on the next day
        }

        // The files are read only after the flush; before it, events may still be waiting to be
        // written.
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(5)));
        var first = ReadLines(Path.Combine(folder, "events-2026-12-24.jsonl"));
        var second = ReadLines(Path.Combine(folder, "events-2026-12-25.jsonl"));
        var all = first.Concat(second).ToList();
        Assert.Equal(2, first.Count);
        Assert.Equal(play, all.Select(l => l.GetProperty("event").GetString()));
        // Numbers run from 1 to 8 across both files: the event dropped before the start took none,
        // and the new day does not restart the count.
        Assert.Equal(Enumerable.Range(1, play.Length).Select(i => (long)i), all.Select(l => l.GetProperty("seq").GetInt64()));
        Assert.All(all, l => Assert.Equal(FirebaseManager.SessionId, l.GetProperty("session").GetString()));
        Assert.Equal(32, FirebaseManager.SessionId.Length);
        Assert.Equal("2026-12-24T23:59:58.000Z", first[0].GetProperty("time").GetString());
        // The eighth event comes seven seconds after the first: 23:59:58 + 7 s is 00:00:05 on the
        // next day.
        Assert.Equal("2026-12-25T00:00:05.000Z", second[^1].GetProperty("time").GetString());
    }

    /// <summary>
    /// Three digits is a minimum: 7 is padded to 007, while 1234 is kept whole.
    /// </summary>
    [Theory]
    [InlineData(7, "StageClear_007")]
    [InlineData(1234, "StageClear_1234")]
    public void Stage_numbers_have_at_least_three_digits(int stage, string expected) =>
        Assert.Equal(expected, AnalyticsEvents.StageClear(stage));

    [Fact]
    public void Numbered_names_follow_the_catalogue()
    {
        // Padding depends on the name: the booster number 3 stays as it is and the level 5 becomes
        // 005; skin and music numbers are not padded.
        Assert.Equal("Upgrade_Booster_3_005", AnalyticsEvents.UpgradeBooster(3, 5));
        Assert.Equal("Equip_Skin_12", AnalyticsEvents.EquipSkin(12));
        Assert.Equal("Equip_Music_4", AnalyticsEvents.EquipMusic(4));
        Assert.Equal("Unlock_Skin_3", AnalyticsEvents.UnlockSkin(3));
        Assert.Equal("GameOver_020", AnalyticsEvents.GameOver(20));
        Assert.Equal("PlayCount_050", AnalyticsEvents.PlayCount(50));
        Assert.Equal("Retry_001", AnalyticsEvents.Retry(1));
    }

    [Fact]
    public async Task A_new_log_reads_the_sending_choice_from_the_store_it_starts_with()
    {
        // A later scene may come with another preferences store: the choice kept for the previous one must not leak.
        var first = new Preferences(Path.Combine(folder, "first.json"));
        var second = new Preferences(Path.Combine(folder, "second.json"));
        var current = first;
        // The lambda reads the variable at each call, so assigning current later switches the
        // store without setting Store again.
        AnalyticsSettings.Store = () => current;
        AnalyticsSettings.IsSendingEnabled = true;

        current = second;
        await FirebaseManager.InitializeIn(Path.Combine(folder, "analytics"), clock);

        // The first store said yes, the second says nothing, and without a stored choice sending
        // is off.
        Assert.False(AnalyticsSettings.IsSendingEnabled);
    }

    [Fact]
    public async Task Nothing_is_sent_until_the_player_turns_sending_on_and_a_refused_batch_goes_with_the_next()
    {
        var prefs = new Preferences(Path.Combine(folder, "prefs.json"));
        AnalyticsSettings.Store = () => prefs;
        var uploader = new FakeUploader();
        FirebaseManager.Uploader = uploader;
        await FirebaseManager.InitializeIn(Path.Combine(folder, "analytics"), clock);

        FirebaseManager.SendEvent("A");
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(5)));
        Assert.Empty(uploader.Batches);
        Assert.False(AnalyticsSettings.IsSendingEnabled);

        AnalyticsSettings.IsSendingEnabled = true;
        // Read through a new Preferences object, so the choice must have reached the file and not
        // just memory.
        Assert.Equal(1, new Preferences(Path.Combine(folder, "prefs.json")).GetInt(AnalyticsSettings.SendingKey));
        uploader.Accept = false;
        FirebaseManager.SendEvent("B");
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(5)));

        // Refused: the next events wait out a pause that doubles with each refusal, then go with the refused one.
        FirebaseManager.SendEvent("C");
        // C falls inside the pause after the first refusal, so it is written to disk but not
        // offered to the uploader.
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(5)));
        // One pause has now passed, so B, C and D are offered together; they are refused as well,
        // and the next pause is twice as long.
        clock.Now += AnalyticsEventLog.FirstRetryPause;
        FirebaseManager.SendEvent("D");
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(5)));
        clock.Now += AnalyticsEventLog.FirstRetryPause;
        // The uploader would accept now, yet E still waits, because only half of the doubled pause
        // has passed.
        uploader.Accept = true;
        FirebaseManager.SendEvent("E");
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(5)));
        // This completes the doubled pause, and F takes everything held back along with it.
        clock.Now += AnalyticsEventLog.FirstRetryPause;
        FirebaseManager.SendEvent("F");
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(5)));

        var events = uploader.Batches.Select(b => b.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList()).ToList();
        // Three uploads for five events sent with the choice on. A is missing from all of them,
        // since turning sending on does not reach back.
        Assert.Equal([["B"], ["B", "C", "D"], ["B", "C", "D", "E", "F"]], events);
        // All six events, A among them, are on disk once: refusals and the sending choice have no
        // effect on what is written.
        Assert.Equal(6, Directory.GetFiles(Path.Combine(folder, "analytics"), "events-*.jsonl").Sum(f => File.ReadAllLines(f).Length));
    }
}
