using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Gameplay;
using Starsling.Tests.Core;
using Starsling.UI;

namespace Starsling.Tests.Gameplay;

/// <summary>The mapping from a pull to launch power: a share of the window, the same at every window size.</summary>
[Collection(CoreSceneCollection.Name)]
public sealed class PullPowerTests
{
    private static readonly Vector2 Center = new(0.5f, 0.4f);

    [Fact]
    public void Full_power_takes_the_chosen_share_of_the_view_and_pull_for_inverts_power()
    {
        Assert.Equal(ClientConstants.FullPowerPull, ExternalInputController.PullFor(Constants.ShootingPowerMax), 5);
        foreach (var power in new[] { 0f, 19.9f, 20f, 55f, 100f, 130f })
        {
            var drag = ExternalInputController.Drag(new Vector3(Center, 0f), new Vector3(Center.X, Center.Y - ExternalInputController.PullFor(power), 0f));
            Assert.Equal(power, ExternalInputController.Power(drag), 3);
        }
    }

    /// <summary>The highest point of a straight-up launch from a pull of <paramref name="share"/> of the view, in a window of the given size.</summary>
    private static float ApexAfterPull(int width, int height, float share)
    {
        using var h = GameSceneHarness.Boot(windowWidth: width, windowHeight: height);
        h.StartPlay();
        h.Seconds(1f);
        var start = h.Ufo!.Position.Y;
        h.PointerDown(Center);
        h.PointerMove(Center - new Vector2(0f, share), 4);
        h.PointerUp();
        var apex = start;
        for (var i = 0; i < 150 && h.Ufo.GameObject.ActiveSelf; i++)
        {
            h.Frames();
            apex = MathF.Max(apex, h.Ufo.Position.Y);
        }

        return apex - start;
    }

    [Theory]
    [InlineData(0.06f)]
    [InlineData(0.15f)]
    public void The_same_share_of_the_window_climbs_as_high_at_every_window_size(float share)
    {
        var small = ApexAfterPull(540, 960, share);
        var medium = ApexAfterPull(720, 1280, share);
        var large = ApexAfterPull(1080, 1920, share);
        Assert.True(small > 250f, $"the pull of {share} did not launch ({small})");
        Assert.Equal(small, medium, 1f);
        Assert.Equal(small, large, 1f);
    }

    [Fact]
    public void A_pull_too_short_to_launch_shows_a_grey_arrow_and_says_so_on_release()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        var hud = UIController.Instance!.GameUIController!;
        var dots = h.Ufo!.ArrowSprites;
        h.PointerDown(Center);
        h.PointerMove(Center - new Vector2(0f, ExternalInputController.PullFor(Constants.ShootingPowerMin - 3f)), 3);
        Assert.All(dots, d => Assert.Equal(UFO.ArrowTooShortColor, d.Color));
        h.PointerMove(Center - new Vector2(0f, ExternalInputController.PullFor(Constants.ShootingPowerMin + 3f)), 3);
        Assert.All(dots, d => Assert.Equal(Color.White, d.Color));
        h.PointerMove(Center - new Vector2(0f, ExternalInputController.PullFor(Constants.ShootingPowerMin - 3f)), 3);
        h.PointerUp();
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Aim_PullFurther), hud.ItemCollectLabel!.Text);
        h.Seconds(0.5f);
        Assert.True(h.Ufo.IsInStartArea);

        // A real launch says nothing of the kind.
        h.Seconds(1f);
        Assert.Equal(string.Empty, hud.ItemCollectLabel.Text);
        h.Drag(Center, Center - new Vector2(0f, ExternalInputController.PullFor(60f)));
        Assert.NotEqual(GameServices.Text(ConstStringEnum.UI_Aim_PullFurther), hud.ItemCollectLabel.Text);
    }
}
