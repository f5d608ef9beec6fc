using System.Numerics;
using Starsling.Core;
using Starsling.Gameplay.Field;
using Starsling.Gameplay.Patterns;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.Core.Config;

namespace Starsling.Tests.Gameplay;

/// <summary>
/// The field's lower edge follows the view's real height: a ship falling out of the bottom of the view ends the
/// play whatever the window's shape, also after the window changed shape in play.
/// </summary>
public sealed class BottomEdgeTests
{
    [Theory]
    [InlineData(540, 960, 0, 0)] // 9:16, canvas about 1820 high
    [InlineData(1280, 720, 0, 0)] // wide: a 3:4 view, canvas about 1365 high
    [InlineData(720, 1680, 0, 0)] // 9:21, canvas about 2389 high
    [InlineData(540, 960, 1280, 720)] // made wide in play
    [InlineData(1280, 720, 540, 960)] // made tall in play
    [InlineData(540, 960, 720, 1680)]
    public void A_ship_falling_out_of_the_view_ends_the_play(int width, int height, int inPlayWidth, int inPlayHeight)
    {
        using var h = GameSceneHarness.Boot(windowWidth: width, windowHeight: height);
        try
        {
            h.StartPlay();
            if (inPlayWidth > 0)
            {
                h.Scene.View.SetWindowSize(inPlayWidth, inPlayHeight);
            }

            h.Seconds(0.3f);
            var field = UIController.Instance!.PlayUIController!;
            var viewBottom = field.CameraPosition.Y - h.Scene.View.CanvasHeight / 2f;
            Assert.Equal(viewBottom - PlayFieldBuilder.BottomDepth, field.Bottom!.Transform.Position.Y, 1f);

            // A weak launch straight down: the ship leaves the start area and falls out of the view.
            h.Ufo!.AddForce(-Vector2.UnitY, 30f, false);
            var fallFrames = 0;
            while (h.Controller.IsGamePlaying && fallFrames < 150)
            {
                Assert.True(h.Ufo.Position.Y + Constants.UFOColliderRadius > viewBottom - PlayFieldBuilder.BottomDepth,
                    $"the ship is {viewBottom - h.Ufo.Position.Y:0} units below the view and still in play");
                h.Frames();
                fallFrames++;
            }

            Assert.False(h.Controller.IsGamePlaying);
            Assert.False(h.Ufo.GameObject.ActiveSelf);
        }
        finally
        {
            // The safe area's measure is shared by every scene of the test run: leave it as a 9:16 boot does.
            h.Scene.View.SetWindowSize(540, 960);
            h.Frames();
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1680)]
    public void A_ship_falling_back_past_a_start_area_left_below_the_view_ends_the_play(int width, int height)
    {
        using var h = GameSceneHarness.Boot(windowWidth: width, windowHeight: height);
        try
        {
            // An empty field, so nothing stops the climb.
            var field = UIController.Instance!.PlayUIController!;
            field.SetPatternData([new PatternData { Level = 1, Filename = "empty" }]);
            h.StartPlay();
            h.Seconds(1f);
            Assert.True(h.Ufo!.IsInStartArea);

            // A launch of power 60 straight up climbs about 950 units: the camera follows it far enough that the
            // start area's lower half is out of the view, and the ship falls straight back through it.
            var area = field.StartArea!;
            h.Ufo!.AddForce(Vector2.UnitY, 60f, false);
            h.RunUntil(() => !h.Controller.IsGamePlaying, 250, "the fall to end the play");
            Assert.False(h.Ufo.GameObject.ActiveSelf);
            Assert.False(area.ActiveSelf);

            // The next play brings the start area back.
            h.Controller.RestartGame();
            h.RunUntil(() => h.Controller.IsGamePlaying, 200, "retry");
            Assert.True(area.ActiveSelf);
            h.RunUntil(() => h.Ufo.IsInStartArea, 20, "the ship in the start area");
        }
        finally
        {
            h.Scene.View.SetWindowSize(540, 960);
            h.Frames();
        }
    }
}
