/*
 * Checks how the play field lays patterns ahead of the camera, replaces those left below it, and
 * keeps its stage counting through fever and revive. Tests set the layout up with
 * InitializeBeforeGameStart, raise the camera with Follow and step a frame so the field can react.
 * Expected heights are built from the same few distances, measured from the camera at a reset
 * point: the game start, a fever's start or end, or a revive. Other tests cover the camera's shake
 * and star layers, the return of pooled holders, and the choice of patterns from a replaced
 * library.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Gameplay.Patterns;
using Starsling.Tests.Core;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Field;

public sealed class PlayFieldTests : IDisposable
{
    // The field reads the safe area's height that the UI root last measured (about 1820 for a 9:16 view).
    private static float SafeH => Starsling.UI.UIController.SafeAreaSize.Y;

    // The first pattern's centre lies (safe height + 1280) / 2 above the camera at a reset point.
    private static float FirstY => (SafeH + 1280f) / 2f;
    /// <summary>
    /// Patterns reach 640 units above and below their centres, so centres 1664 apart leave 384
    /// units between neighbours.
    /// </summary>
    private const float Step = 1280f * 1.3f;
    /// <summary>
    /// This comes on top of Step: the centres of a closer and the next stage's first pattern lie
    /// 1664 + 1920 = 3584 apart.
    /// </summary>
    private const float StageGap = 1280f * 1.5f;

    private readonly FieldScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Lists the patterns from oldest to newest, so one assertion can compare a whole layout.
    /// </summary>
    private (int Level, float Y)[] Deployed() =>
        s.Field.Patterns.Select(p => (p.Data!.Level, p.Transform.LocalPosition.Y)).ToArray();

    /// <summary>Raises the camera until the oldest pattern has gone below the view and been replaced.</summary>
    private void PassOldest()
    {
        var oldest = s.Field.Patterns[0];
        var top = oldest.Transform.LocalPosition.Y + 640f;
        // With a safe height of 1820 and the first pattern at 1550, its top is at 2190. The view's
        // lower edge lies 910 below the camera, so the camera must reach 3100, and 10 more clears
        // the edge: 3110 in all.
        var needed = top + SafeH / 2f + 10f - s.CameraY;
        if (needed > 0f)
        {
            s.Field.Follow(needed);
        }

        // Follow only moves the camera; the swap happens in the frame after it. The next pattern
        // lies at least 1664 higher, so one pass removes just one.
        s.Frames(1);
        Assert.DoesNotContain(oldest, s.Field.Patterns);
    }

    /// <summary>
    /// At a safe height of 1820 the stage's centres lie at 1550, 3214 and 4878, and the next stage
    /// begins at 4878 + 3584 = 8462.
    /// </summary>
    [Fact]
    public void A_stage_of_two_is_two_ordinary_patterns_a_closer_with_the_line_above_it_and_a_gap()
    {
        s.Field.InitializeBeforeGameStart();
        Assert.Equal([(1, FirstY), (1, FirstY + Step), (100, FirstY + 2 * Step)], Deployed());
        Assert.Null(s.Field.StageLine);

        PassOldest();
        var next = Deployed()[^1];
        Assert.Equal(FirstY + 3 * Step + StageGap, next.Y);
        Assert.Equal(1, next.Level); // stage 2's first pattern keeps the level drawn for stage 1
        // StageIndex counts the stage being laid out, CurrentStage the one the player has reached,
        // so the first runs ahead until StageCleared is called.
        Assert.Equal(2, s.Field.StageIndex);
        Assert.Equal(1, s.Field.CurrentStage);
        Assert.Equal(1, s.Field.ClearedPatternCount);
        var line = s.Field.StageLine;
        Assert.NotNull(line);
        // The line sits on the closer's upper edge, 640 above its centre.
        Assert.Equal(FirstY + 2 * Step + 640f, line!.Transform.LocalPosition.Y, 2);

        s.Field.StageCleared(25);
        Assert.Equal(2, s.Field.CurrentStage);
    }

    [Fact]
    public void A_pattern_is_removed_only_once_it_is_off_screen_below_the_camera()
    {
        s.Field.InitializeBeforeGameStart();
        var first = s.Field.Patterns[0];
        // The third pattern starts far above the view, so being invisible must not be enough to
        // remove it.
        var above = s.Field.Patterns[2];
        s.Frames(3);
        Assert.False(above.AreaWidget!.IsVisibleOnScreen);
        Assert.Equal(3, s.Field.Patterns.Count); // off screen but above the camera

        // The camera has passed the first pattern's centre but its top still shows at the bottom edge.
        s.Field.Follow(FirstY + 640f + SafeH / 2f - 20f);
        s.Frames(3);
        Assert.True(first.AreaWidget!.IsVisibleOnScreen);
        Assert.Contains(first, s.Field.Patterns);

        // The first pattern's top was 20 units inside the view; 40 more puts it 20 below the edge.
        s.Field.Follow(40f);
        s.Frames(1);
        Assert.DoesNotContain(first, s.Field.Patterns);
        Assert.Equal(3, s.Field.Patterns.Count);
        Assert.Equal(1, s.Field.ClearedPatternCount);
    }

    [Fact]
    public void Removed_patterns_give_their_holders_back_and_steady_play_reuses_them()
    {
        s.Field.InitializeBeforeGameStart();
        var lent = s.Pools.ActivatedBlockHolderList.Count + s.Pools.ActivatedItemHolderList.Count;
        var expected = s.Field.Patterns.Sum(p => p.BlockHolders.Count + p.ItemHolders.Count);
        Assert.Equal(expected, lent);
        // Collects each distinct holder seen, to tell reuse from fresh creation.
        var holders = new HashSet<PatternHolder>(s.Field.Patterns);
        for (var i = 0; i < 6; i++)
        {
            PassOldest();
            holders.UnionWith(s.Field.Patterns);
        }

        // Three patterns are deployed at a time, so four holders allow one spare during a swap.
        Assert.True(holders.Count <= 4, $"{holders.Count} pattern holders for 9 patterns");
        Assert.Equal(s.Field.Patterns.Sum(p => p.BlockHolders.Count + p.ItemHolders.Count),
            s.Pools.ActivatedBlockHolderList.Count + s.Pools.ActivatedItemHolderList.Count);
    }

    [Fact]
    public void Fever_deploys_only_fever_patterns_from_the_camera_and_the_stage_goes_on_after_it()
    {
        s.Field.InitializeBeforeGameStart();
        // This lays stage 2's first pattern before fever starts, which decides where the stage
        // resumes afterwards.
        PassOldest();
        var stage = s.Field.StageIndex;
        var cleared = s.Field.ClearedPatternCount;
        s.Field.StartFever();
        Assert.Equal(3f, s.Field.StarFactor);
        // Fever drops the deployed patterns and lays three new ones from where the camera stands
        // now.
        var c = s.CameraY;
        Assert.Equal([(200, c + FirstY), (200, c + FirstY + Step), (200, c + FirstY + 2 * Step)], Deployed());
        Assert.Null(s.Field.StageLine);
        for (var i = 0; i < 4; i++)
        {
            PassOldest();
        }

        Assert.All(Deployed(), d => Assert.Equal(200, d.Level));
        Assert.Equal(stage, s.Field.StageIndex);
        Assert.Null(s.Field.StageLine);
        // Only the four patterns passed during fever are counted; the three swapped out at its
        // start are not.
        Assert.Equal(cleared + 4, s.Field.ClearedPatternCount);

        s.Field.EndFever();
        Assert.Equal(1f, s.Field.StarFactor);
        c = s.CameraY;
        // Stage 2 goes on: its second ordinary pattern, its closer with the line above, then stage 3 after the gap.
        var after = Deployed();
        // Stage 2's first pattern was used up before fever, so one ordinary pattern is left ahead
        // of the closer.
        Assert.True(after[0].Level is 1 or 2);
        Assert.Equal(c + FirstY, after[0].Y);
        Assert.Equal((100, c + FirstY + Step), after[1]);
        Assert.Equal(c + FirstY + 2 * Step + StageGap, after[2].Y);
        Assert.Equal(3, s.Field.StageIndex);
        Assert.Equal(c + FirstY + Step + 640f, s.Field.StageLine!.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_revive_after_the_next_line_was_laid_replays_the_stage_reached_from_its_first_pattern()
    {
        s.Field.InitializeBeforeGameStart();
        PassOldest();
        Assert.Equal(2, s.Field.StageIndex);
        Assert.NotNull(s.Field.StageLine);
        var camera = s.CameraY;

        // Stage 2 was already being laid but its line not crossed, so the index falls back to 1,
        // and the new layout starts from the camera's present height.
        s.Field.Revive();
        Assert.Equal(1, s.Field.StageIndex);
        Assert.Equal(1, s.Field.CurrentStage);
        Assert.Equal(1, s.Field.ClearedPatternCountWhenRevived);
        Assert.Null(s.Field.StageLine);
        Assert.Equal([(1, camera + FirstY), (1, camera + FirstY + Step), (100, camera + FirstY + 2 * Step)], Deployed());
        var area = s.Field.StartArea!.Transform;
        // The start area begins 1050 below the camera for a safe height of 1820, under the view's
        // lower edge, and has 60 frames, 1.2 seconds, to slide into place.
        Assert.Equal(camera - (SafeH + 280f) / 2f, area.LocalPosition.Y, 3);
        s.Frames(60);
        Assert.Equal(camera + s.Field.StartPosition.Y, area.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_camera_only_rises_and_the_star_layers_wrap_at_their_own_speeds()
    {
        s.Field.InitializeBeforeGameStart();
        // A negative move is ignored instead of lowering the camera.
        s.Field.Follow(-300f);
        Assert.Equal(0f, s.CameraY);
        s.Field.Follow(1000f);
        Assert.Equal(1000f, s.CameraY);
        Assert.Equal(new Vector2(0f, 1000f), s.Field.RootPanel!.ClipOffset);
        Assert.Equal(-200f, s.Field.BGStar01!.Transform.LocalPosition.Y, 3);
        Assert.Equal(-500f, s.Field.BGStar02!.Transform.LocalPosition.Y, 3);
        // The layers move at 0.2, 0.5 and 1.5 of the camera's climb. The third would stand at
        // -1500 and wraps at 1024 to -476.
        Assert.Equal(-(1500f % 1024f), s.Field.BGStar03!.Transform.LocalPosition.Y, 3);

        s.Field.StartFever();
        s.Field.Follow(100f);
        // Fever triples the layer's speed for new movement only: 200 + 0.2 × 100 × 3 = 260.
        Assert.Equal(-(200f + 0.2f * 100f * 3f), s.Field.BGStar01.Transform.LocalPosition.Y, 3);
        Assert.InRange(s.Field.BGStar03.Transform.LocalPosition.Y, -1024f, 0f);
    }

    [Fact]
    public void A_shake_returns_the_camera_and_a_second_hit_replaces_the_first()
    {
        s.Field.InitializeBeforeGameStart();
        s.Field.Follow(500f);
        s.Field.ShakeCamera();
        var moved = new List<float>();
        // Twelve frames, 0.24 seconds, are enough to see both extremes of the shake, 20 units
        // either way.
        for (var i = 0; i < 12; i++)
        {
            s.Frames(1);
            moved.Add(s.Field.GameCamera!.Transform.LocalPosition.Y);
        }

        Assert.True(s.Field.IsShaking);
        Assert.Equal(500f, s.CameraY); // the score reads the position before the shake
        Assert.InRange(moved.Max(), 519.9f, 520.1f);
        Assert.InRange(moved.Min(), 479.9f, 480.1f);

        // A shake lasts more than 20 frames and at most 26. Still shaking 32 frames after the
        // first hit therefore means the second one started the time afresh.
        s.Field.ShakeCamera();
        s.Frames(20);
        Assert.True(s.Field.IsShaking);
        s.Frames(6);
        Assert.False(s.Field.IsShaking);
        // The camera must return to exactly 500, not to the displaced height it had when the
        // second hit came.
        Assert.Equal(500f, s.Field.GameCamera!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_pattern_naming_an_unknown_id_is_reported_and_another_pattern_takes_its_slot()
    {
        var bad = FieldScene.Pattern(1, FieldScene.Block(101, 0, 0), FieldScene.Block(99999, 100, 0));
        var good = FieldScene.Pattern(1, FieldScene.Block(102, 0, 0));
        var closer = FieldScene.Pattern(100, FieldScene.Item(3, 0, 0));
        // One bad record fills three of the four level 1 entries. A single error line and its
        // absence from the library show that all three go at the first failure.
        s.Field.SetPatternData([bad, bad, bad, good, closer]);
        var lines = new List<(LogLevel Level, string Text)>();
        using (Log.CaptureOnThisThread(lines))
        {
            s.Field.InitializeBeforeGameStart();
        }

        Assert.Equal(3, s.Field.Patterns.Count);
        Assert.All(s.Field.Patterns.Take(2), p => Assert.Equal(102, p.BlockHolders.Single().ActivatedBlock!.Spec!.UniqueID));
        var error = Assert.Single(lines, l => l.Text.StartsWith("DATA ERROR : \n", StringComparison.Ordinal));
        Assert.Contains("99999", error.Text);
        Assert.DoesNotContain(bad, s.Field.PatternDataList);
        // The bad pattern also names the known block 101, so any holder taken for it must be back
        // in the pool.
        Assert.Equal(s.Field.Patterns.Sum(p => p.BlockHolders.Count + p.ItemHolders.Count),
            s.Pools.ActivatedBlockHolderList.Count + s.Pools.ActivatedItemHolderList.Count);
    }

    [Fact]
    public void A_deploy_failing_half_way_gives_the_holders_it_took_back()
    {
        var lentBefore = s.Pools.ActivatedBlockHolderList.Count + s.Pools.ActivatedItemHolderList.Count;
        // The unknown id is the last piece, behind two known blocks and a known item, so the
        // failure can come after holders were taken.
        var broken = FieldScene.Pattern(1, FieldScene.Block(101, 0, 0), FieldScene.Block(102, 100, 0),
            FieldScene.Item(3, 0, 100), FieldScene.Item(99999, 0, 200));
        Assert.Throws<KeyNotFoundException>(() => s.Deploy(broken));
        Assert.Equal(lentBefore, s.Pools.ActivatedBlockHolderList.Count + s.Pools.ActivatedItemHolderList.Count);
    }

    /// <summary>
    /// Asked for 3, level 4 is one away and level 1 two. The tie at 2 between 1 and 3 goes to the
    /// lower level, and 100 takes 5, at distance 95, over 200, at distance 100.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 4 }, 3, 4)]
    [InlineData(new[] { 1, 4 }, 2, 1)]
    [InlineData(new[] { 1, 3 }, 2, 1)]
    [InlineData(new[] { 2, 5 }, 9, 5)]
    [InlineData(new[] { 2, 5, 200 }, 100, 5)]
    public void A_level_without_patterns_takes_the_nearest_level_that_has_some(int[] levels, int asked, int used)
    {
        var library = levels.Select(l => FieldScene.Pattern(l, FieldScene.Item(3, 0, 0))).ToList();
        s.Field.SetPatternData(library);
        // Laying out stage 1 uses up its closer's turn, so the draw below is not forced to the
        // closer's level.
        s.Field.InitializeBeforeGameStart();
        // Ask outside the stage counting: the first pattern of a fresh stage 1 keeps the asked level.
        var data = s.Field.SelectNextPattern(asked);
        Assert.Equal(used, data!.Level);
    }
}
