using System.Globalization;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Protocol;
using Starsling.Services.Social;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// The leaderboard from the server: the best ten scores (rank, display name, score; the player's own row in gold)
/// and the player's rank below them. It asks when it opens; an unreachable server shows the offline notice.
/// </summary>
public sealed class PopupLeaderboard : Popup, ILocalizedPopup
{
    public const string AssetPath = "Popup/PopupLeaderboard";

    public UILabel? MyRankLabel;
    public UILabel? StatusLabel;
    public GameObject? RowParent;

    private readonly List<GameObject> rows = new();
    private LeaderboardPage? page;
    private LeaderboardEntry? ownRow;
    private bool isLoading;

    /// <summary>The top list last shown, or null while loading.</summary>
    public LeaderboardPage? Page => page;

    /// <summary>True until the server's answer has arrived.</summary>
    public bool IsLoading => isLoading;

    /// <summary>Opens the leaderboard and asks the server for it.</summary>
    public static PopupLeaderboard? Create()
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupLeaderboard popup)
        {
            return null;
        }

        popup.Initialize();
        return popup;
    }

    public void OnClicked_BackButton()
    {
        Log.Notice("OnClicked_BackButton clicked!");
        GameServices.SendEvent("Select_Back");
        PopupController.Instance?.CloseTopPopup();
    }

    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Leaderboard));
        ShowRank();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupLeaderboard>();
        var window = PopupFrame.Build(root, popup, 900f, 1320f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_BackButton);
        UIKit.Sprite(window, "ListBackground", "ui_panel_01", 0f, 20f, 820f, 960f, depth: 2, sliced: true);
        popup.RowParent = UIKit.Child(window, "Rows", 0f, 450f);
        popup.StatusLabel = UIKit.Label(window, "StatusLabel", string.Empty, 0f, 20f, 700f, 80f, 40, depth: 6, color: UIKit.Pale);
        popup.MyRankLabel = UIKit.Label(window, "MyRankLabel", string.Empty, 0f, -540f, 780f, 80f, 46, depth: 6, color: UIKit.Gold);
    }

    private void Initialize()
    {
        isLoading = true;
        Relabel();
        StatusLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Loading));
        SetEscapeKeyAction(OnClicked_BackButton);
        var id = SocialManager.ID;
        AccountClient.TopScores(id, Constants.LeaderboardTopCount, (top, status) =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (top is null)
            {
                isLoading = false;
                StatusLabel?.SetText(string.Empty);
                PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Offline), isInternetConnectivityCheck: true);
                return;
            }

            ownRow = top.Entries.Find(e => e.IsPlayer);
            if (ownRow is not null || top.PlayerRank == 0)
            {
                Show(top);
                return;
            }

            AccountClient.ScoresAround(id, 0, (around, _) =>
            {
                if (!IsDestroyed)
                {
                    ownRow = around?.Entries.Find(e => e.IsPlayer);
                    Show(top);
                }
            });
        });
    }

    private void Show(LeaderboardPage top)
    {
        isLoading = false;
        page = top;
        StatusLabel?.SetText(top.Entries.Count == 0 ? GameServices.Text(ConstStringEnum.UI_Leaderboard_NoRank) : string.Empty);
        foreach (var row in rows)
        {
            row.Destroy();
        }

        rows.Clear();
        for (var i = 0; i < top.Entries.Count; i++)
        {
            rows.Add(BuildRow(RowParent!, "Row" + i, -i * 92f, top.Entries[i]));
        }

        ShowRank();
    }

    private void ShowRank()
    {
        if (page is null || MyRankLabel is null)
        {
            return;
        }

        if (page.PlayerRank <= 0)
        {
            // An empty board already says so in its middle.
            MyRankLabel.SetText(page.Entries.Count == 0 ? string.Empty : GameServices.Text(ConstStringEnum.UI_Leaderboard_NoRank));
            return;
        }

        var rank = GameServices.Format(ConstStringEnum.UI_Leaderboard_MyRank, page.PlayerRank.ToString("n0", CultureInfo.CurrentCulture));
        MyRankLabel.SetText(ownRow is null ? rank : rank + "   " + ownRow.Score.ToString("n0", CultureInfo.CurrentCulture));
    }

    private static GameObject BuildRow(GameObject parent, string name, float y, LeaderboardEntry entry)
    {
        var row = UIKit.Child(parent, name, 0f, y);
        var color = entry.IsPlayer ? UIKit.Gold : Color.White;
        if (entry.IsPlayer)
        {
            UIKit.Sprite(row, "Highlight", "ui_list_bg_02", 0f, 0f, 780f, 84f, depth: 3, sliced: true);
        }

        var rank = UIKit.Label(row, "Rank", entry.Rank.ToString(CultureInfo.InvariantCulture), -330f, 0f, 90f, 64f, 40, depth: 6, color: color);
        rank.Alignment = TextAlignment.Right;
        // Name and score keep clear of each other and of the row's rounded ends.
        var display = UIKit.Label(row, "Name", entry.DisplayName, -50f, 0f, 400f, 64f, 40, depth: 6, color: color);
        display.Alignment = TextAlignment.Left;
        var score = UIKit.Label(row, "Score", entry.Score.ToString("n0", CultureInfo.CurrentCulture), 262f, 0f, 200f, 64f, 40, depth: 6, color: color);
        score.Alignment = TextAlignment.Right;
        return row;
    }
}
