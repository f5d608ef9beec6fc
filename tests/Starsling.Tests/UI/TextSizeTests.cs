/*
 * Measures the text of the title and of nine popups in a 480 by 640 window and fails if any
 * visible label is smaller than the minimum. Each screen is opened in turn, walked from the
 * scene's roots down and closed again. Labels that are too small gather in one list, so a single
 * failure names them all.
 */
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.UI;

public sealed class TextSizeTests
{
    /// <summary>The smallest text a player should have to read, in window pixels.</summary>
    private const float MinimumPixels = 12f;

    [Fact]
    public void In_a_short_window_no_text_of_the_title_or_the_menus_is_under_twelve_pixels()
    {
        using var h = GameSceneHarness.Boot(windowWidth: 480, windowHeight: 640);
        h.RunUntil(() => UISteps.Ui.TitleUIController!.IsLoaded, 300, "the title's buttons");
        var small = new List<string>();
        Collect(h, "title", small);
        var popups = PopupController.Instance!;
        var opens = new (string Name, Action Open)[]
        {
            ("settings", () => PopupSetting.Create()), ("customize", () => PopupCustomize.Create()),
            ("boosters", () => PopupBooster.Create()), ("shop", () => PopupShop.Create(0)),
            ("achievements", () => PopupAchievement.Create()), ("leaderboard", () => PopupLeaderboard.Create()),
            ("sign-in", () => PopupSignIn.Create(_ => { }, () => { })), ("notice", () => PopupNotice.Create("A notice")),
            ("quit", () => PopupQuit.Create()),
        };
        // Each popup is closed before the next one opens, so its labels are not measured again
        // under another name. The check that a popup exists stops a window that failed to open
        // from passing unmeasured.
        foreach (var (name, open) in opens)
        {
            open();
            Assert.True(popups.ExistsAnyPopup, name);
            Collect(h, name, small);
            popups.CloseAll();
        }

        Assert.Empty(small);
    }

    /// <summary>Every label drawn now whose type is smaller on screen than the minimum (size × scale × pixels per unit).</summary>
    private static void Collect(GameSceneHarness h, string screen, List<string> small)
    {
        h.Frames(20); // past the windows' pop-in
        // The width of the drawn view over the canvas width turns canvas units into window pixels.
        var pixelsPerUnit = GameView.ViewRect.Width / GameView.CanvasWidth;
        foreach (var root in h.Scene.Roots)
        {
            Visit(root.Transform);
        }

        void Visit(Transform t)
        {
            // An inactive object hides its children too, so the whole branch is skipped.
            if (!t.GameObject.ActiveInHierarchy)
            {
                return;
            }

            // The last pattern matches any number and only names the result. A size of 40 at scale
            // 0.5 and 0.4 pixels per unit gives 8 pixels, which is reported; empty and almost
            // transparent labels are passed over.
            if (t.GameObject.GetComponent<UILabel>() is { } label && label.FinalAlpha > 0.01f && !string.IsNullOrEmpty(label.Text) &&
                label.FontSize * t.LossyScale.Y * pixelsPerUnit is var px && px < MinimumPixels)
            {
                small.Add($"{screen}: {t.GameObject.Name} '{label.Text}' at {px:0.0} px");
            }

            for (var i = 0; i < t.ChildCount; i++)
            {
                Visit(t.GetChild(i));
            }
        }
    }
}
