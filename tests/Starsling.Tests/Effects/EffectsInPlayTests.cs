/*
 * Runs the pooled effects inside the booted game scene, where the pools, play field and cameras
 * are the game's own. The constructor boots a fresh harness for a test and Dispose takes it down.
 * The tests start play, lend effects through their Create methods, the ship's static methods or
 * EffectHost, advance frames, then look at the pools' activated lists and at the transforms. An
 * effect sits under the play field while lent and under its pool's container once given back, so
 * parent and list membership together show which state it is in.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Gameplay.Items;
using Starsling.Tests.Core;
using Starsling.UI.Effects;
using Starsling.Core.Pools;

namespace Starsling.Tests.Effects;

/// <summary>The pooled effects in the game's real scene: lent by the pool manager under the play field, drawn, returned.</summary>
public sealed class EffectsInPlayTests : IDisposable
{
    private readonly GameSceneHarness game = GameSceneHarness.Boot();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Sums the batch counts of the draw list over textures whose names mark them as effect
    /// pictures. A picture adds six to the sum, so the result is a count of vertices or indices and
    /// not of quads. It is therefore useful as a difference between two moments.
    /// </summary>
    private int EffectQuadsDrawn()
    {
        var root = game.Scene.FindObjectOfType<UIRoot>()!;
        var n = 0;
        foreach (var batch in root.DrawList.Batches)
        {
            if (batch.Texture is { } t && (t.Name.StartsWith("Atlases/Effect", StringComparison.Ordinal) ||
                                           t.Name.StartsWith("Effect/efx_bound_", StringComparison.Ordinal)))
            {
                n += batch.Count;
            }
        }

        return n;
    }

    [Fact]
    public void A_pick_up_and_a_bounce_at_the_ship_show_on_the_field_and_go_back_to_the_pools()
    {
        game.StartPlay();
        var pools = ObjectPoolManager.Instance!;
        var at = game.Ufo!.Transform.Position;
        // Taken before the effects are made, so that effect pictures already on the field do not
        // count towards the later check.
        var before = EffectQuadsDrawn();

        var item = ItemGetEffect.Create(at)!;
        var bounce = BoundEffect.Create(at)!;
        game.Frames(3);

        Assert.Contains(item, pools.ActivatedItemGetEffectList);
        Assert.Contains(bounce, pools.ActivatedBoundEffectList);
        Assert.True(item.UpSprite!.IsVisibleOnScreen);
        Assert.True(bounce.EffectTexture!.IsVisibleOnScreen);
        // Four sparks and one flash are five pictures at six apiece, so the sum must rise by at
        // least 30.
        Assert.True(EffectQuadsDrawn() >= before + 5 * 6, "the four sparks and the flash are drawn");
        var fieldCamera = UICamera.FindFor(item.Transform);
        Assert.NotNull(fieldCamera);
        Assert.Same(fieldCamera, UICamera.FindFor(game.Ufo.Transform));

        game.Seconds(1f);
        Assert.DoesNotContain(item, pools.ActivatedItemGetEffectList);
        Assert.DoesNotContain(bounce, pools.ActivatedBoundEffectList);
        Assert.False(item.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_one_shot_field_effects_come_from_their_pools_go_back_when_done_and_play_again_from_their_start()
    {
        game.StartPlay();
        var pools = ObjectPoolManager.Instance!;
        // Lending has to wait until the pools are filled; a copy made on demand would spoil the
        // zero ExtraCount checks at the end of the test.
        game.RunUntil(() => pools.WarpEffectPool.MaxAmount == pools.WarpEffectPool.IdleCount + pools.WarpEffectPool.ActivatedCount &&
                            pools.ShieldDestroyEffectPool.IdleCount == ObjectPoolManager.ShieldDestroyEffectPoolCount, 60, "pools filled");
        var field = EffectHost.PlayField()!;
        var at = game.Ufo!.Transform.Position;
        Starsling.Gameplay.UFO.CreateWarpEffect(at);
        Starsling.Gameplay.UFO.CreateShieldDestroyEffect(at);
        var warp = Assert.Single(pools.WarpEffectPool.ActivatedList);
        var shards = Assert.Single(pools.ShieldDestroyEffectPool.ActivatedList);
        Assert.All(new Component[] { warp, shards }, e => Assert.Same(field.Transform, e.Transform.Parent));
        Assert.Equal(at, warp.Transform.Position);
        game.Frames(2);
        Assert.True(shards.Shards!.ParticleCount > 0);

        game.Seconds(2f);
        Assert.Empty(pools.WarpEffectPool.ActivatedList);
        Assert.Empty(pools.ShieldDestroyEffectPool.ActivatedList);
        Assert.False(warp.GameObject.ActiveSelf);
        Assert.Same(pools.WarpEffectPool.Container!.Transform, warp.Transform.Parent);

        // Lent again: the copy given back last, from its first frame and a fresh burst.
        Starsling.Gameplay.UFO.CreateWarpEffect(at);
        Starsling.Gameplay.UFO.CreateShieldDestroyEffect(at);
        // Getting the same object back rests on the pool lending the copy returned last. That
        // reuse is the point here: a different copy would start from frame 0 without proving that
        // the old one was rewound.
        Assert.Same(warp, Assert.Single(pools.WarpEffectPool.ActivatedList));
        Assert.Same(shards, Assert.Single(pools.ShieldDestroyEffectPool.ActivatedList));
        Assert.True(warp.EffectAnim!.IsPlaying);
        Assert.Equal(0, warp.EffectAnim.Frame);
        game.Frames(2);
        Assert.True(shards.Shards.ParticleCount > 0);

        // A stage line the ship crossed is armed again when it is lent for a later stage.
        var line = Assert.IsType<StageLineEffect>(EffectHost.GetOneShotEffect(field, ObjectPoolManager.StageLineEffectPath));
        // Switching the trigger off by hand puts the line in the state it has after a crossing,
        // without flying the ship through it. The line then goes through its pool and Begin must
        // switch the trigger on again.
        line.LineTrigger!.Enabled = false;
        EffectHost.FreeOneShotEffect(line);
        Assert.DoesNotContain(line, pools.StageLinePool.ActivatedList);
        var again = Assert.IsType<StageLineEffect>(EffectHost.GetOneShotEffect(field, ObjectPoolManager.StageLineEffectPath));
        Assert.Same(line, again);
        again.Begin();
        Assert.True(again.LineTrigger!.Enabled);
        Assert.All(new[] { pools.WarpEffectPool.ExtraCount, pools.ShieldDestroyEffectPool.ExtraCount, pools.StageLinePool.ExtraCount }, n => Assert.Equal(0, n));
    }

    [Fact]
    public void Collecting_an_item_in_play_bursts_its_sparks_where_it_was()
    {
        game.StartPlay();
        var pools = ObjectPoolManager.Instance!;
        var items = new List<Item>();
        game.Scene.FindObjectOfType<UIRoot>()!.GameObject.GetComponentsInChildren(items);
        var item = items.First(i => i.IsDeployed && i.GameObject.ActiveInHierarchy);
        // Read before Acquire, so the expected spot does not depend on what collecting does to the
        // item's transform.
        var at = item.Transform.Position;

        item.Acquire();
        Assert.Single(pools.ActivatedItemGetEffectList);
        var sparks = pools.ActivatedItemGetEffectList[0];
        Assert.Equal(at, sparks.Transform.Position);
        game.Frames(5);
        Assert.True(sparks.IsRunning);
        // FinalAlpha and LossyScale take the parents into account, so a spark hidden or shrunk by
        // something above it would fail here even if its own values were right.
        Assert.True(sparks.UpSprite!.FinalAlpha > 0.5f, $"spark alpha {sparks.UpSprite.FinalAlpha}");
        Assert.True(sparks.UpSprite.Transform.LossyScale.X > 0.5f);
    }
}
