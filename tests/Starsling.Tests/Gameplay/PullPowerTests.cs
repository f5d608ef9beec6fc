/*
 * Checks how far a pull must go for a given launch power, first through the static functions of
 * ExternalInputController and then with pulls made in a play. Pointer positions are fractions of
 * the window, so a vertical distance is multiplied by width over height to make it a share of the
 * width. ApexAfterPull measures the climb in windows of one shape and three sizes. The last test
 * moves around ShootingPowerMin, below which a release does not launch.
 */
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
    public void Full_power_takes_the_chosen_share_of_the_width_in_any_direction_and_pull_offset_inverts_power()
    {
        // The functions below take no window size, yet their results depend on it, so the harness
        // has to be booted although h is not read.
        using var h = GameSceneHarness.Boot(windowWidth: 720, windowHeight: 1280);
        Assert.Equal(ClientConstants.FullPowerPull, ExternalInputController.PullFor(Constants.ShootingPowerMax), 5);
        var p0 = new Vector3(Center, 0f);
        // A round trip: power to offset, offset to drag, drag back to power. The direction (-1,
        // -1) is not of length one, so 55 coming back as 55 shows that its length plays no part,
        // and 130 coming back as 130 that nothing is cut off.
        foreach (var direction in new[] { -Vector2.UnitY, Vector2.UnitX, new Vector2(-1f, -1f) })
        {
            foreach (var power in new[] { 0f, 19.9f, 20f, 55f, 100f, 130f })
            {
                var drag = ExternalInputController.Drag(p0, new Vector3(Center + ExternalInputController.PullOffset(direction, power), 0f));
                Assert.Equal(power, ExternalInputController.Power(drag), 3);
            }
        }

        // Full power straight down is 22 % of the width in pixels, not of the height; a slanted pull in pixels
        // launches along the same slant.
        var fullDown = Center - new Vector2(0f, ClientConstants.FullPowerPull * 720f / 1280f);
        Assert.Equal(Constants.ShootingPowerMax, ExternalInputController.Power(ExternalInputController.Drag(p0, new Vector3(fullDown, 0f))), 3);
        // The pull is 100 pixels left and 100 down, about 0.139 of the width and 0.078 of the
        // height. The drag's two parts must come out equal again.
        var slant = ExternalInputController.Drag(p0, new Vector3(Center + new Vector2(-100f / 720f, -100f / 1280f), 0f));
        Assert.Equal(slant.X, slant.Y, 2);
    }

    /// <summary>The highest point of a straight-up launch from a pull down of <paramref name="share"/> of the window's width, in a window of the given size.</summary>
    private static float ApexAfterPull(int width, int height, float share)
    {
        using var h = GameSceneHarness.Boot(windowWidth: width, windowHeight: height);
        h.StartPlay();
        h.Seconds(1f);
        var start = h.Ufo!.Position.Y;
        h.PointerDown(Center);
        // For a share of 0.15 in a 540 by 960 window this is 0.15 * 540 / 960 = 0.084 of the
        // height, which is 81 pixels or 15 % of the width.
        h.PointerMove(Center - new Vector2(0f, share * width / height), 4);
        h.PointerUp();
        var apex = start;
        // Follows the flight for at most 150 frames, or until the ship is switched off. Keeping
        // the maximum makes the fall afterwards harmless.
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
        // Without this floor, three pulls that all failed to launch would agree with each other
        // and pass.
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
        h.PointerMove(Center + ExternalInputController.PullOffset(-Vector2.UnitY, Constants.ShootingPowerMin - 3f), 3);
        Assert.All(dots, d => Assert.Equal(UFO.ArrowTooShortColor, d.Color));
        var smallest = dots[0].Width;
        h.PointerMove(Center + ExternalInputController.PullOffset(-Vector2.UnitY, Constants.ShootingPowerMin + 3f), 3);
        Assert.All(dots, d => Assert.NotEqual(UFO.ArrowTooShortColor, d.Color));
        Assert.True(dots[0].Width > smallest, "a pull that launches shows bigger dots than one that does not");
        // The pull goes back under the limit before the release, so the message has to follow the
        // final length and not the longest one reached.
        h.PointerMove(Center + ExternalInputController.PullOffset(-Vector2.UnitY, Constants.ShootingPowerMin - 3f), 3);
        h.PointerUp();
        Assert.Equal(GameServices.Text(ConstStringEnum.UI_Aim_PullFurther), hud.ItemCollectLabel!.Text);
        h.Seconds(0.5f);
        Assert.True(h.Ufo.IsInStartArea);

        // A real launch says nothing of the kind.
        h.Seconds(1f);
        // The message must be gone by now, or the check after the launch could not tell an old
        // text from a new one.
        Assert.Equal(string.Empty, hud.ItemCollectLabel.Text);
        h.Drag(Center, Center + ExternalInputController.PullOffset(-Vector2.UnitY, 60f));
        Assert.NotEqual(GameServices.Text(ConstStringEnum.UI_Aim_PullFurther), hud.ItemCollectLabel.Text);
    }
}
