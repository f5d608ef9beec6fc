/*
 * Boots the game to the title, changes the window size and checks that the interface follows. Each
 * test sets the size on the scene's view, then runs frames before measuring, because positions
 * read earlier could still belong to the old shape. Widgets are found by name or through their
 * controllers, turned into canvas rectangles with y running down, and compared with a screen
 * rectangle built from the canvas size. The first test also resizes with the result popup open;
 * the second checks the sponsor break and the spacing of the result buttons.
 */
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

        // Read after the resize, because the canvas size may change with the window's shape; the
        // safe area must match it to two decimals.
        var canvasHeight = GameView.CanvasHeight;
        Assert.Equal(canvasHeight, UIController.SafeAreaSize.Y, 2);
        Assert.Equal(canvasHeight, Ui.SafeAreaWidget!.Height, 2);
        var screen = new RectangleF(0f, 0f, GameView.CanvasWidth, canvasHeight);

        var title = Ui.TitleUIController!;
        AssertInside(screen, title.TitleSprite!, "the logo");
        AssertInside(screen, title.StartButton!.GetComponent<Widget>()!, "the play button");
        AssertInside(screen, title.RewardAdsButton!.GetComponent<Widget>()!, "the free-coin button");
        AssertInside(screen, Find("CoinBackground").GetComponent<Widget>()!, "the coin counter");
        // With y running down, the logo is above the button when its bottom edge is the smaller
        // number.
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
        // The expected size follows the popup's own scale: at a FitScale of 0.5 the 170 by 110
        // button would measure 85 by 55.
        Assert.Equal(170f * result.FitScale, back.Width, 1);
        Assert.Equal(110f * result.FitScale, back.Height, 1);
        AssertInside(screen, Find("RetryButton").GetComponent<Widget>()!, "the retry button");

        // And back to the first shape with the popup open: everything follows again.
        h.Scene.View.SetWindowSize(540, 960);
        h.Frames(2);
        Assert.Equal(20f, CanvasRect(result.BackButton!).Top, 1);
        // The rectangle to be covered is one unit short on the right and bottom, so rounding at
        // those edges does not fail the check.
        var dim = Find("Dim").GetComponent<Widget>()!;
        Assert.True(CanvasRect(dim).Contains(new RectangleF(0f, 0f, GameView.CanvasWidth - 1f, GameView.CanvasHeight - 1f)), "the popup's dimming leaves part of the screen uncovered");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(480, 640)]
    public void The_sponsor_break_and_the_result_buttons_stay_on_screen_and_apart(int width, int height)
    {
        using var h = BootToTitle();
        h.Scene.View.SetWindowSize(width, height);
        h.Frames(2);
        var screen = new RectangleF(0f, 0f, GameView.CanvasWidth, GameView.CanvasHeight);

        var sponsorBreak = Starsling.Services.Ads.SponsorBreak.Open(0.5f, static () => { }, static _ => { })!;
        h.Frames(1);
        var title = Find("TitleLabel").GetComponent<Widget>()!;
        AssertInside(screen, title, "the break's title");
        AssertInside(screen, Find("Logo").GetComponent<Widget>()!, "the break's logo");
        AssertInside(screen, Find("CountdownLabel").GetComponent<Widget>()!, "the countdown");
        // Only the 540 by 960 case pins the exact position; the other shapes need only keep
        // everything on screen.
        if (width == 540)
        {
            // A tall screen keeps the break as it was drawn: full size, the title 760 units above the middle.
            Assert.Equal(GameView.CanvasHeight / 2f - 760f, CanvasRect(title).Top + CanvasRect(title).Height / 2f, 1);
        }

        h.RunUntil(() => sponsorBreak.IsRewarded, 100, "the countdown");
        h.Frames(1);
        // Find skips inactive objects and throws when nothing matches, so the close button has to
        // be showing by now.
        AssertInside(screen, Find("CloseButton").GetComponent<Widget>()!, "the break's close button");
        sponsorBreak.Close();

        var result = PopupResult.Create(1, 1f, 0)!;
        h.Frames(20);
        // Listed from left to right, because the gap below is taken from each button's left edge
        // to the right edge of the one before it.
        string[] row = ["HomeButton", "ShareButton", "LeaderboardButton", "RetryButton"];
        var rects = row.Select(n => CanvasRect(Find(n).GetComponent<Widget>()!)).ToArray();
        for (var i = 0; i < rects.Length; i++)
        {
            AssertInside(screen, Find(row[i]).GetComponent<Widget>()!, row[i]);
            if (i > 0)
            {
                // A negative gap means an overlap. The smallest gap allowed shrinks with the
                // window: 20 units at full scale, 10 at a FitScale of 0.5.
                var gap = rects[i].Left - rects[i - 1].Right;
                Assert.True(gap >= 20f * result.FitScale, $"{row[i - 1]} and {row[i]} are {gap} units apart");
            }
        }
    }

    /// <summary>
    /// Passes when all four edges lie within the screen, with half a unit of slack for rounding. A
    /// left edge at -0.4 passes and one at -0.6 fails.
    /// </summary>
    private static void AssertInside(RectangleF screen, Widget w, string what)
    {
        var r = CanvasRect(w);
        Assert.True(r.Left >= screen.Left - 0.5f && r.Right <= screen.Right + 0.5f && r.Top >= screen.Top - 0.5f && r.Bottom <= screen.Bottom + 0.5f,
            $"{what} at {r} leaves the screen {screen}");
    }
}
