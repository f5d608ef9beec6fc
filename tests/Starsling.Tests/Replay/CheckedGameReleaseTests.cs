using System.Runtime.CompilerServices;
using Starsling.Core.Boot;
using Starsling.Engine;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Testing;

namespace Starsling.Tests.Replay;

/// <summary>
/// Run alone: games of other tests running at the same time keep timers and requests of their own, and a collection
/// under way while this one looks would blur what it is asked.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CheckedGameCollection
{
    public const string Name = "Checked games, alone";
}

[Collection(CheckedGameCollection.Name)]
public sealed class CheckedGameReleaseTests
{
    [Fact]
    public void A_checked_game_leaves_nothing_holding_it_once_disposed()
    {
        // A server checks runs all day: each game it boots must be collectable as soon as its check returns, with
        // no handler on a process-wide event, timer or worker keeping the scene (and all its objects) alive.
        var recording = ScriptedRuns.Record(43, RunMode.TimeAttack, giveUpAt: 200);
        var scenes = Enumerable.Range(0, 3).Select(_ => PlayAndDispose(recording)).ToList();
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.All(scenes, scene => Assert.False(scene.IsAlive, "a disposed check's scene is still reachable"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayAndDispose(InputRecording recording)
    {
        var previous = Scene.Active;
        var game = HeadlessGame.Boot(RunVerifier.GameOptions(recording, decodeAssets: false));
        try
        {
            using var director = new PlayRunDirector(game.Scene);
            director.RequestReplay(recording);
            game.Harness.RunUntil(() => director.Outcome is not null, "the replay's end", 2_000);
            return new WeakReference(game.Scene);
        }
        finally
        {
            game.Dispose();
            Scene.SetActive(previous);
        }
    }
}
