/*
 * Checks how tweens and coroutines react when their owner is deactivated, suspended or killed as
 * part of a subtree. Each test builds a scene first, starts tweens on new objects, and advances
 * time only through Run, in fixed 0.02 s frames. Fader gives a tween an alpha to drive and Blinker
 * a coroutine that counts its resumes, so a held or stopped owner shows as a value that no longer
 * changes.
 */
using System.Collections;
using System.Numerics;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;

namespace Starsling.Engine.Tests.Tweens;

/// <summary>Tweens live as their owner's coroutines do: deactivation ends both, a popup's suspension holds both.</summary>
public sealed class TweenLifetimeTests
{
    private const float Frame = 0.02f;

    private sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    private sealed class Blinker : Component
    {
        public int Ticks { get; private set; }

        /// <summary>
        /// Ticks once per resume and has no end of its own, so Ticks stands still only while the
        /// coroutine is held or after it is stopped.
        /// </summary>
        public IEnumerator Blink()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    private static void Run(Engine.Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.RunFrame(Frame);
        }
    }

    [Theory]
    [InlineData(false)] // the object itself
    [InlineData(true)]  // its parent (a pooled piece returned under its pool's inactive container)
    public void Deactivating_the_owner_kills_its_tweens_and_stops_its_coroutines_for_good(bool viaParent)
    {
        var scene = new Engine.Scene(new ManualClock());
        var pool = new GameObject("Pool");
        var piece = new GameObject("Block");
        piece.Transform.SetParent(pool.Transform, false);
        var fader = piece.AddComponent<Fader>();
        var blinker = piece.AddComponent<Blinker>();
        var completed = 0;
        var pulse = piece.Transform.TweenScale(2f, 0.2f).SetPingPong();
        var fade = fader.TweenAlpha(0f, 1f).OnComplete(() => completed++);
        blinker.StartCoroutine(blinker.Blink());
        // Five frames are 0.1 s, which leaves both the 0.2 s pulse and the 1 s fade unfinished
        // when the owner is deactivated.
        Run(scene, 5);

        (viaParent ? pool : piece).SetActive(false);
        var scale = piece.Transform.LocalScale;
        var alpha = fader.Alpha;
        var ticks = blinker.Ticks;
        Run(scene, 10);
        (viaParent ? pool : piece).SetActive(true);
        // 60 frames are 1.2 s, longer than the whole fade, so a tween that came back to life would
        // reach its end and raise the completed count.
        Run(scene, 60);

        Assert.True(pulse.IsKilled && fade.IsKilled);
        Assert.Equal(0, completed);
        Assert.Equal(scale, piece.Transform.LocalScale);
        Assert.Equal(alpha, fader.Alpha);
        Assert.Equal(ticks, blinker.Ticks);
        Assert.False(Tweener.IsTweening(piece));
    }

    [Fact]
    public void A_tween_on_an_inactive_object_does_not_start()
    {
        var scene = new Engine.Scene(new ManualClock());
        var piece = new GameObject("Block");
        piece.SetActive(false);

        var tween = piece.Transform.TweenScale(2f, 0.1f);
        piece.SetActive(true);
        // Ten frames are 0.2 s, twice the tween's length; a tween merely waiting for activation
        // would have changed the scale by now.
        Run(scene, 10);

        Assert.True(tween.IsKilled);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
    }

    [Fact]
    public void Kill_all_reaches_the_subtree_that_suspend_reaches()
    {
        var scene = new Engine.Scene(new ManualClock());
        var popup = new GameObject("Popup");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(popup.Transform, false);
        var fader = panel.AddComponent<Fader>();
        var outside = new GameObject("Hud");

        var own = popup.Transform.TweenScale(2f, 1f);
        var child = fader.TweenAlpha(0f, 1f);
        var other = outside.Transform.TweenScale(2f, 1f);
        Run(scene, 5);

        scene.Tweener.Suspend(popup);
        Assert.True(own.IsSuspended && child.IsSuspended && !other.IsSuspended);
        // A suspended tween still counts as tweening; only finishing or killing it ends that.
        Assert.True(Tweener.IsTweening(popup));
        scene.Tweener.Resume(popup);
        Assert.False(own.IsSuspended || child.IsSuspended);

        // Returns how many tweens it stopped: the popup's own scale and the fade on the panel
        // below it.
        Assert.Equal(2, Tweener.KillAll(popup));
        Assert.True(own.IsKilled && child.IsKilled && other.IsActive);
        Assert.False(Tweener.IsTweening(popup));
    }

    [Fact]
    public void A_suspended_popup_holds_its_tweens_and_coroutines_and_both_go_on_from_where_they_were()
    {
        var scene = new Engine.Scene(new ManualClock());
        var popup = new GameObject("Popup");
        var fader = popup.AddComponent<Fader>();
        var blinker = popup.AddComponent<Blinker>();
        var fade = fader.TweenAlpha(0f, 1f);
        blinker.StartCoroutine(blinker.Blink());
        Run(scene, 10);
        var alpha = fader.Alpha;
        var ticks = blinker.Ticks;

        scene.Tweener.Suspend(popup);
        // Tweens and coroutines are held by separate runners, so a popup has to be suspended, and
        // later resumed, in both.
        scene.Coroutines.Suspend(popup);
        Run(scene, 20);
        Assert.Equal(alpha, fader.Alpha);
        Assert.Equal(ticks, blinker.Ticks);

        scene.Tweener.Resume(popup);
        scene.Coroutines.Resume(popup);
        Run(scene, 5);
        Assert.True(fader.Alpha < alpha && fade.IsActive);
        // One tick for each of the 5 frames since resuming; the 20 held frames are not made up.
        Assert.Equal(ticks + 5, blinker.Ticks);
    }

    [Fact]
    public void Completing_a_subtree_reaches_every_tween_even_when_an_on_complete_stops_another()
    {
        var scene = new Engine.Scene(new ManualClock());
        var popup = new GameObject("Popup");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(popup.Transform, false);
        var fader = panel.AddComponent<Fader>();
        var done = new List<string>();
        // Declared ahead of its tween because grow's callback captures the variable. The callback
        // first runs inside KillAll, after the assignment below, so the null is not seen.
        Tween? fade = null;
        var grow = popup.Transform.TweenScale(2f, 1f).OnComplete(() =>
        {
            done.Add("grow");
            fade!.Kill();
        });
        var spin = popup.Transform.TweenRotationZ(90f, 1f).OnComplete(() => done.Add("spin"));
        fade = fader.TweenAlpha(0f, 1f).OnComplete(() => done.Add("fade"));
        // Two frames are 0.04 s of 1 s, so no tween completes before KillAll does it.
        Run(scene, 2);

        var stopped = Tweener.KillAll(popup, complete: true);

        // The fade completes or is killed first, depending on which the walk reaches first; nothing runs twice.
        Assert.True(grow.IsComplete && spin.IsComplete && !fade.IsActive);
        Assert.Equal(2f, popup.Transform.LocalScale.X, 4);
        Assert.Equal(90f, popup.Transform.LocalAngleZ, 3);
        Assert.Equal(done.Count, done.Distinct().Count());
        Assert.Equal(fade.IsComplete ? 3 : 2, done.Count);
        // The count covers only tweens that KillAll completed itself: a fade killed from grow's
        // callback is left out, giving 2 instead of 3.
        Assert.Equal(done.Count, stopped);
    }
}
