/*
 * Pins down the arithmetic of tweens: loops, replacement, suspension, time scales, delay, restart,
 * pause, ownership, keys and easing curves. Most tests move an object 8 units along X in 1 s, so
 * each 1/8 s frame adds exactly one unit and expected values can be counted in frames. Run
 * advances the harness's scene and X reads the position back. The easing test needs no scene and
 * evaluates the curves directly.
 */
using System.Numerics;
using Starsling.Engine.Testing;
using Starsling.Engine.Tweens;

namespace Starsling.Engine.Tests.Tweens;

public sealed class TweenTests
{
    // 1/8 s frames add up exactly, so loop boundaries fall on frames.
    private const float Frame = 0.125f;

    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so each gets its
    /// own harness and scene.
    /// </summary>
    private readonly SceneHarness harness = new() { FrameSeconds = Frame };

    private sealed class Fader : Component, IAlphaTarget, IFillTarget
    {
        public float Alpha { get; set; } = 1f;

        public float FillAmount { get; set; }
    }

    private Engine.Scene scene => harness.Scene;

    private void Run(int frames) => harness.Frames(frames);

    private static float X(GameObject go) => go.Transform.LocalPosition.X;

    [Fact]
    public void Restart_loops_carry_overshoot_and_complete_once_with_the_end_value()
    {
        var go = new GameObject("g");
        var completed = 0;
        go.Transform.TweenLocalPosition(new Vector3(8, 0, 0), 1f).SetLoops(3).OnComplete(() => completed++);
        var seen = new List<float>();
        // 25 normal frames and one double-length frame make 3.375 s, past the 3 s that three loops
        // take, so the last values show the tween resting at its end.
        for (var i = 0; i < 26; i++)
        {
            scene.RunFrame(i == 7 ? 0.25f : Frame);
            seen.Add(X(go));
        }

        // Frame 8 ends at 1.125 s: the long frame's overshoot carries into the second loop.
        Assert.Equal(new[] { 1f, 2, 3, 4, 5, 6, 7, 1, 2 }, seen.Take(9));
        Assert.Equal(8f, seen[^1]);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(-1, 10, 6f, true)] // 1.25 s into an endless ping-pong: a quarter of the way back
    [InlineData(-1, 18, 2f, true)] // 2.25 s: a quarter into the third loop, forwards again
    [InlineData(2, 24, 0f, false)] // two loops end where they started
    [InlineData(3, 40, 8f, false)] // three loops end at the far end
    public void Ping_pong_alternates_direction(int loops, int frames, float expected, bool stillActive)
    {
        var go = new GameObject("g");
        var tween = go.Transform.TweenLocalPosition(new Vector3(8, 0, 0), 1f).SetLoops(loops, LoopType.PingPong);
        // The finite rows run past their end, 24 frames being 3 s for a 2 s tween and 40 being 5 s
        // for a 3 s one, so the final value has to hold.
        Run(frames);
        Assert.Equal(expected, X(go), 4);
        Assert.Equal(stillActive, tween.IsActive);
    }

    [Fact]
    public void Kill_replacement_and_kill_all_on_target()
    {
        var go = new GameObject("g");
        var fader = go.AddComponent<Fader>();
        var other = new GameObject("other");
        var completions = new List<string>();
        var first = go.Transform.TweenLocalPosition(new Vector3(8, 0, 0), 1f).OnComplete(() => completions.Add("first"));
        var scale = go.Transform.TweenScale(2f, 1f);
        var alpha = fader.TweenAlpha(0f, 1f);
        var untouched = other.Transform.TweenLocalPosition(new Vector3(8, 0, 0), 1f);
        Run(2);

        // A second position tween replaces the first, which stops where it was without its callback.
        var second = go.Transform.TweenLocalPosition(new Vector3(-8, 0, 0), 1f);
        Assert.True(first.IsKilled);
        Assert.True(scale.IsActive);
        Run(1);
        // The new tween starts where the first one stopped, at 2 after two frames, and covers an
        // eighth of the way to -8: 2 - 1.25 = 0.75.
        Assert.Equal(2f + (-8f - 2f) * 0.125f, X(go), 4);

        second.Kill();
        // A repeated Kill must change nothing and raise no error.
        second.Kill();
        var stoppedAt = X(go);
        Run(2);
        Assert.Equal(stoppedAt, X(go));

        Assert.True(Tweener.IsTweening(go));
        // The scale sits on the transform and the alpha on a component, yet both belong to the
        // object. The position tween killed above is no longer counted, hence 2.
        Assert.Equal(2, Tweener.KillAll(go));
        Assert.False(scale.IsActive || alpha.IsActive);
        Assert.False(Tweener.IsTweening(go));
        Assert.True(untouched.IsActive);
        Assert.Empty(completions);

        // Killing with completion jumps to the end and calls back.
        Tweener.KillAll(other.Transform, complete: true);
        Assert.Equal(8f, X(other));
    }

    [Fact]
    public void Suspended_subtree_resumes_where_it_stopped()
    {
        var popup = new GameObject("popup");
        var child = new GameObject("child");
        child.Transform.SetParent(popup.Transform);
        var fader = child.AddComponent<Fader>();
        var outside = new GameObject("outside");
        var held = fader.TweenAlpha(0f, 1f);
        outside.Transform.TweenLocalPosition(new Vector3(8, 0, 0), 1f);
        Run(2);

        Tweener.For(scene).Suspend(popup);
        Assert.False(held.IsPlaying);
        Run(4);
        // The alpha stays at its value after two frames, 1 - 2 × 0.125, while the object outside
        // the popup goes on to 6.
        Assert.Equal(0.75f, fader.Alpha, 4);
        Assert.Equal(6f, X(outside), 4);

        Tweener.For(scene).Resume(popup);
        Run(1);
        Assert.Equal(0.625f, fader.Alpha, 4);
    }

