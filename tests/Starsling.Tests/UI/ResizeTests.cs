using System.Drawing;
using Starsling.Engine.UI;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;
using static Starsling.Tests.UI.UISteps;

namespace Starsling.Tests.UI;

public sealed class ResizeTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 1260)]
    [InlineData(300, 400)]
    public void Every_screen_lays_out_again_inside_the_safe_area_after_a_resize(int width, int height)
    {
        using var h = BootToTitle();
        h.Scene.View.SetWindowSize(width, height);
        h.Frames(2);

        var canvasHeight = GameView.CanvasHeight;
        Assert.Equal(canvasHeight, UIController.SafeAreaSize.Y, 2);
        Assert.Equal(canvasHeight, Ui.SafeAreaWidget!.Height, 2);
        var screen = new RectangleF(0f, 0f, GameView.CanvasWidth, canvasHeight);

        var title = Ui.TitleUIController!;
        AssertInside(screen, title.TitleSprite!, "the logo");
        AssertInside(screen, title.StartButton!.GetComponent<Widget>()!, "the play button");
        AssertInside(screen, title.RewardAdsButton!.GetComponent<Widget>()!, "the free-coin button");
        AssertInside(screen, Find("CoinBackground").GetComponent<Widget>()!, "the coin counter");
        Assert.True(CanvasRect(title.TitleSprite!).Bottom < CanvasRect(title.StartButton.GetComponent<Widget>()!).Top, "the logo runs into the play button");

        h.StartPlay();
        var hud = Ui.GameUIController!;
        AssertInside(screen, hud.PauseButton!.GetComponent<Widget>()!, "the pause button");
        AssertInside(screen, hud.ScoreLabel!, "the score");
        AssertInside(screen, hud.CrownObject!.GetComponent<Widget>()!, "the crown");

        // A popup opened now, and its back button pinned 20 units under the safe area's top-left corner, as large as
        // the window's fitting scale makes it.
        h.Controller.StopGame();
        var result = PopupResult.Create(1, 1f, 0)!;
        h.Frames(1);
        var back = CanvasRect(result.BackButton!);
        Assert.Equal(0f, back.Left, 1);
        Assert.Equal(20f, back.Top, 1);
        Assert.Equal(170f * result.FitScale, back.Width, 1);
        Assert.Equal(110f * result.FitScale, back.Height, 1);
        AssertInside(screen, Find("RetryButton").GetComponent<Widget>()!, "the retry button");

        // And back to the first shape with the popup open: everything follows again.
        h.Scene.View.SetWindowSize(540, 960);
        h.Frames(2);
        Assert.Equal(20f, CanvasRect(result.BackButton!).Top, 1);
        var dim = Find("Dim").GetComponent<Widget>()!;
        Assert.True(CanvasRect(dim).Contains(new RectangleF(0f, 0f, GameView.CanvasWidth - 1f, GameView.CanvasHeight - 1f)), "the popup's dimming leaves part of the screen uncovered");
    }

    private static void AssertInside(RectangleF screen, Widget w, string what)
    {
        var r = CanvasRect(w);
        Assert.True(r.Left >= screen.Left - 0.5f && r.Right <= screen.Right + 0.5f && r.Top >= screen.Top - 0.5f && r.Bottom <= screen.Bottom + 0.5f,
            $"{what} at {r} leaves the screen {screen}");
    }
}
