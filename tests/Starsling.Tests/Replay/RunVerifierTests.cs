using Starsling.Core.Diagnostics;
using Starsling.Engine;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Testing;

namespace Starsling.Tests.Replay;

public sealed class RunVerifierTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_recorded_timed_run_verifies_with_its_own_outcome_whatever_score_it_claims()
    {
        var played = new List<(LogLevel Level, string Text)>();
        InputRecording recording;
        using (Log.CaptureOnThisThread(played))
        {
            recording = ScriptedRuns.Record(41, RunMode.TimeAttack, giveUpAt: 400);
        }

        var recorded = recording.Outcome!.Value;
        Assert.True(recorded.Frames >= 100, $"a run of {recorded.Frames} frames is too short to tell anything");

        // The check's replay keeps its play notices out of the log of the process it runs in (a game's built-in
        // server checks its player's runs), where they would read as runs played; the run itself logs its end.
        var replayed = new List<(LogLevel Level, string Text)>();
        RunCheck check;
        using (Log.CaptureOnThisThread(replayed))
        {
            check = RunVerifier.Verify(recording, 10_000, Budget);
        }

        Assert.True(check.Verified, check.Error);
        Assert.Equal(recorded, check.Outcome);
        Assert.Contains(played, l => l.Text.StartsWith("Timed run over", StringComparison.Ordinal));
        Assert.DoesNotContain(replayed, l => l.Level == LogLevel.Notice);

        // The claim is the recording's text: a forged score changes nothing of what the replay computes.
        recording.Outcome = recorded with { Score = recorded.Score * 100 + 5000, Coins = 999 };
        var forged = RunVerifier.Verify(InputRecording.Parse(recording.ToText()), 10_000, Budget);
        Assert.True(forged.Verified, forged.Error);
        Assert.Equal(recorded, forged.Outcome);
    }

    [Fact]
    public void A_whole_time_attack_run_replays_the_same_with_placeholder_assets_as_with_decoded_ones()
    {
        // Ended by the clock, not given up: every stage line, pick-up and sound of a real run is on the way.
        var recording = ScriptedRuns.Record(1, RunMode.TimeAttack, giveUpAt: int.MaxValue);
        Assert.False(recording.Frames.Exists(f => f.GiveUp));
        Assert.True(recording.Frames.Count >= 4500, $"the run ended after {recording.Frames.Count} frames, before its time was out");

        var decoded = RunVerifier.Verify(recording, 12_000, Budget, decodeAssets: true);
        var placeholders = RunVerifier.Verify(recording, 12_000, Budget, decodeAssets: false);
        Assert.True(decoded.Verified, decoded.Error);
        Assert.True(placeholders.Verified, placeholders.Error);
        Assert.Equal(recording.Outcome, decoded.Outcome);
        Assert.Equal(decoded.Outcome, placeholders.Outcome);
        Assert.Equal(decoded.FramesPlayed, placeholders.FramesPlayed);
    }

    [Fact]
    public void A_recording_that_does_not_reproduce_or_breaks_a_limit_is_refused_with_its_reason()
    {
        var recording = ScriptedRuns.Record(42, RunMode.TimeAttack, giveUpAt: 300);
        var frames = recording.Frames.Count;
        var firstPress = recording.Frames.FindIndex(f => f.Pressed);
        Assert.True(firstPress >= 0);

        // The first aim a few pixels to the side, to its release. The ship flies elsewhere; depending on where it is
        // when the run is given up, its end comes at the recorded frame on another path, or later.
        var moved = Copy(recording);
        for (var i = firstPress + 1; i <= firstPress + 2; i++)
        {
            moved.Frames[i] = moved.Frames[i] with { X = moved.Frames[i].X + 3f };
        }
        var cut = Copy(recording);
        cut.Frames.RemoveRange(frames - 20, 20);
        var longer = Copy(recording);
        longer.Frames.AddRange(Enumerable.Repeat(longer.Frames[^1], 50));
        var noResult = Copy(recording);
        noResult.Outcome = null;

        var tampered = RunVerifier.Verify(moved, 10_000, Budget);
        Assert.Contains(tampered.Failure, new[] { RunCheckFailure.PathDiffers, RunCheckFailure.NotEnded, RunCheckFailure.EndedEarly });
        Assert.Null(tampered.Outcome);

        var cases = new (InputRecording Recording, int MaxFrames, RunCheckFailure Failure)[]
        {
            (cut, 10_000, RunCheckFailure.NotEnded),
            (longer, 10_000, RunCheckFailure.EndedEarly),
            (noResult, 10_000, RunCheckFailure.NoResult),
            (recording, frames - 1, RunCheckFailure.TooManyFrames),
        };
        foreach (var (input, maxFrames, failure) in cases)
        {
            var check = RunVerifier.Verify(input, maxFrames, Budget);
            Assert.False(check.Verified);
            Assert.Equal(failure, check.Failure);
            Assert.Null(check.Outcome);
            Assert.NotEmpty(check.Error);
        }

        var late = RunVerifier.Verify(recording, 10_000, TimeSpan.Zero);
        Assert.Equal(RunCheckFailure.Timeout, late.Failure);
    }

    [Fact]
    public void Reading_a_recording_refuses_frames_past_the_limit_before_making_them()
    {
        const string head = "starsling-replay 1\nseed 5\nview 540 960\nboosters 0\n";
        Assert.Equal(11, InputRecording.Parse(head + "f 1 2 -\n= 10\n", 11).Frames.Count);
        foreach (var body in new[] { "f 1 2 -\n= 2000000000\n", "frames 12\nf 1 2 -\n", "f 1 2 -\n= 10\nf 1 2 H\n", "f 1 2 -\n= -3\n" })
        {
            var e = Assert.Throws<InvalidDataException>(() => InputRecording.Parse(head + body, 11));
            Assert.Contains("line", e.Message, StringComparison.Ordinal);
        }
    }

    private static InputRecording Copy(InputRecording recording) => InputRecording.Parse(recording.ToText());
}