    /// <summary>
    /// Four frames are 0.5 s, or 4 units at full speed. The distance is 4 × the game scale (taken
    /// as 1 in real time) × the tween's own scale, so a game scale of 0.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1f, 0f)]
    [InlineData(0f, true, 1f, 4f)]
    [InlineData(0.5f, false, 1f, 2f)]
    [InlineData(1f, false, 0.5f, 2f)]
    [InlineData(1f, true, 0f, 0f)]
    public void Game_or_real_time_and_per_tween_time_scale(float gameScale, bool realTime, float tweenScale, float expected)
    {
        scene.Time.TimeScale = gameScale;
        var go = new GameObject("g");
        go.Transform.TweenLocalPosition(new Vector3(8, 0, 0), 1f).SetRealtime(realTime).SetTimeScale(tweenScale);
        Run(4);
        Assert.Equal(expected, X(go), 4);
    }

    [Fact]
    public void Delay_holds_the_target_and_the_start_value_is_read_when_it_ends()
    {
        var go = new GameObject("g");
        var tween = go.Transform.TweenLocalPosition(new Vector3(8, 0, 0), 1f).SetDelay(0.5f);
        Run(2);
        // Moved halfway through the 4-frame delay: the tween must neither overwrite this nor start
        // from the old 0.
        go.Transform.LocalPosition = new Vector3(4, 0, 0);
        Run(2);
        Assert.Equal(4f, X(go), 4);
        Assert.Equal(new Vector3(4, 0, 0), tween.StartValue);
        Run(4);
        // Half the duration has passed since the delay ended, so X is halfway from 4 to 8.
        Assert.Equal(6f, X(go), 4);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_value_even_after_completion()
    {
        var go = new GameObject("g");
        var completed = 0;
        var tween = go.Transform.TweenLocalPosition(new Vector3(8, 0, 0), 0.5f).OnComplete(() => completed++);
        Run(6);
        Assert.True(tween.IsComplete);
        Assert.Equal(8f, X(go));

        tween.Restart();
        // Restart writes the start value at once, before another frame runs.
        Assert.Equal(0f, X(go));
        Assert.True(tween.IsActive);
        Run(1);
        Assert.Equal(2f, X(go), 4);
        Run(3);
        // The callback survives the restart and runs again at the second completion.
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Pause_holds_and_play_goes_on()
    {
        var go = new GameObject("g");
        var tween = go.Transform.TweenRotationZ(360f, 1f);
        Run(2);
        tween.Pause();
        Run(3);
        Assert.Equal(90f, go.Transform.LocalAngleZ, 2);
        tween.Play();
        Run(2);
        // Only the 4 frames played count, 4 × 0.125 s; the 3 paused ones add nothing.
        Assert.Equal(0.5, tween.Elapsed, 6);
        // A half turn may be read back as 180 or -180, so only its size is compared.
        Assert.Equal(180f, MathF.Abs(go.Transform.LocalAngleZ), 2);
    }

    [Fact]
    public void A_destroyed_owner_drops_its_tweens_and_callbacks_may_start_new_tweens()
    {
        var go = new GameObject("g");
        var fader = go.AddComponent<Fader>();
        var fill = fader.TweenFill(1f, 0.25f);
        var chained = false;
        // The first fill ends after 2 frames and its callback starts the fill back to 0, which
        // needs 2 more; the 4 frames below cover both.
        fill.OnComplete(() => fader.TweenFill(0f, 0.25f).OnComplete(() => chained = true));
        Run(4);
        Assert.True(chained);
        Assert.Equal(0f, fader.FillAmount);

        var doomed = go.Transform.TweenScale(3f, 1f);
        go.Destroy();
        Run(2);
        Assert.True(doomed.IsKilled);
        Assert.Equal(0, Tweener.For(scene).Count);
    }

    [Fact]
    public void Any_float_with_a_key_replaces_by_key()
    {
        var value = 0f;
        var key = new object();
        var a = Tweener.To(() => value, v => value = v, 10f, 1f, key);
        // Shares a's key and therefore kills it, while the tween without a key neither replaces
        // nor is replaced.
        var b = Tweener.To(() => value, v => value = v, 20f, 1f, key);
        var unkeyed = Tweener.To(() => 0f, _ => { }, 1f, 1f);
        Assert.True(a.IsKilled);
        Assert.True(b.IsActive && unkeyed.IsActive);
        Run(4);
        Assert.Equal(10f, value, 4);
    }

    [Fact]
    public void Every_ease_runs_from_zero_to_one_and_known_points_hold()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Only the InOut curves are checked at the midpoint; for any other ease Linear is
            // evaluated in its place, because those curves need not pass through 0.5 there.
            Assert.Equal(0.5f, Easing.Evaluate(ease.ToString().StartsWith("InOut", StringComparison.Ordinal) ? ease : Ease.Linear, 0.5f), 4);
        }

        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InCubic, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        // The bounce first touches 1 at 1/2.75 of the time and then dips to 0.75 at 1.5/2.75, the
        // middle of the second arc.
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 1f / 2.75f), 4);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutBounce, 1.5f / 2.75f), 4);
    }
}
