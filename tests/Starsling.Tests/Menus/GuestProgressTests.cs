/*
 * Plays the client against a running test server to check what a guest's progress is worth after
 * signing in. The server starts first because the booted game needs its address; then the guest's
 * record is set, an account is created through the sign-in popup, and the results are read back
 * from the popups a player would see. Requests finish over several frames, so Pump has to run
 * before an assertion reads their outcome. The managers and the popup stack are static, so each
 * step sees what the one before it left.
 */
using System.Diagnostics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Net;
using Starsling.Player;
using Starsling.Services.Social;
using Starsling.Tests.Net;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Menus;

/// <summary>What a guest earned before signing in counts for the new account: its best on the leaderboard, its achievements.</summary>
public sealed class GuestProgressTests : BootServerTest
{
    public GuestProgressTests()
        : base("starsling-guest-progress-")
    {
    }

    private static PopupController Popups => PopupController.Instance!;

    /// <summary>
    /// Ten plays and a best of 777 complete play_count_1, play_count_10 and best_score_500, while
    /// best_score_2000 stays open.
    /// </summary>
    [Fact]
    public void Signing_in_reports_the_guests_best_and_achievements_and_a_lower_run_leaves_the_best_on_the_board()
    {
        var address = StartServer();
        using var h = GameSceneHarness.Boot(server: address, waitForBoot: false);
        Pump(h, () => h.Game.Initialized && UIController.Instance!.TitleUIController!.IsLoaded, "the start-up");
        DataManager.SetHighScore(777);
        for (var i = 0; i < 10; i++)
        {
            DataManager.IncreasePlayCount();
        }

        // The guest's own requests end before the sign-in begins, so the two do not overlap.
        Pump(h, () => NetworkAPI.Client.IsIdle, "the guest's record");

        SocialManager.Authenticate("test", null, null);
        var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
        signIn.OnClicked_CreateTabButton();
        signIn.LoginNameField!.Value = "guest.best";
        signIn.PasswordField!.Value = "correct horse";
        signIn.DisplayNameField!.Value = "Best";
        signIn.OnClicked_SubmitButton();
        // Being connected is not enough: the account switch, the achievement update and queued
        // requests can still be running, and the assertions below read their results.
        Pump(h, () => SocialManager.IsConnected && !SocialManager.IsSwitching && !AchievementManager.IsUpdatingAchievements && NetworkAPI.Client.IsIdle,
            "the sign-in and its reports");

        var completed = AchievementManager.CurrentAchievementList!.Where(s => s.Completed).Select(s => s.Id).ToHashSet(StringComparer.Ordinal);
        Assert.Contains("play_count_1", completed);
        Assert.Contains("play_count_10", completed);
        Assert.Contains("best_score_500", completed);
        Assert.DoesNotContain("best_score_2000", completed);

        SocialManager.ShowAchievementUI(null);
        var list = Assert.IsType<PopupAchievement>(Popups.Peek());
        Pump(h, () => !list.IsLoading, "the achievement states");
        // The label starts with the completed count, so three completed achievements have to give
        // a text beginning "3 / ".
        Assert.StartsWith(completed.Count + " / ", list.CountLabel!.Text, StringComparison.Ordinal);
        Popups.CloseAll();

        Assert.Equal(777, OwnBoardScore(h));

        // A run of 16 after it: the board keeps the best the account owns.
        GameServices.ReportResult(1, 16, isNewBest: false);
        // Once this report has arrived, a board that stored the latest score instead of the best
        // would read 16.
        Pump(h, () => NetworkAPI.Client.IsIdle, "the run's report");
        Assert.Equal(777, OwnBoardScore(h));
    }

    [Fact]
    public void A_leaderboard_row_keeps_its_score_inside_the_row()
    {
        var address = StartServer();
        using var h = GameSceneHarness.Boot(server: address, waitForBoot: false);
        Pump(h, () => h.Game.Initialized && UIController.Instance!.TitleUIController!.IsLoaded, "the start-up");
        DataManager.SetHighScore(1_234_567);
        SocialManager.Authenticate("test", null, null);
        var signIn = Assert.IsType<PopupSignIn>(Popups.Peek());
        signIn.OnClicked_CreateTabButton();
        signIn.LoginNameField!.Value = "wide.score";
        signIn.PasswordField!.Value = "correct horse";
        signIn.DisplayNameField!.Value = "Wide";
        signIn.OnClicked_SubmitButton();
        Pump(h, () => SocialManager.IsConnected && !SocialManager.IsSwitching && NetworkAPI.Client.IsIdle, "the sign-in");

        SocialManager.ShowLeaderboardUI(null);
        var board = Assert.IsType<PopupLeaderboard>(Popups.Peek());
        Pump(h, () => !board.IsLoading, "the leaderboard");
        h.Frames(2);
        var row = board.RowParent!.Transform.Find("Row0")!;
        var highlight = row.Find("Highlight")!.GameObject.GetComponent<Starsling.Engine.UI.UISprite>()!;
        var score = row.Find("Score")!.GameObject.GetComponent<Starsling.Engine.UI.UILabel>()!;
        // Both positions are taken as centres, so half the width leads to the right edge; the
        // score box must end at least 16 units before the row does.
        var rowRight = highlight.Transform.LocalPosition.X + highlight.Width / 2f;
        var textRight = score.Transform.LocalPosition.X + score.Width / 2f;
        Assert.True(textRight <= rowRight - 16f, $"the score ends at {textRight}, the row at {rowRight}");
        // A box inside the row proves little if the text overflows it, so the printed width of the
        // seven-digit score is measured too.
        Assert.True(score.PrintedSize.X <= score.Width, $"the score is {score.PrintedSize.X} wide in a box of {score.Width}");
    }

    /// <summary>
    /// Opens the leaderboard anew on each call and returns the score of the one entry marked as the
    /// player. It fails when that entry is missing or doubled, and closes the popups so that the
    /// next step starts from an empty stack.
    /// </summary>
    private static long OwnBoardScore(GameSceneHarness h)
    {
        SocialManager.ShowLeaderboardUI(null);
        var board = Assert.IsType<PopupLeaderboard>(Popups.Peek());
        Pump(h, () => !board.IsLoading, "the leaderboard");
        var own = Assert.Single(board.Page!.Entries, e => e.IsPlayer);
        Popups.CloseAll();
        return own.Score;
    }

    private static void Pump(GameSceneHarness h, Func<bool> condition, string what) => h.WaitFor(condition, what);
}
