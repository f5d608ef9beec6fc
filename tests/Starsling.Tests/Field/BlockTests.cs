/*
 * Deploys block patterns in a field scene and checks how blocks stand, glide, freeze, shoot,
 * collide and break. Most tests take their block from DeployOne, step frames of 0.02 s and read
 * the block's transform and flags, or the contact names noted by a probe body. Glide, shooter and
 * freeze timings are given in real seconds and turned into frame counts, 50 to a second.
 * Time.TimeScale and GameController.Instance are static, so state set by one test could reach
 * another; Dispose puts the time scale back to 1.
 */
using System.Numerics;
using Starsling.Engine.Physics;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.Gameplay.Patterns;
using Starsling.Tests.Core;
using static Starsling.Tests.Field.FieldScene;

namespace Starsling.Tests.Field;

/// <summary>
/// xUnit runs the classes of one collection one after the other, which keeps them from changing the
/// static time scale and game controller under each other.
/// </summary>
[Collection(CoreSceneCollection.Name)]
public sealed class BlockTests : IDisposable
{
    private readonly FieldScene s = new();

    public void Dispose()
    {
        Time.TimeScale = 1f;
        s.Dispose();
    }

    /// <summary>
    /// Deploys a pattern with a single entry, so the block wanted is the active child of holder 0.
    /// </summary>
    private Block DeployOne(BlockPatternData entry) =>
        s.Deploy(Pattern(1, entry)).BlockHolders[0].ActivatedBlock!;

    [Fact]
    public void Holders_show_exactly_one_kind_and_refuse_an_index_outside_their_children()
    {
        var blocks = s.Pools.GetBlockHolder(s.Field.PatternLoader!.GameObject)!;
        blocks.Initialize(3, new Vector3(5f, 6f, 0f));
        Assert.Equal([false, false, false, true, false, false, false, false, false, false],
            blocks.Blocks.Select(b => b.GameObject.ActiveSelf));
        Assert.Same(blocks.Blocks[3], blocks.ActivatedBlock);
        Assert.Equal(new Vector3(5f, 6f, 0f), blocks.Transform.LocalPosition);
        // The holder has ten children, so 3 is valid while 10 and -1 lie just outside. The
        // exception's message is the bare holder name.
        Assert.Equal("BlockHolder", Assert.Throws<InvalidOperationException>(() => blocks.Initialize(10)).Message);
        Assert.Equal("BlockHolder", Assert.Throws<InvalidOperationException>(() => blocks.Initialize(-1)).Message);

        var items = s.Pools.GetItemHolder(s.Field.PatternLoader.GameObject)!;
        Assert.Equal(7, items.Items.Length);
        Assert.Equal("ItemHolder", Assert.Throws<InvalidOperationException>(() => items.Initialize(7)).Message);
        // The last valid index of the seven items, next to the refused 7.
        items.Initialize(6);
        Assert.Equal("ItemClock", items.ActivatedItem!.GameObject.Name);
    }

