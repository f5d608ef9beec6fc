/*
 * Covers the effects that give the flight its feel. The curves of ShipPose and CameraFeel are
 * checked as plain functions; the rest is read in a booted play from the ship's body, the camera's
 * RenderOffset, the HitStop component and the screen flash. A lethal hit freezes Time.TimeScale
 * for a moment and kicks the picture, while a broken shield flashes the screen. Reduce motion
 * keeps these out of the picture although the shake itself still runs. That setting is shared, so
 * the test that turns it on turns it off again in a finally block.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Gameplay.Field;
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.UI;

namespace Starsling.Tests.Gameplay;

/// <summary>The ship's pose, the camera's lead and kick, the hit-stop and the flash, and what reduce motion turns off.</summary>
[Collection(CoreSceneCollection.Name)]
public sealed class ShipAndCameraFeelTests
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A launch straight up and out of the start area, where the ship stops being invincible.</summary>
    private static void Launch(GameSceneHarness h)
    {
        // Pulling down launches up. DestroyUFO has no effect on a ship still in the start area, so
        // the tests that break a shield depend on the check that closes this method.
        h.Drag(Center, Center + ExternalInputController.PullOffset(-Vector2.UnitY, 60f));
        h.Seconds(0.4f);
        Assert.False(h.Ufo!.IsInStartArea);
    }

    /// <summary>
    /// The lead is still 0 at a speed of 1000, half of MaxLead at 2300 and held at MaxLead by 5000.
    /// Its sign follows the velocity, so a fast fall leads the other way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1000f, 0f)]
    [InlineData(2300f, CameraFeel.MaxLead / 2f)]
    [InlineData(5000f, CameraFeel.MaxLead)]
    [InlineData(-5000f, -CameraFeel.MaxLead)]
    public void The_camera_leads_only_fast_flight_and_at_most_its_full_lead(float velocityY, float lead) =>
        Assert.Equal(lead, CameraFeel.LeadFor(velocityY), 2);

    [Fact]
    public void A_launch_stretches_the_ship_along_its_flight_and_springs_back()
    {
        var start = ShipPose.SpringScale(0f);
        Assert.True(start.Y > 1.3f && start.X < 0.8f);
        Assert.True(ShipPose.SpringScale(0.08f).Y < 1f, "no squash after the stretch");
        // The spring must end on exactly one, so that no leftover stretch stays on the ship.
        Assert.Equal(Vector2.One, ShipPose.SpringScale(ShipPose.SpringSeconds));
        // A time that is not a number gives the rest scale, which keeps it from reaching the
        // transform.
        Assert.Equal(Vector2.One, ShipPose.SpringScale(float.NaN));
        // The crouch starts from nothing at the smallest power that launches and deepens with the
        // pull.
        Assert.Equal(Vector2.One, ShipPose.CrouchScale(Constants.ShootingPowerMin));
        Assert.True(ShipPose.CrouchScale(Constants.ShootingPowerMax).Y < 0.9f);
    }

    [Fact]
    public void The_ship_faces_the_aim_while_pulling_and_rests_upright_and_bobbing()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        var ufo = h.Ufo!;
        var body = ufo.BodyObject!.Transform;
        h.Seconds(2f);
        Assert.True(ufo.IsInStartArea);
        Assert.InRange(body.LocalAngleZ, -1f, 1f);
        var heights = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            h.Frames();
            heights.Add(body.LocalPosition.Y);
        }

        // Taking the highest minus the lowest of 60 samples makes the check independent of where
        // in the bob the sampling began.
        Assert.True(heights.Max() - heights.Min() > ShipPose.BobHeight, "the resting ship does not bob");

        // Pulling down and to the left aims up and to the right: the ship turns there and crouches.
        h.PointerDown(Center);
        h.PointerMove(Center + ExternalInputController.PullOffset(new Vector2(-1f, -1f), 80f), 5);
        Assert.True(ufo.Arrow!.IsShown);
        // Angles count anticlockwise from straight up, so up and to the right is -45. Adding 360
        // and taking the remainder gives 315, whether the angle was stored as -45 or as 315.
        Assert.Equal(315f, (ShipPose.AimAngle(ufo.Arrow.LastDirection) + 360f) % 360f, 1);
        Assert.Equal(315f, (body.LocalAngleZ + 360f) % 360f, 1);
        Assert.True(body.LocalScale.Y < 1f);
        h.PointerUp();
        h.Frames(2);
        Assert.True(body.LocalScale.Y > 1f, "the launch does not stretch the ship");
        h.Seconds(ShipPose.SpringSeconds + 0.1f);
        Assert.Equal(Vector3.One, body.LocalScale);
    }

    [Fact]
    public void A_lethal_hit_holds_the_game_still_a_moment_and_reduce_motion_turns_it_off()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        var camera = UIController.Instance!.PlayUIController!.GameCamera!;
        var stop = camera.GetComponent<HitStop>()!;
        h.Ufo!.DisableUFO();
        Assert.True(stop.IsHolding);
        h.Frames(1);
        Assert.Equal(0f, Time.TimeScale);
        h.Frames(1);
        Assert.NotEqual(Vector2.Zero, camera.RenderOffset);
        // The hold runs out while the scale is 0, so it cannot be timed by scaled time.
        h.Seconds(HitStop.Seconds + 0.02f);
        Assert.False(stop.IsHolding);
        Assert.Equal(1f, Time.TimeScale);
        h.Seconds(CameraFeel.KickSeconds);
        // Only X is compared with 0, because Y also carries the camera's lead.
        Assert.Equal(0f, camera.RenderOffset.X);
    }

    [Fact]
    public void Reduce_motion_leaves_out_the_hold_the_kick_the_flash_and_the_shake_from_the_picture()
    {
        using var h = GameSceneHarness.Boot();
        DataManager.SetReduceMotion(true);
        try
        {
            h.StartPlay();
            var camera = UIController.Instance!.PlayUIController!.GameCamera!;
            var stop = camera.GetComponent<HitStop>()!;
            var field = UIController.Instance.PlayUIController!;
            var ufo = h.Ufo!;
            Launch(h);
            ufo.AddShield();
            ufo.DestroyUFO(false);
            Assert.False(UIController.Instance.GameUIController!.Flash!.IsFlashing);
            Assert.True(field.Camera.IsShaking);
            h.Frames(3);
            // The camera's transform still moves with the shake; the difference from the field
            // camera's position is the shake alone.
            var shake = camera.Transform.LocalPosition - field.Camera.Position;
            Assert.NotEqual(0f, shake.Y);
            // Once the lead is taken off, the render offset must be the shake reversed: a shake of
            // 5 needs an offset of -5, so the picture stays still.
            Assert.Equal(-shake.Y, camera.RenderOffset.Y - camera.GetComponent<CameraFeel>()!.Lead, 3);
            ufo.DisableUFO();
            Assert.False(stop.IsHolding);
            Assert.Equal(0f, camera.RenderOffset.X);
        }
        finally
        {
            DataManager.SetReduceMotion(false);
        }
    }

    [Fact]
    public void A_broken_shield_flashes_the_screen_briefly()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        var flash = UIController.Instance!.GameUIController!.Flash!;
        Launch(h);
        h.Ufo!.AddShield();
        h.Ufo.DestroyUFO(false);
        Assert.True(flash.IsFlashing);
        Assert.True(flash.Sprite!.Alpha > 0.3f);
        h.Seconds(Starsling.UI.Effects.ScreenFlash.FadeSeconds + 0.05f);
        Assert.False(flash.IsFlashing);
        // The sprite's object is switched off at the end, not just left fully transparent.
        Assert.False(flash.Sprite.GameObject.ActiveSelf);
    }
}
