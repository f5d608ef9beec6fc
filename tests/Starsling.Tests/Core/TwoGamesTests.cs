using Starsling.Bot;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Gameplay.Replay;
using Starsling.Net;
using Starsling.Player;
using Starsling.Services.Analytics;
using Starsling.UI.Effects;

namespace Starsling.Tests.Core;

/// <summary>
/// Two real games in one process, each booted on its own thread with its own seed and data folder and played to
/// the end of a run at the same time: each ends exactly as it does when it plays alone, and nothing of one (coins,
/// the record, analytics events, the server clock, random draws, effects) reaches the other.
/// </summary>
public sealed class TwoGamesTests
{
    /// <summary>What one game ends with, read on its own thread.</summary>
    private sealed record Ending(
        RunOutcome Outcome, long Coins, float Best, string Events, bool EventsOwnSession, string Session, TimeSpan ServerClockOffset,
        int[] Draws, int Sounds, string DataDir, string[] DataFiles);

    private static List<string> ReadEvents() =>
        Directory.GetFiles(FirebaseManager.EventLog!.Folder).Order(StringComparer.Ordinal).SelectMany(File.ReadAllLines).ToList();

    private static Ending Play(long seed, int serverSecondsAhead)
    {
        using var game = new BotGame(seed);
        // Events sent before the analytics log is ready are dropped: wait for it, so both games count every event
        // (those of the boot race the log's start): the run's own events are compared.
        Assert.True(SpinWait.SpinUntil(() => FirebaseManager.IsReady, TimeSpan.FromSeconds(20)));
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(10)));
        var before = ReadEvents();
        var sounds = 0;
        EffectHost.PlaySound = _ => sounds++;
        TimeManager.SetTimeDiff(DateTimeOffset.UtcNow.AddSeconds(serverSecondsAhead).ToString("o"));
        var outcome = game.PlayRun(seed, 0) ?? throw new InvalidOperationException("The run did not end.");
        Assert.True(FirebaseManager.Flush(TimeSpan.FromSeconds(10)));
        var lines = ReadEvents();
        var own = lines.All(l => l.Contains(FirebaseManager.SessionId, StringComparison.Ordinal));
        var names = string.Join(' ', lines.Skip(before.Count).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        var draws = Enumerable.Range(0, 8).Select(_ => game.Game.RandomGenerator!.Range(0, 1_000_000)).ToArray();
        var dir = game.Headless.DataDir;
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal).ToArray();
        return new Ending(outcome, CoinManager.GetCoinAmount(), DataManager.GetHighScore(), names, own, FirebaseManager.SessionId,
            TimeManager.Diff, draws, sounds, dir, files);
    }

    /// <summary>Everything an ending must share with the same game played alone, named so a difference says what it is.</summary>
    private static string Comparable(Ending e) =>
        $"outcome {e.Outcome}, coins {e.Coins}, best {e.Best}, events {e.Events}, draws {string.Join(' ', e.Draws)}, " +
        $"sounds {e.Sounds}, files {string.Join(' ', e.DataFiles)}";

    [Fact]
    public void Two_games_on_two_threads_play_as_each_plays_alone_and_share_nothing()
    {
        var alone3 = Play(3, 60);
        var alone8 = Play(8, -3600);

        Ending? side3 = null;
        Ending? side8 = null;
        using var start = new Barrier(2);
        var first = new Thread(() => { start.SignalAndWait(); side3 = Play(3, 60); });
        var second = new Thread(() => { start.SignalAndWait(); side8 = Play(8, -3600); });
        first.Start();
        second.Start();
        first.Join();
        second.Join();

        foreach (var (alone, side) in new[] { (alone3, side3!), (alone8, side8!) })
        {
            Assert.Equal(Comparable(alone), Comparable(side));
            Assert.True(side.EventsOwnSession);
            Assert.Equal(alone.ServerClockOffset.TotalSeconds, side.ServerClockOffset.TotalSeconds, 0);
        }

        // The two differ where their seeds and servers do, so a crossing would show.
        Assert.NotEqual(side3!.Outcome, side8!.Outcome);
        Assert.NotEqual(side3.Draws, side8.Draws);
        Assert.NotEqual(side3.Session, side8.Session);
        Assert.NotEqual(side3.DataDir, side8.DataDir);
        Assert.True(side3.Coins > 0 && side8.Coins > 0 && side3.Sounds > 0 && side8.Sounds > 0);
        Assert.True(side3.Events.Length > 0 && side8.Events.Length > 0, "each run clears stages, which the analytics log records");
        Assert.InRange(side3.ServerClockOffset.TotalSeconds, 55, 65);
        Assert.InRange(side8.ServerClockOffset.TotalSeconds, -3605, -3595);
    }
}
