/*
 * Checks that seeded randomness is repeatable, first on RandomGenerator alone and then on the
 * field laid out by a booted game, and that ObjectPoolManager resets the copies it lends. The
 * game-level tests boot through GameSceneHarness and dispose it when they finish.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Tests.Core;
using Starsling.Core.Randomness;
using Starsling.Core.Pools;

namespace Starsling.Tests.Core;

public sealed class RandomAndPoolTests
{
    [Fact]
    public void The_generator_repeats_its_sequence_for_a_seed_and_keeps_its_bounds()
    {
        var a = new RandomGenerator(77);
        var b = new RandomGenerator(77);
        var other = new RandomGenerator(78);
        var differs = false;
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(-3, 4);
            Assert.Equal(x, b.Range(-3, 4));
            // The upper bound is exclusive, so Range(-3, 4) yields -3 to 3.
            Assert.InRange(x, -3, 3);
            var f = a.NextFloat();
            Assert.Equal(f, b.NextFloat());
            // 0.99999994 is the largest float below 1, so this excludes 1 itself.
            Assert.InRange(f, 0f, 0.99999994f);
            differs |= other.Range(-3, 4) != x;
            // Draws a float here as well, so that all three generators have made the same calls.
            other.NextFloat();
        }

        Assert.True(differs);
        // An empty range returns its lower bound.
        Assert.Equal(5, a.Range(5, 5));
        var seen = new bool[7];
        // With 7 values, 700 draws give about 100 of each, and the fixed seed makes the outcome
        // the same on every run.
        for (var i = 0; i < 700; i++)
        {
            seen[a.Range(0, 7)] = true;
        }

        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void The_same_seed_lays_out_the_same_field()
    {
        List<string?> Layout(long seed)
        {
            using var h = GameSceneHarness.Boot(seed: seed);
            h.StartPlay();
            // ToList reads the names before the harness is disposed on return.
            return h.Controller.Field!.Patterns.Select(p => p.Data?.Filename).ToList();
        }

        var first = Layout(5);
        Assert.Equal(3, first.Count);
        Assert.Equal(first, Layout(5));
    }

    [Fact]
    public void A_pooled_copy_is_lent_at_its_parent_origin_with_unit_scale_whatever_it_had_before()
    {
        using var h = GameSceneHarness.Boot(editor: true, waitForBoot: false);
        var pools = ObjectPoolManager.Instance!;
        var parent = new GameObject(h.Scene, "Parent");
        parent.Transform.Position = new Vector3(300f, -40f, 0f);
        var effect = pools.GetItemGetEffect(parent)!;
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.Same(parent.Transform, effect.Transform.Parent);
        // Spoils scale and position on purpose, so the next loan shows whether the pool resets
        // them.
        effect.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        effect.Transform.LocalPosition = new Vector3(10f, 10f, 0f);
        pools.FreeItemGetEffect(effect);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.DoesNotContain(effect, pools.ActivatedItemGetEffectList);

        var again = pools.GetItemGetEffect(parent)!;
        Assert.Same(effect, again);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);
        Assert.Equal(parent.Transform.Position, again.Transform.Position);

        // A holder under a deactivated parent stays lent until it is freed while active.
        var holder = pools.GetBlockHolder(parent)!;
        parent.SetActive(false);
        pools.FreeBlockHolder(holder);
        Assert.Contains(holder, pools.ActivatedBlockHolderList);
        parent.SetActive(true);
        // Counted just before the two frees, which together may add only one idle copy.
        var idle = pools.BlockPool.IdleCount;
        pools.FreeBlockHolder(holder);
        pools.FreeBlockHolder(holder);
        Assert.DoesNotContain(holder, pools.ActivatedBlockHolderList);
        Assert.Equal(idle + 1, pools.BlockPool.IdleCount);
    }
}
