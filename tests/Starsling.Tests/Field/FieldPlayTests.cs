using System.Numerics;
using Starsling.Engine.Timing;
using Starsling.Gameplay.Field;
using Starsling.Gameplay.Patterns;
using Starsling.Tests.Core;
using Starsling.UI;

namespace Starsling.Tests.Field;

/// <summary>The field in the real, booted game scene: camera follow and fever through a play.</summary>
public sealed class FieldPlayTests : IDisposable
{
    private readonly GameSceneHarness h = GameSceneHarness.Boot();

    public void Dispose() => h.Dispose();

    private PlayField Field => UIController.Instance!.PlayUIController!;

    [Fact]
    public void The_camera_waits_while_the_ship_rests_follows_it_up_and_never_comes_down()
    {
        h.StartPlay();
        h.Seconds(2f);
        Assert.Equal(0f, Field.CameraPosition.Y);
        Assert.True(h.Ufo!.IsInStartArea);

        h.Drag(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.25f));
        var heights = new List<float>();
        for (var i = 0; i < 150 && h.Controller.IsGamePlaying; i++)
        {
            h.Frames();
            heights.Add(Field.CameraPosition.Y);
        }

        Assert.True(heights.Max() > 500f, $"the camera rose only to {heights.Max()}");
        for (var i = 1; i < heights.Count; i++)
        {
            Assert.True(heights[i] >= heights[i - 1], $"the camera came down at frame {i}");
        }

        // While the ship climbs the camera keeps it at the follow limit, 760 units above the view's lower edge.
        var limit = Field.UFOYPosLimit;
        Assert.Equal((int)(760f - UIController.SafeAreaSize.Y / 2f), limit);
    }

    [Fact]
    public void Five_fever_steps_run_fever_patterns_for_six_seconds_and_the_stage_goes_on_after_them()
    {
        h.StartPlay();
        h.Drag(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.25f));
        h.RunUntil(() => !h.Ufo!.IsInStartArea, 100, "the ship leaves the start area");
        var gauge = UIController.Instance!.GameUIController!.FeverGauge!;
        for (var i = 0; i < 5; i++)
        {
            h.Controller.AddFever();
        }

        Assert.True(h.Controller.IsFeverMode);
        Assert.True(Field.IsFeverNow);
        Assert.All(Field.Patterns, p => Assert.Equal(PatternData.FeverLevel, p.Data!.Level));
        var stage = Field.StageIndex;
        var camera = Field.CameraPosition.Y;

        h.Seconds(3f);
        Assert.True(h.Controller.IsFeverMode);
        Assert.True(Field.CameraPosition.Y > camera + 3000f, "the camera follows the fever climb");
        Assert.All(Field.Patterns, p => Assert.Equal(PatternData.FeverLevel, p.Data!.Level));
        Assert.Equal(0f, gauge.GaugeSprites[4].FillAmount);

        h.Seconds(3.1f);
        Assert.False(h.Controller.IsFeverMode);
        Assert.False(Field.IsFeverNow);

        // Stage 1's closer had been chosen before fever and went with the swap, so stage 2 begins after it;
        // its line lies ahead of the ship, not below the view.
        Assert.Equal(stage + 1, Field.StageIndex);
        Assert.True(Field.StageLine!.Transform.Position.Y > Field.CameraPosition.Y);
        Assert.All(Field.Patterns.Take(2), p => Assert.NotEqual(PatternData.FeverLevel, p.Data!.Level));
        Assert.All(gauge.GaugeSprites, c => Assert.Equal(0f, c.FillAmount));
        Assert.Equal(1f, Time.TimeScale);
    }
}
