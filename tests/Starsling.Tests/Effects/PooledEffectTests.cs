/*
 * Checks the bounce and item spark effects against small pools, frame by frame. Create lends a
 * copy under the field, and the copy gives itself back when its time on the game clock is over. A
 * frame is 0.02 s, so the expected frame counts follow from the durations and TimeScale stretches
 * or stops them. The tests first run some frames so that the pools hold their copies, since
 * ExtraCount is expected to stay at zero at normal speed.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Tests.Core;
using Starsling.UI.Effects;

namespace Starsling.Tests.Effects;

public sealed class PooledEffectTests : IDisposable
{
    private readonly EffectScene fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Bounce_shows_its_ten_frames_and_returns_to_the_pool_after_half_a_game_second()
    {
        fx.Frames(12);
        var effect = BoundEffect.Create(new Vector3(100f, 300f, 0f))!;
        Assert.Same(fx.Field.Transform, effect.Transform.Parent);
        Assert.Equal(new Vector3(100f, 300f, 0f), effect.Transform.Position);
        var names = new List<string>();
        var frames = 0;
        while (effect.IsRunning && frames < 100)
        {
            var name = effect.EffectTexture!.MainTexture!.Name;
            // A name is added when it differs from the last one, so the list gives the order of
            // pictures without their lengths. A picture coming back later would be added again and
            // fail the comparison.
            if (names.Count == 0 || names[^1] != name)
            {
                names.Add(name);
            }

            Assert.Equal(new Vector2(192f, 192f), effect.EffectTexture.Size);
            fx.Frames(1);
            frames++;
        }

        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Effect/efx_bound_{i:D2}"), names);
        // 25 frames of 0.02 s are half a second, which gives the ten pictures 2.5 frames each on
        // average.
        Assert.Equal(25, frames);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Empty(fx.BoundPool.ActivatedList);
        Assert.Same(fx.BoundPool.Container!.Transform, effect.Transform.Parent);
    }

    [Fact]
    public void Ten_bounces_in_a_row_use_ten_copies_and_a_pause_holds_them()
    {
        fx.Frames(12);
        var effects = new HashSet<BoundEffect>();
        for (var i = 0; i < 10; i++)
        {
            // The set drops a copy that is lent twice, so a count of ten proves ten different
            // objects.
            effects.Add(BoundEffect.Create(Vector3.Zero)!);
        }

        Assert.Equal(10, effects.Count);
        Assert.Equal(0, fx.BoundPool.ExtraCount);

        fx.Scene.Time.TimeScale = 0f;
        fx.Frames(100);
        Assert.All(effects, e => Assert.True(e.IsRunning));

        fx.Scene.Time.TimeScale = 1f;
        fx.Frames(25);
        Assert.All(effects, e => Assert.False(e.IsRunning));
        Assert.Equal(10, fx.BoundPool.IdleCount);
    }

    [Fact]
    public void Item_sparks_fly_shrink_and_fade_then_return_after_duration_and_a_tenth()
    {
        fx.Frames(22);
        var effect = ItemGetEffect.Create(new Vector3(-50f, 80f, 0f))!;
        effect.Duration = 0.4f;
        effect.Distance = 100f;
        // Create has already started the sparks with their own settings. Begin starts them again,
        // so the new duration and distance apply from the first frame.
        effect.Begin();
        Assert.Equal(Vector3.Zero, effect.UpSprite!.Transform.LocalPosition);
        Assert.Equal(1f, effect.UpSprite.Alpha);

        // Ten frames are 0.2 s, half of the 0.4 s duration, so distance, scale and alpha all stand
        // halfway: 50 of 100 units and 0.5.
        fx.Frames(10);
        Assert.Equal(50f, effect.UpSprite.Transform.LocalPosition.Y, 2);
        Assert.Equal(-50f, effect.DownSprite!.Transform.LocalPosition.Y, 2);
        Assert.Equal(-50f, effect.LeftSprite!.Transform.LocalPosition.X, 2);
        Assert.Equal(50f, effect.RightSprite!.Transform.LocalPosition.X, 2);
        Assert.Equal(0.5f, effect.RightSprite.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, effect.RightSprite.Alpha, 3);
        // Half a duration in, the flip has swung to 90° about the vertical axis.
        var turned = Vector3.Transform(Vector3.UnitX, effect.UpSprite.Transform.LocalRotation);
        Assert.Equal(0f, turned.X, 3);

        // The tenth in the test's name is a tenth of a second, not of the duration: 0.4 + 0.1 =
        // 0.5 s, or 25 frames. After 10 + 14 = 24 the effect still runs and the next frame ends
        // it.
        fx.Frames(14);
        Assert.True(effect.IsRunning);
        fx.Frames(1);
        Assert.False(effect.IsRunning);
        Assert.Empty(fx.ItemPool.ActivatedList);
    }

    [Fact]
    public void A_long_play_leaves_no_effect_out_and_the_pools_stop_growing_after_the_first_busy_spell()
    {
        fx.Frames(25);
        var random = new Random(7);

        // Bounces every third frame and pick-ups every second one at full speed stay within the pools' sizes.
        Play(1000, random, slowMotion: false);
        // A bounce lasts 25 frames and a new one comes every third, so at most nine overlap,
        // within the pool's ten.
        Assert.Equal(0, fx.BoundPool.ExtraCount + fx.ItemPool.ExtraCount);

        // Slow motion stretches every effect five times, so a busy spell needs more copies once; the same spell
        // over and over takes no more.
        Play(400, random, slowMotion: true);
        var bound = fx.BoundPool.MaxAmount;
        var item = fx.ItemPool.MaxAmount;
        Play(4000, random, slowMotion: true);
        Assert.Equal(bound, fx.BoundPool.MaxAmount);
        Assert.Equal(item, fx.ItemPool.MaxAmount);

        fx.Scene.Time.TimeScale = 1f;
        fx.Frames(50);
        Assert.Empty(fx.BoundPool.ActivatedList);
        Assert.Empty(fx.ItemPool.ActivatedList);
        Assert.Equal(bound, fx.BoundPool.IdleCount);
        Assert.Equal(item, fx.ItemPool.IdleCount);
    }

    /// <summary>
    /// In slow motion the scale follows a cycle of 400 frames: 0 to 49 at 0.2, 50 to 59 stopped,
    /// the rest at full speed. Effects are still created during the stop, so they pile up there.
    /// Calls of 400 and 4000 frames therefore cover one cycle and ten equal ones, which makes the
    /// pool sizes comparable.
    /// </summary>
    private void Play(int frames, Random random, bool slowMotion)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            if (frame % 3 == 0)
            {
                BoundEffect.Create(new Vector3(random.Next(-400, 400), frame, 0f));
            }

            if (frame % 2 == 0)
            {
                ItemGetEffect.Create(new Vector3(random.Next(-400, 400), frame, 0f));
            }

            // Aiming slows the game down, the pause popup stops it.
            fx.Scene.Time.TimeScale = !slowMotion ? 1f : frame % 400 < 50 ? 0.2f : frame % 400 < 60 ? 0f : 1f;
            fx.Frames(1);
        }
    }
}
