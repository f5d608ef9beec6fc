/*
 * Plays the sling in a booted game and checks how the ship and the game clock answer. Tests get a
 * harness with a running play from Playing, feed it pointer, key or gamepad input, step some
 * frames and then read Time.TimeScale, ExternalInputController and the ship's velocity or
 * position. Pointer drags run from Center to Center plus Offset, so a test names a power and a
 * finger direction instead of raw coordinates. Launches are judged by the velocity right after the
 * release, cancelled drags by the ship still being in the start area some time later.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Player;
using Starsling.Tests.Core;
using Starsling.Core.Config;

namespace Starsling.Tests.Gameplay;

/// <summary>The sling: drags of the pointer (and the keys and gamepad) in a real play.</summary>
public sealed class AimingTests
{
    private static readonly Vector2 Center = new(0.5f, 0.4f);

    /// <summary>The viewport offset of a drag of <paramref name="power"/> along <paramref name="direction"/> (finger motion).</summary>
    private static Vector2 Offset(float power, Vector2 direction) =>
        ExternalInputController.PullOffset(direction, power);

    /// <summary>
    /// A level above zero is written to the user data first and BoosterManager is initialized after
    /// it, both before StartPlay, so the play starts with the booster in force. Level 0 skips both
    /// steps.
    /// </summary>
    private static GameSceneHarness Playing(int slowDownLevel = 0)
    {
        var h = GameSceneHarness.Boot();
        if (slowDownLevel > 0)
        {
            UserDataManager.Instance!.UserData!.BoosterStatus[(int)BoosterEffectType.SlowDownRatio] = slowDownLevel;
            BoosterManager.Initialize();
        }

        h.StartPlay();
        h.Seconds(0.5f);
        return h;
    }

    [Fact]
    public void A_drag_below_power_20_does_not_launch_and_ends_the_slow_motion()
    {
        using var h = Playing();
        var ufo = h.Ufo!;
        // Power 19 lies just under the launch limit of 20, so the release must only cancel: time
        // back at 1 and the start area's drag still on the body.
        h.Drag(Center, Center + Offset(19f, -Vector2.UnitY));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Constants.StartAreaLinearDrag, ufo.Rb2D!.LinearDrag);
        h.Seconds(1f);
        Assert.True(ufo.IsInStartArea);
        Assert.False(ufo.IsFever);
    }

    [Fact]
    public void The_launch_goes_opposite_to_the_finger_with_speed_growing_with_the_drag()
    {
        using var h = Playing();
        var ufo = h.Ufo!;
        var finger = new Vector2(0.6f, -0.8f);
        h.Drag(Center, Center + Offset(30f, finger));
        h.Frames();
        var slow = ufo.Velocity;
        var direction = Vector2.Normalize(slow);
        // The finger vector (0.6, -0.8) has length 1, so the normalized velocity has to be (-0.6,
        // 0.8) to two decimals.
        Assert.Equal(-finger.X, direction.X, 2);
        Assert.Equal(-finger.Y, direction.Y, 2);

        h.Controller.Revive();
        h.RunUntil(() => h.Controller.IsGamePlaying, 200);
        h.Seconds(0.5f);
        h.Drag(Center, Center + Offset(60f, finger));
        h.Frames();
        // Power 60 after power 30 must double the speed; rounding to one decimal accepts ratios
        // from about 1.95 to 2.05.
        Assert.Equal(2f, ufo.Velocity.Length() / slow.Length(), 1);
    }

    [Fact]
    public void A_drag_longer_than_the_cap_launches_at_power_100_and_an_upward_drag_launches_downward()
    {
        using var h = Playing();
        var ufo = h.Ufo!;
        h.Drag(Center, Center + Offset(250f, -Vector2.UnitY));
        h.Frames();
        var full = ufo.Velocity.Y;
        // The launch force acts for one fixed step, so speed is force times step time over mass.
        // The range is wide below, where gravity and drag take speed away, and nearly closed
        // above, so a power beyond the cap of 100 would fail.
        var expected = Constants.ShootingPowerMax * Constants.ForceSensivity * Constants.FixedStepSeconds / Constants.UFOMass;
        Assert.InRange(full, expected * 0.95f, expected * 1.001f);

        h.Controller.Revive();
        h.RunUntil(() => h.Controller.IsGamePlaying, 200);
        h.Seconds(0.5f);
        h.Drag(Center, Center + Offset(50f, Vector2.UnitY));
        h.Frames();
        Assert.True(ufo.Velocity.Y < -100f, $"velocity {ufo.Velocity}");
    }

    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(20, 0.1f)]
    public void Aiming_runs_in_slow_motion_at_the_slow_down_booster_value(int level, float scale)
    {
        using var h = Playing(level);
        h.PointerDown(Center);
        Assert.Equal(scale, Time.TimeScale, 4);
        h.PointerMove(Center + Offset(40f, -Vector2.UnitY), 3);
        Assert.Equal(scale, Time.TimeScale, 4);
        Assert.True(h.Ufo!.ArrowObject!.ActiveSelf);
        h.PointerUp();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(h.Ufo.ArrowObject.ActiveSelf);
    }

    [Fact]
    public void Pausing_while_aiming_drops_the_drag_so_a_release_after_resuming_does_not_launch()
    {
        using var h = Playing();
        h.PointerDown(Center);
        h.PointerMove(Center + Offset(60f, -Vector2.UnitY), 3);
        // The pointer stays down through the pause. Power 60 would launch on release, so the ship
        // can stay put only because pausing dropped the drag.
        h.Controller.PauseGame();
        h.Frames();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(ExternalInputController.Instance!.IsDragging);
        h.Controller.ResumeGame();
        h.PointerUp();
        h.Seconds(0.5f);
        Assert.True(h.Ufo!.IsInStartArea);
    }

    [Fact]
    public void Space_and_the_arrow_keys_aim_through_the_same_path()
    {
        using var h = Playing(20);
        h.Controls = new ControlState(ControlButtons.Space | ControlButtons.Down, false, Vector2.Zero);
        h.Frames();
        Assert.Equal(0.1f, Time.TimeScale, 4);
        Assert.True(ExternalInputController.Instance!.IsDragging);
        h.Frames(60);
        // The default state has no button down, so the following frames see the keys released,
        // which fires the launch.
        h.Controls = default;
        h.Frames(2);
        Assert.Equal(1f, Time.TimeScale);
        // Fails only when the ship is both inside the start area and not rising, since a ship just
        // launched may still be within the area.
        Assert.False(h.Ufo!.IsInStartArea && h.Ufo.Velocity.Y <= 0f);
        Assert.True(h.Ufo.Velocity.Y > 1000f, $"velocity {h.Ufo.Velocity}");
    }

    [Fact]
    public void In_fever_the_touch_slides_the_ship_sideways_and_never_launches()
    {
        using var h = Playing();
        h.Controller.StartFeverMode();
        h.Frames();
        var ufo = h.Ufo!;
        var x0 = ufo.Position.X;
        h.PointerDown(new Vector2(0.5f, 0.3f));
        h.PointerMove(new Vector2(0.6f, 0.1f), 4);
        // The touch moved 0.1 of the view's width, 102.4 units on a canvas 1024 wide, and the
        // divisor scales that down. The vertical part of the move must not count.
        Assert.Equal(x0 + 0.1f * 1024f / Constants.FeverSlideDivisor, ufo.Position.X, 0);
        Assert.Equal(1f, Time.TimeScale);
        h.PointerUp();

        // Touching again re-anchors the slide: no jump to the new touch.
        h.PointerDown(new Vector2(0.2f, 0.3f));
        var x1 = ufo.Position.X;
        h.PointerMove(new Vector2(0.15f, 0.3f), 2);
        Assert.Equal(x1 - 0.05f * 1024f / Constants.FeverSlideDivisor, ufo.Position.X, 0);
        // A touch far outside the view asks for more than the field allows, so the ship has to
        // stop at the limit.
        h.PointerMove(new Vector2(-2f, 0.3f), 2);
        Assert.Equal(-Constants.UFOMoveXLimit, ufo.Position.X, 1);
        h.PointerUp();
        Assert.True(ufo.IsFever);
        Assert.Equal(0f, ufo.Velocity.X, 1);
    }

    [Fact]
    public void A_gamepad_pulls_the_sling_with_the_stick_and_slides_the_ship_in_fever()
    {
        using var h = Playing();
        var ufo = h.Ufo!;
        // The stick acts like the finger: pulled to (0.6, -0.8) with the button held, it must
        // launch towards (-0.6, 0.8) once both are let go.
        h.Controls = new ControlState(ControlButtons.PadA, true, new Vector2(0.6f, -0.8f));
        h.Frames(3);
        Assert.Equal(0.2f, Time.TimeScale, 4);
        h.Controls = new ControlState(ControlButtons.None, true, Vector2.Zero);
        h.Frames(2);
        Assert.Equal(1f, Time.TimeScale);
        var direction = Vector2.Normalize(ufo.Velocity);
        Assert.Equal(-0.6f, direction.X, 1);
        Assert.Equal(0.8f, direction.Y, 1);

        h.Controller.StartFeverMode();
        h.Frames();
        var x0 = ufo.Position.X;
        h.Controls = new ControlState(ControlButtons.None, true, new Vector2(1f, 0f));
        h.Frames(10);
        Assert.True(ufo.Position.X > x0 + 100f, $"x went from {x0} to {ufo.Position.X}");
        Assert.True(ufo.IsFever);
    }
}