    [Fact]
    public void A_block_without_glide_or_spin_stays_exactly_where_its_entry_puts_it()
    {
        var block = DeployOne(Block(101, 120, -40, 1.3f, 30));
        s.Frames(100);
        Assert.Equal(new Vector3(120f, -40f, 0f), block.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.3f), block.Transform.LocalScale);
        Assert.Equal(30f, block.Transform.LocalAngleZ, 3);
    }

    [Fact]
    public void The_glide_runs_in_real_time_there_and_back_and_a_freeze_holds_it()
    {
        var block = DeployOne(Block(302, 0, 0, 1f, 0, range: 200, duration: 2f, moveAngle: 90));
        // Slowing the game clock to a fifth shows that the glide ignores it. One leg of 200 units
        // takes 2 s, so 50 frames cover 100 units: up to 100 and 200, then back to 100 and 0.
        Time.TimeScale = 0.2f;
        var ys = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            s.Frames(50);
            ys.Add(block.Transform.LocalPosition.Y);
        }

        Assert.Equal(new[] { 100f, 200f, 100f, 0f }, ys.Select(y => MathF.Round(y)));
        Assert.Equal(0f, block.Transform.LocalPosition.X, 3);

        Time.TimeScale = 1f;
        s.Frames(25);
        var held = block.Transform.LocalPosition;
        block.FreezeBlock();
        s.Frames(50);
        Assert.Equal(held, block.Transform.LocalPosition);
        block.UnfreezeBlock();
        s.Frames(25);
        Assert.NotEqual(held, block.Transform.LocalPosition);
    }

    [Fact]
    public void A_thaw_returns_the_entry_scale_even_when_it_interrupts_the_shrink()
    {
        var block = DeployOne(Block(101, 0, 0, 1.5f));
        block.FreezeBlock();
        s.Frames(30);
        // A frozen block shrinks to 80 percent of its entry scale: 1.5 x 0.8 = 1.2.
        Assert.Equal(1.2f, block.Transform.LocalScale.X, 4);

        block.UnfreezeBlock();
        s.Frames(3);
        // Freezing again after three frames of thaw, then thawing after four more, catches the
        // block between sizes. The scale to return to must come from the entry; taking it from the
        // current size would leave the block a little smaller after each round.
        block.FreezeBlock();
        s.Frames(4);
        Assert.InRange(block.Transform.LocalScale.X, 1.2f, 1.5f);
        block.UnfreezeBlock();
        s.Frames(30);
        Assert.Equal(new Vector3(1.5f), block.Transform.LocalScale);
    }

    [Fact]
    public void A_shooter_on_screen_fires_every_one_and_a_half_seconds_and_only_its_beam_cuts()
    {
        var block = DeployOne(Block(121, 0, -100, 1f, 0));
        var probe = s.AddProbe(new Vector2(0f, 200f), "Target");
        var on = new List<int>();
        // Frames count from 1 to 160, enough for two shots: the charge ends at 0.8 s or frame 40,
        // and again 75 frames later at 115. The beam stays on for 0.3 s, about 15 frames.
        for (var frame = 1; frame <= 160; frame++)
        {
            s.Frames(1);
            if (block.IsLaserOn)
            {
                on.Add(frame);
            }
        }

        // Charge 0.8 s, fire 0.3 s (the beam cuts), retract 0.3 s, wait; a cycle is 1.5 s (75 frames).
        Assert.InRange(on[0], 40, 42);
        Assert.InRange(on.Count(f => f < 75), 14, 16);
        Assert.InRange(on.First(f => f > 75), 115, 117);
        // One entry per shot shows that the beam meets the probe once each time it comes on. The
        // charge and the retraction add none.
        Assert.Equal(["Laser", "Laser"], probe.Triggers);
        Assert.Empty(probe.Collisions);
    }

    [Fact]
    public void A_shooter_off_screen_stops_with_its_glow_at_full_size_and_starts_again_from_the_charge()
    {
        var block = DeployOne(Block(121, 0, 0, 1f, 0));
        // 45 frames are 0.9 s, inside the firing window from frame 40 to 55, so the camera leaves
        // while the beam is on.
        s.Frames(45);
        Assert.True(block.IsLaserOn);

        s.Field.GameCamera!.Transform.LocalPosition = new Vector3(0f, 5000f, 0f);
        s.Frames(2);
        Assert.False(block.IsShooterActive);
        Assert.False(block.IsLaserOn);
        Assert.True(block.BeforeShootEffectSprite!.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, block.BeforeShootEffectSprite.Transform.LocalScale);
        s.Frames(100);
        Assert.False(block.IsLaserOn);

        s.Field.GameCamera.Transform.LocalPosition = Vector3.Zero;
        var firstOn = 0;
        // Stops at the first lit frame; 0 means the beam did not come on and fails the range. A
        // shooter resuming where it left off would fire well before frame 40.
        for (var frame = 1; frame <= 60 && firstOn == 0; frame++)
        {
            s.Frames(1);
            firstOn = block.IsLaserOn ? frame : 0;
        }

        Assert.InRange(firstOn, 40, 43);
    }

    [Fact]
    public void A_shooter_deployed_while_frozen_waits_for_the_thaw_before_it_fires()
    {
        s.Field.SetPatternData([Pattern(1, Block(121, 0, 0, 1f, 0)), Pattern(100, Item(3, 0, 0))]);
        // The freeze has to start before the field deploys the pattern, since the test is about a
        // block that is frozen from its first moment.
        GameController.Instance!.StartFreezeMode(1f);
        s.Field.InitializeBeforeGameStart();
        s.Field.Follow(1550f);
        var shooter = s.Field.Patterns[0].BlockHolders[0].ActivatedBlock!;
        Assert.True(shooter.IsFrozen);
        var firstOn = 0;
        // One second of freeze is 50 frames and the charge 40 more, so the beam is due near frame
        // 90. Charging during the freeze would bring it on much earlier.
        for (var frame = 1; frame <= 150 && firstOn == 0; frame++)
        {
            s.Frames(1);
            firstOn = shooter.IsLaserOn ? frame : 0;
        }

        // One real second of freeze, then the charge from the start.
        Assert.InRange(firstOn, 88, 95);
        Assert.False(shooter.IsFrozen);
    }

    [Fact]
    public void The_flame_ring_turns_at_180_degrees_a_second_on_screen_even_on_a_spinning_block()
    {
        var block = DeployOne(Block(411, 0, 0, 1f, 40, spin: 45));
        var ring = block.FireBlockEffectSprite!.Transform;
        s.Frames(1);
        var start = ring.AngleZ;
        s.Frames(25);
        // Brings the difference into 0 to 360, so a turn past the full circle still counts. From
        // 300 to 30 the difference is -270, and adding 360 gives 90. Half a second at 180 degrees
        // a second is that same 90.
        var turned = ((ring.AngleZ - start) % 360f + 360f) % 360f;
        Assert.Equal(90f, turned, 1);
        Assert.NotEqual(40f, block.Transform.LocalAngleZ);
    }

    [Fact]
    public void An_editor_placement_draws_every_value_within_the_kind_s_ranges()
    {
        var holder = s.Pools.GetBlockHolder(s.Field.PatternLoader!.GameObject)!;
        var spec = s.Game.BlockSpecManager!.FindSpecByID(302);
        holder.Initialize(spec.BlockIndex);
        var block = holder.ActivatedBlock!;
        // The centre must keep half the picture's width and height away from the edges of a field
        // 1024 wide and 1280 high. The unscaled size is used, whatever scale is drawn.
        var halfW = block.Sprite!.Width / 2f;
        var halfH = block.Sprite.Height / 2f;
        // The values are drawn anew on each call, so repeating it gives a value outside its range
        // more chances to show.
        for (var i = 0; i < 40; i++)
        {
            block.Initialize(spec);
            var d = block.Data!;
            Assert.Same(spec, block.Spec);
            Assert.InRange(d.PosX, -(512f - halfW), 512f - halfW);
            Assert.InRange(d.PosY, -(640f - halfH), 640f - halfH);
            Assert.InRange(d.Scale, spec.ScaleMin, spec.ScaleMax);
            Assert.InRange(d.Angle, spec.AngleMin, spec.AngleMax);
            Assert.InRange(d.MovementRange, spec.MovementRangeMin, spec.MovementRangeMax);
            Assert.InRange(d.MovementAngle, spec.MovementAngleMin, spec.MovementAngleMax);
            Assert.InRange(d.MovementDuration, spec.MovementDurationMin, spec.MovementDurationMax);
            Assert.Equal(0, d.RotationSpeed); // the kind's spin range ends at 0
            Assert.Equal(new Vector3(d.PosX, d.PosY, 0f), block.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(101, "Meteor_01", false, ContactKind.Meteor)]
    [InlineData(102, "MeteorBar", false, ContactKind.Meteor)]
    [InlineData(202, "MetalBar", false, ContactKind.Other)]
    [InlineData(111, "FireBlock_01", false, ContactKind.Fire)]
    [InlineData(211, "FireBlock_02", false, ContactKind.Fire)]
    [InlineData(121, "Shooter", false, ContactKind.Other)]
    [InlineData(9001, "WormholeIn", true, ContactKind.WormholeIn)]
    [InlineData(9002, "WormholeOut", true, ContactKind.WormholeOut)]
    public void Each_kind_is_met_by_the_name_the_ship_reads(int id, string name, bool trigger, ContactKind kind)
    {
        Assert.Equal(kind, ContactNames.Classify(name));
        // Beside the start area, which the probe would cross in the middle.
        DeployOne(Block(id, 320, 200, 1f, 0));
        var probe = s.AddProbe(new Vector2(320f, -200f));
        // The probe starts 400 units below the block and at 1200 units a second needs about a
        // third of a second, well within the 30 frames.
        probe.Body.Velocity = new Vector2(0f, 1200f);
        s.Frames(30);
        if (trigger)
        {
            Assert.Equal([name], probe.Triggers);
            Assert.Empty(probe.Collisions);
        }
        else
        {
            Assert.Equal([name], probe.Collisions);
            Assert.Empty(probe.Triggers);
        }
    }

    [Fact]
    public void A_meteor_counts_one_contact_per_bounce()
    {
        DeployOne(Block(101, 320, 200, 1f, 0));
        var probe = s.AddProbe(new Vector2(320f, -100f));
        // The bounce throws the probe back off the meteor, so the second launch makes a new
        // contact instead of prolonging the first.
        probe.GetComponent<CircleCollider2D>()!.SharedMaterial = new PhysicsMaterial2D { Bounciness = 0.4f };
        probe.Body.Velocity = new Vector2(0f, 1500f);
        s.Frames(50);
        Assert.Equal(["Meteor_01"], probe.Collisions);
        Assert.True(probe.Body.Velocity.Y < 0f);

        probe.Body.Velocity = new Vector2(0f, 1500f);
        s.Frames(50);
        Assert.Equal(["Meteor_01", "Meteor_01"], probe.Collisions);
    }

    [Fact]
    public void A_pattern_exits_through_its_first_WarpOut_and_a_pattern_without_one_has_no_exit()
    {
        // Two exits stand around the entry, at indexes 0 and 2, so the result shows that the order
        // of entries decides.
        var pair = s.Deploy(Pattern(2, Block(9002, -300, 300), Block(9001, 0, -300), Block(9002, 300, 300)));
        Assert.Same(pair.BlockHolders[0].ActivatedBlock, pair.GetWormholeOutBlock());
        var entry = pair.BlockHolders[1].ActivatedBlock!;
        Assert.Same(pair, entry.GetComponentInParent<BlockHolder>()!.GetComponentInParent<PatternHolder>());

        var lonely = s.Deploy(Pattern(2, Block(9001, 0, 0)), 5000f);
        Assert.Null(lonely.GetWormholeOutBlock());
    }

    [Fact]
    public void A_meteor_smashed_in_fever_scores_switches_off_and_leaves_its_debris()
    {
        var block = DeployOne(Block(301, 50, 60));
        var before = GameController.Instance!.BonusScore;
        block.DestroyOnFeverMode();
        Assert.False(block.GameObject.ActiveSelf);
        Assert.Equal(before + block.Spec!.DestroyScore, GameController.Instance.BonusScore);
        Assert.True(block.DestroyEffect!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(50f, 60f, 0f), block.DestroyEffect.Transform.LocalPosition);
        // The holder must stay active because the debris belongs to it and not to the block.
        // Switching the holder off would hide the debris along with the block.
        Assert.True(block.GetComponentInParent<BlockHolder>()!.GameObject.ActiveSelf);
    }
}
