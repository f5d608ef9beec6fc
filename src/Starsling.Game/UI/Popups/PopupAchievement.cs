/*
 * Builds a popup that lists the achievement specs and marks the ones the server reports as
 * completed. Build assembles the window and an empty clipped list; Create then opens the popup and
 * calls Initialize, which adds the rows, labels them and shows the progress known on this device
 * while the answer is awaited. When SocialManager's callback delivers a list, it is kept in
 * states, and ShowStates and ShowCount run again. Both judge a row through IsCompleted, so the
 * check marks and the total agree.
 */
using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Services.Social;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// The achievements of the achievement table in a scrolling list: what each asks, a bar with the progress of its
/// counter, and a check once the server holds it as completed; above the list, how many are completed. The
/// states come from the server when the popup opens.
/// </summary>
public sealed class PopupAchievement : Popup, ILocalizedPopup
{
    public const string AssetPath = "Popup/PopupAchievement";

    /// <summary>Height of one row in the list.</summary>
    public const float RowHeight = 120f;

    /// <summary>
    /// Size of the clipped view, which also anchors the rows: BuildRow measures down from half of
    /// ListHeight.
    /// </summary>
    private const float ListWidth = 820f;
    private const float ListHeight = 900f;

    public UILabel? CountLabel;
    public UIPanel? ListPanel;

    private readonly List<Row> rows = new();
    /// <summary>
    /// Stays null until a list has arrived, also after a failed request; IsCompleted then reports
    /// false for all rows.
    /// </summary>
    private IReadOnlyList<AchievementState>? states;
    private bool isLoading;

    /// <summary>True until the server's answer has arrived.</summary>
    public bool IsLoading => isLoading;

    /// <summary>The rows shown, in table order.</summary>
    public int RowCount => rows.Count;

    /// <summary>Opens the achievements and asks the server for their states.</summary>
    public static PopupAchievement? Create()
    {
        // The pattern fails on a missing controller as well as on a popup of another type, so
        // callers get null in both cases.
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupAchievement popup)
        {
            return null;
        }

