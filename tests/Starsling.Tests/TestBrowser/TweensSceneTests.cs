/*
 * Checks that the tweens page keeps game time and real time apart. One column of tweens follows
 * the scene's time scale and its twin does not, so with the scale at zero the first must stand
 * still while the second moves on. Values takes a snapshot of a column before and after the
 * frames, and the counters on the page confirm the same split.
 */
using Starsling.Engine;
using Starsling.Engine.Testing;
using Starsling.Engine.Rendering;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.TestBrowser.Scenes;

namespace Starsling.Tests.TestBrowser;

public sealed class TweensSceneTests
{
    [Fact]
    public void Opened_at_time_scale_zero_the_game_side_holds_from_the_first_frame_and_the_real_side_runs()
    {
        Fonts.Backend = new FixedFontBackend();
        var scene = new Scene(new ManualClock());
        try
        {
            var root = new GameObject(scene, "Page");
            new TweensScene().Build(root);
            // Set after Build but before any frame, so even the first step of the game tweens must
            // see zero.
            scene.Time.TimeScale = 0f;
            var game = Values(scene, "Game");
            var real = Values(scene, "Real");
            new SceneHarness(scene).Frames(125);

            // The arrays are compared element by element without tolerance, so the slightest
            // movement of a game tween fails.
            Assert.Equal(game, Values(scene, "Game"));
            var realNow = Values(scene, "Real");
            // Compared one by one, since a NotEqual on whole arrays would pass with a single tween
            // running.
            for (var i = 0; i < real.Length; i++)
            {
                Assert.NotEqual(real[i], realNow[i]);
            }

            Assert.Equal("game seconds: 0", scene.Find("GameCounter")!.GetComponent<UILabel>()!.Text);
            Assert.Equal("real seconds: 2", scene.Find("RealCounter")!.GetComponent<UILabel>()!.Text);
            Assert.Equal("Time scale 0.00", scene.Find("TimeScaleValue")!.GetComponent<UILabel>()!.Text);
        }
        finally
        {
            scene.Clear();
        }
    }

    /// <summary>The six tweened values of one column as they are seen.</summary>
    private static object[] Values(Scene scene, string side) =>
    [
        scene.Find(side + "Move")!.Transform.LocalPosition,
        scene.Find(side + "Scale")!.Transform.LocalScale,
        scene.Find(side + "Turn")!.Transform.LocalAngleZ,
        scene.Find(side + "Fade")!.GetComponent<UISprite>()!.Alpha,
        scene.Find(side + "Fill")!.GetComponent<UISprite>()!.FillAmount,
        scene.Find(side + "Colour")!.GetComponent<UISprite>()!.Color,
    ];
}
