using System.Globalization;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Protocol;
using Starsling.Services.Runs;
using Starsling.Services.Social;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;
using Starsling.Gameplay.Replay;

namespace Starsling.UI.Popups;

/// <summary>The boards the leaderboard popup shows, in the order of its tabs.</summary>
public enum LeaderboardBoard
{
    Adventure,
    TimeAttack,
    Daily,
}

/// <summary>
/// The leaderboards from the server: adventure, time attack and today's daily run, one at a time behind three tabs
/// (Page Up/Down and the gamepad's shoulder buttons turn them too). Each shows the best ten scores (rank, a check
/// mark for a score the server proved by playing the run again, display name, score; the player's own row in gold),
/// the player's rank below them and, on a timed board, a line while the player's latest run is still being checked.
/// A timed board's entry with a run behind it has a watch button that plays that run in the game. It asks when a
/// board is shown; an unreachable server shows the offline notice.
/// </summary>
public sealed class PopupLeaderboard : Popup, ILocalizedPopup, IUpdatable
{
    public const string AssetPath = "Popup/PopupLeaderboard";

    /// <summary>The verified entry's mark.</summary>
    public const string VerifiedSprite = "ui_icon_verified";

    public UILabel? MyRankLabel;
    public UILabel? StatusLabel;
    public UILabel? PendingLabel;
    public GameObject? RowParent;
    public UIButton? AdventureTab;
    public UIButton? TimeAttackTab;
    public UIButton? DailyTab;

    private readonly List<GameObject> rows = new();
    private LeaderboardPage? page;
    private LeaderboardEntry? ownRow;
    private bool isLoading;
    private int request;
    private bool isFetchingRun;

    /// <summary>The board shown.</summary>
    public LeaderboardBoard Board { get; private set; }

    /// <summary>The top list last shown, or null while loading.</summary>
    public LeaderboardPage? Page => page;

    /// <summary>True until the server's answer has arrived.</summary>
    public bool IsLoading => isLoading;

    /// <summary>The rows shown, best first.</summary>
    public IReadOnlyList<GameObject> Rows => rows;