        popup.Initialize();
        return popup;
    }

    /// <summary>The progress of <paramref name="spec"/> from 0 to 1 by the counter it watches, as far as this device knows it.</summary>
    public static float LocalProgress(AchievementSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        // A target of zero or less counts as reached, which also keeps the division below away
        // from zero.
        if (spec.ConditionValue <= 0)
        {
            return 1f;
        }

        // An unknown counter counts as 0. With a target of 120, a counter of 30 gives 0.25, and
        // 150 gives 1.25, which is clamped to 1.
        double value = AchievementManager.LocalCounter(spec.ConditionType) ?? 0L;
        return (float)Math.Clamp(value / spec.ConditionValue, 0d, 1d);
    }

    public void OnClicked_BackButton()
    {
        Log.Notice("OnClicked_BackButton clicked!");
        GameServices.SendEvent("Select_Back");
        PopupController.Instance?.CloseTopPopup();
    }

    /// <summary>
    /// Writes the texts that depend on the language. BuildRow leaves the names empty, so this has
    /// to run once after the rows exist; bars and checks are not touched.
    /// </summary>
    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Achievement));
        foreach (var row in rows)
        {
            row.Name.SetText(GameServices.Format(NameOf(row.Spec.ConditionType), row.Spec.ConditionValue.ToString("n0", CultureInfo.CurrentCulture)));
        }

        ShowCount();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupAchievement>();
        var window = PopupFrame.Build(root, popup, 900f, 1320f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_BackButton);
        popup.CountLabel = UIKit.Label(window, "CountLabel", string.Empty, 0f, 450f, 780f, 70f, 44, depth: 6, color: UIKit.Gold);
        UIKit.Sprite(window, "ListBackground", "ui_panel_01", 0f, -80f, ListWidth + 20f, ListHeight + 20f, depth: 2, sliced: true);
        var panel = UIKit.Add<UIPanel>(window, "List", 0f, -80f);
        panel.Clipping = UIClipping.Clip;
        // The region is centred on the panel. At 900 high with rows of 120 it shows seven and a
        // half rows, and the rest is reached by scrolling.
        panel.BaseClipRegion = new System.Numerics.Vector4(0f, 0f, ListWidth, ListHeight);
        panel.Depth = 1;
        var scroll = panel.GameObject.AddComponent<UIScrollView>();
        scroll.Movement = ScrollMovement.Vertical;
        popup.ListPanel = panel;
    }

    /// <summary>
    /// The last arm takes every type not listed above it, so a new achievement type shows the
    /// booster upgrade text until it gets its own arm.
    /// </summary>
    private static ConstStringEnum NameOf(AchievementType type) => type switch
    {
        AchievementType.PlayCount => ConstStringEnum.UI_Achievement_PlayCount,
        AchievementType.BestStage => ConstStringEnum.UI_Achievement_BestStage,
        AchievementType.BestScore => ConstStringEnum.UI_Achievement_BestScore,
        AchievementType.FeverTimeCount => ConstStringEnum.UI_Achievement_FeverTimeCount,
        AchievementType.ItemCollectCount => ConstStringEnum.UI_Achievement_ItemCollectCount,
        AchievementType.CoinCollectCount => ConstStringEnum.UI_Achievement_CoinCollectCount,
        AchievementType.UfoUnlockCount => ConstStringEnum.UI_Achievement_UfoUnlockCount,
        _ => ConstStringEnum.UI_Achievement_BoosterUpgradeCount,
    };

    private void Initialize()
    {
        // Without a game instance or a spec table the list is simply empty, and the popup still
        // opens.
        var specs = GameInstance.Instance?.AchievementSpecManager?.Specs ?? Array.Empty<AchievementSpec>();
        // The clipped list draws with the popup, at the popup's own depth in the stack.
        if (GetComponent<UIPanel>() is { } own)
        {
            ListPanel!.Depth = own.Depth;
        }

        var content = ListPanel!.GameObject;
        for (var i = 0; i < specs.Count; i++)
        {
            rows.Add(BuildRow(content, i, specs[i]));
        }

        // Set before Relabel, because ShowCount reads it to choose the loading text.
        isLoading = true;
        Relabel();
        // With no states yet this draws the bars from the local counters, so the list is useful
        // before the server answers.
        ShowStates();
        SetEscapeKeyAction(OnClicked_BackButton);
        SocialManager.LoadAchievements(list =>
        {
            // The answer can arrive after the popup was closed, when its labels and sprites must
            // no longer be touched.
            if (IsDestroyed)
            {
                return;
            }

            isLoading = false;
            // A null list means the request failed: the notice is shown and the rows keep their
            // local progress.
            if (list is null)
            {
                PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Offline), isInternetConnectivityCheck: true);
                return;
            }

            states = list;
            AchievementManager.LoadAchievementCallback(list);
            ShowStates();
            ShowCount();
        });
    }

    private Row BuildRow(GameObject parent, int index, AchievementSpec spec)
    {
        // Centre of the row measured from the middle of the list: row 0 lies at 450 - 60 = 390,
        // row 1 at 270, so the first row touches the top edge.
        var y = ListHeight / 2f - RowHeight / 2f - index * RowHeight;
        var go = UIKit.Child(parent, "Achievement" + spec.UniqueID, 0f, y);
        var bg = UIKit.Sprite(go, "Background", index % 2 == 0 ? "ui_list_bg_01" : "ui_list_bg_02", 0f, 0f, ListWidth - 20f, RowHeight - 10f, depth: 3, sliced: true);
        bg.GameObject.AddComponent<UITouchArea>();
        var name = UIKit.Label(go, "Name", string.Empty, -70f, 18f, 600f, 56f, 38, depth: 6);
        name.Alignment = TextAlignment.Left;
        UIKit.Sprite(go, "BarBackground", "ui_timebar_bg", -70f, -30f, 600f, 24f, depth: 4, sliced: true);
        var bar = UIKit.Sprite(go, "Bar", "ui_timebar_fill", -70f, -30f, 600f, 24f, depth: 5);
        // The filled type lets ShowStates draw progress through FillAmount without resizing the
        // sprite.
        bar.Type = SpriteType.Filled;
        bar.FillDirection = FillDirection.Horizontal;
        var check = UIKit.Sprite(go, "Check", "ui_check", 330f, 0f, 80f, 80f, depth: 6);
        return new Row(spec, name, bar, check);
    }

    private void ShowStates()
    {
        foreach (var row in rows)
        {
            var completed = IsCompleted(row.Spec);
            // The server's word wins over the local counter: a completed row has a full bar even
            // if this device counted less. An open row keeps its check faintly visible.
            row.Bar.FillAmount = completed ? 1f : LocalProgress(row.Spec);
            row.Check.Alpha = completed ? 1f : 0.15f;
        }
    }

    private bool IsCompleted(AchievementSpec spec)
    {
        // A spec without an id cannot be matched to a server state, so it stays open and is left
        // out of the completed count.
        if (states is null || string.IsNullOrEmpty(spec.GoogleAchievementID))
        {
            return false;
        }

        foreach (var state in states)
        {
            if (state.Id == spec.GoogleAchievementID)
            {
                return state.Completed;
            }
        }

        return false;
    }

    private void ShowCount()
    {
        var completed = 0;
        foreach (var row in rows)
        {
            if (IsCompleted(row.Spec))
            {
                completed++;
            }
        }

        // The loading text needs both conditions; otherwise the label gives completed rows against
        // all rows, for example 3 and 8.
        CountLabel?.SetText(isLoading && states is null
            ? GameServices.Text(ConstStringEnum.UI_Loading)
            : MenuText.Format(ConstStringEnum.UI_Achievement_Completed, completed, rows.Count));
    }

    /// <summary>The row of one achievement.</summary>
    private sealed record Row(AchievementSpec Spec, UILabel Name, UISprite Bar, UISprite Check);
}
