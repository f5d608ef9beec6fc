/*
 * Checks how a scene reads control buttons and the stick, both frame by frame through the harness
 * and directly through FeedControls. The first test sets harness.Controls before running frames,
 * while a BeforeUpdate handler counts the press and release edges. The second feeds a bare scene
 * and compares the state it reports.
 */
using System.Numerics;
using Starsling.Engine.Testing;

namespace Starsling.Engine.Tests.Scene;

public sealed class ControlInputTests
{
    [Fact]
    public void A_press_and_a_release_each_last_one_frame_and_belong_to_their_scene()
    {
        var other = new Engine.Scene();
        var harness = new SceneHarness();
        var scene = harness.Scene;
        var pressedFrames = 0;
        var releasedFrames = 0;
        scene.BeforeUpdate += () =>
        {
            pressedFrames += scene.Input.ControlPressed(ControlButtons.Enter) ? 1 : 0;
            releasedFrames += scene.Input.ControlReleased(ControlButtons.Enter) ? 1 : 0;
        };

        harness.Controls = new ControlState(ControlButtons.Enter | ControlButtons.Up, false, Vector2.Zero);
        // Enter is down for all three frames but counts as one press; PressControl below adds the
        // second press and release.
        harness.Frames(3);
        Assert.True(Input.Controls.IsHeld(ControlButtons.Enter | ControlButtons.Up));
        Assert.False(other.Input.Controls.IsAnyHeld(ControlButtons.Enter));
        harness.Controls = default;
        harness.Frames(3);
        harness.PressControl(ControlButtons.Enter);

        Assert.Equal(2, pressedFrames);
        Assert.Equal(2, releasedFrames);
    }

    [Theory]
    [InlineData(false, ControlButtons.PadA | ControlButtons.Space, 0.5f, 0.5f, ControlButtons.Space, 0f, 0f)]
    [InlineData(true, ControlButtons.PadA | ControlButtons.Space, 0.5f, -0.25f, ControlButtons.PadA | ControlButtons.Space, 0.5f, -0.25f)]
    [InlineData(true, ControlButtons.None, 3f, -7f, ControlButtons.None, 1f, -1f)]
    [InlineData(true, ControlButtons.None, float.NaN, 0.5f, ControlButtons.None, 0f, 0f)]
    public void Without_a_gamepad_no_pad_button_is_held_and_the_stick_is_centred_and_clamped(
        bool connected, ControlButtons fed, float x, float y, ControlButtons held, float readX, float readY)
    {
        var scene = new Engine.Scene();
        // The stick is clamped per axis, so (3, -7) reads (1, -1). A NaN in x zeroes y as well,
        // and without a gamepad PadA drops out while Space stays.
        scene.Input.FeedControls(new ControlState(fed, connected, new Vector2(x, y)));
        Assert.Equal(held, scene.Input.Controls.Held);
        Assert.Equal(new Vector2(readX, readY), scene.Input.Controls.Stick);
    }
}