    /// <summary>Opens the leaderboard on <paramref name="board"/> and asks the server for it.</summary>
    public static PopupLeaderboard? Create(LeaderboardBoard board = LeaderboardBoard.Adventure)
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupLeaderboard popup)
        {
            return null;
        }

        popup.Initialize(board);
        return popup;
    }

    public void OnClicked_BackButton()
    {
        Log.Notice("OnClicked_BackButton clicked!");
        GameServices.SendEvent("Select_Back");
        PopupController.Instance?.CloseTopPopup();
    }

    public void OnClicked_AdventureTab() => ShowBoard(LeaderboardBoard.Adventure);

    public void OnClicked_TimeAttackTab() => ShowBoard(LeaderboardBoard.TimeAttack);

    public void OnClicked_DailyTab() => ShowBoard(LeaderboardBoard.Daily);

    /// <summary>
    /// Fetches the recording of <paramref name="entry"/>'s run and plays it in the game (the popups close); a run
    /// that cannot be had shows a notice and the board stays.
    /// </summary>
    public void OnClicked_WatchButton(LeaderboardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Log.Notice("OnClicked_WatchButton clicked!");
        if (isFetchingRun || entry.Run.Length == 0)
        {
            return;
        }

        isFetchingRun = true;
        RunClient.Recording(SocialManager.ID, entry.Run, (text, _) =>
        {
            isFetchingRun = false;
            if (IsDestroyed)
            {
                return;
            }

            var recording = FetchedRecording.Read(text, out var problem);
            if (text is not null && recording is null)
            {
                Log.Warning("The run's recording cannot be read: {0}", problem);
            }

            if (recording is null || !RunWatch.Start(recording))
            {
                PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_RunUnavailable));
            }
        });
    }

    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Leaderboard));
        SetTab(AdventureTab, ConstStringEnum.UI_Board_Adventure, LeaderboardBoard.Adventure);
        SetTab(TimeAttackTab, ConstStringEnum.UI_Board_TimeAttack, LeaderboardBoard.TimeAttack);
        SetTab(DailyTab, ConstStringEnum.UI_Board_Daily, LeaderboardBoard.Daily);
        PendingLabel?.SetText(page is { PlayerPending: true } && Board != LeaderboardBoard.Adventure
            ? GameServices.Text(ConstStringEnum.UI_Board_Pending)
            : string.Empty);
        ShowRank();
    }

    public void Update()
    {
        if (IsCovered)
        {
            return;
        }

        if (Input.ControlPressed(ControlButtons.PageUp | ControlButtons.PadLeftShoulder) && Board > LeaderboardBoard.Adventure)
        {
            ShowBoard(Board - 1);
        }
        else if (Input.ControlPressed(ControlButtons.PageDown | ControlButtons.PadRightShoulder) && Board < LeaderboardBoard.Daily)
        {
            ShowBoard(Board + 1);
        }
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupLeaderboard>();
        var window = PopupFrame.Build(root, popup, 900f, 1320f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_BackButton);
        popup.AdventureTab = Tab(window, "AdventureTab", -280f, popup.OnClicked_AdventureTab);
        popup.TimeAttackTab = Tab(window, "TimeAttackTab", 0f, popup.OnClicked_TimeAttackTab);
        popup.DailyTab = Tab(window, "DailyTab", 280f, popup.OnClicked_DailyTab);
        UIKit.Sprite(window, "ListBackground", "ui_panel_01", 0f, -25f, 820f, 870f, depth: 2, sliced: true);
        popup.RowParent = UIKit.Child(window, "Rows", 0f, 365f);
        popup.StatusLabel = UIKit.Label(window, "StatusLabel", string.Empty, 0f, -25f, 700f, 80f, 40, depth: 6, color: UIKit.Pale);
        popup.MyRankLabel = UIKit.Label(window, "MyRankLabel", string.Empty, 0f, -520f, 780f, 70f, 46, depth: 6, color: UIKit.Gold);
        popup.PendingLabel = UIKit.Label(window, "PendingLabel", string.Empty, 0f, -590f, 780f, 56f, 34, depth: 6, color: UIKit.Pale);
    }

    private static UIButton Tab(GameObject window, string name, float x, Action onClick)
    {
        var (button, label) = PopupFrame.TextButton(window, name, "btn_a_gray", x, 455f, 260f, 84f, onClick, fontSize: 36);
        label.MaxLineCount = 1;
        return button;
    }

    private void SetTab(UIButton? tab, ConstStringEnum text, LeaderboardBoard board)
    {
        if (tab is null)
        {
            return;
        }

        var sprite = board == Board ? "btn_a_yellow" : "btn_a_gray";
        tab.SetSprites(sprite, sprite + "_click");
        tab.GetComponentInChildren<UILabel>()?.SetText(GameServices.Text(text));
    }

    private void Initialize(LeaderboardBoard board)
    {
        SetEscapeKeyAction(OnClicked_BackButton);
        ShowBoard(board);
    }

    private void ShowBoard(LeaderboardBoard board)
    {
        Board = board;
        isLoading = true;
        page = null;
        ownRow = null;
        ClearRows();
        Relabel();
        MyRankLabel?.SetText(string.Empty);
        StatusLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Loading));
        var asked = ++request;
        var id = SocialManager.ID;
        if (board == LeaderboardBoard.Adventure)
        {
            AccountClient.TopScores(id, Constants.LeaderboardTopCount, (top, _) => OnTop(asked, id, top));
            return;
        }

        RunClient.Top(id, board == LeaderboardBoard.TimeAttack ? RunBoards.TimeAttack : RunBoards.Daily, Constants.LeaderboardTopCount,
            (top, _) => OnTop(asked, id, top));
    }

    private void OnTop(int asked, string id, LeaderboardPage? top)
    {
        if (IsDestroyed || asked != request)
        {
            // Closed, or another board was chosen meanwhile.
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
        if (ownRow is not null || top.PlayerRank == 0 || Board != LeaderboardBoard.Adventure)
        {
            Show(top);
            return;
        }

        AccountClient.ScoresAround(id, 0, (around, _) =>
        {
            if (!IsDestroyed && asked == request)
            {
                ownRow = around?.Entries.Find(e => e.IsPlayer);
                Show(top);
            }
        });
    }

    private void Show(LeaderboardPage top)
    {
        isLoading = false;
        page = top;
        StatusLabel?.SetText(top.Entries.Count == 0 ? GameServices.Text(ConstStringEnum.UI_Leaderboard_NoRank) : string.Empty);
        ClearRows();
        var watchable = Board != LeaderboardBoard.Adventure;
        for (var i = 0; i < top.Entries.Count; i++)
        {
            rows.Add(BuildRow(RowParent!, "Row" + i, -i * 82f, top.Entries[i], watchable ? OnClicked_WatchButton : null));
        }

        Relabel();
    }

    private void ClearRows()
    {
        foreach (var row in rows)
        {
            row.Destroy();
        }

        rows.Clear();
    }

    private void ShowRank()
    {
        if (page is null || MyRankLabel is null)
        {
            return;
        }

        // A rank of 0 or less means unranked; the text for that is left out when the list is
        // empty.
        if (page.PlayerRank <= 0)
        {
            // An empty board already says so in its middle.
            MyRankLabel.SetText(page.Entries.Count == 0 ? string.Empty : GameServices.Text(ConstStringEnum.UI_Leaderboard_NoRank));
            return;
        }

        var rank = GameServices.Format(ConstStringEnum.UI_Leaderboard_MyRank, page.PlayerRank.ToString("n0", CultureInfo.CurrentCulture));
        // Rank and score are joined by three spaces, with the score in the current culture's digit
        // grouping; without ownRow the rank stands alone.
        MyRankLabel.SetText(ownRow is null ? rank : rank + "   " + ownRow.Score.ToString("n0", CultureInfo.CurrentCulture));
    }

    /// <summary>The smallest size a name is shrunk to before it is cut instead.</summary>
    public const int MinNameFontSize = 28;

    /// <summary>
    /// Shows <paramref name="text"/> on one line of <paramref name="label"/>: shrunk down to
    /// <see cref="MinNameFontSize"/> when that is enough, else cut after the most whole characters that fit, with "…".
    /// </summary>
    internal static void FitOnOneLine(UILabel label, string text)
    {
        label.SetText(text);
        label.MakePixelPerfect();
        if (Fits(label, MinNameFontSize))
        {
            return;
        }

        label.FontSize = MinNameFontSize;
        var marks = StringInfo.ParseCombiningCharacters(text);
        int low = 0, high = marks.Length - 1;
        while (low < high)
        {
            // The longest prefix (in whole characters) that fits with the ellipsis.
            var mid = (low + high + 1) / 2;
            label.SetText(text[..marks[mid]].TrimEnd() + "…");
            label.MakePixelPerfect();
            if (Fits(label, MinNameFontSize))
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        label.SetText(low == 0 ? "…" : text[..marks[low]].TrimEnd() + "…");
    }

    private static bool Fits(UILabel label, int minSize) =>
        label.LineCount <= 1 && label.PrintedFontSize >= minSize - 0.01f && label.PrintedSize.X <= label.Width + 0.5f;

    private static GameObject BuildRow(GameObject parent, string name, float y, LeaderboardEntry entry, Action<LeaderboardEntry>? watch)
    {
        var row = UIKit.Child(parent, name, 0f, y);
        var color = entry.IsPlayer ? UIKit.Gold : Color.White;
        if (entry.IsPlayer)
        {
            UIKit.Sprite(row, "Highlight", "ui_list_bg_02", 0f, 0f, 780f, 76f, depth: 3, sliced: true);
        }

        var rank = UIKit.Label(row, "Rank", entry.Rank.ToString(CultureInfo.InvariantCulture), -335f, 0f, 80f, 60f, 38, depth: 6, color: color);
        rank.Alignment = TextAlignment.Right;
        if (entry.Verified)
        {
            UIKit.Sprite(row, "Verified", VerifiedSprite, -262f, 0f, 44f, 44f, depth: 6);
        }

        // Name and score keep clear of each other, of the mark and of the row's rounded ends.
        var canWatch = watch is not null && entry.Run.Length > 0;
        var display = UIKit.Label(row, "Name", string.Empty, canWatch ? -75f : -45f, 0f, canWatch ? 300f : 360f, 60f, 38, depth: 6, color: color);
        display.Alignment = TextAlignment.Left;
        FitOnOneLine(display, entry.DisplayName);
        var score = UIKit.Label(row, "Score", entry.Score.ToString("n0", CultureInfo.CurrentCulture), canWatch ? 190f : 262f, 0f, 190f, 60f, 38,
            depth: 6, color: color);
        score.Alignment = TextAlignment.Right;
        if (canWatch)
        {
            var button = UIKit.Button(row, "WatchButton", "btn_round", 335f, 0f, 72f, 72f, () => watch!(entry), depth: 5);
            UIKit.Sprite(button.GameObject, "Icon", "ui_icon_play", 0f, 2f, 44f, 44f, depth: 7);
        }

        return row;
    }
}
