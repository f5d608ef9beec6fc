/*
 * Builds the promotion panel and its entry rows in code rather than loading them from a stored
 * asset. WebViewController.Create calls Register before it instantiates the asset path, because
 * Build is the builder registered under that path. Build fills in the backdrop, title, area and
 * panel references that the controller works with later. Rows are not part of the asset: the
 * controller calls BuildRow for each entry it loads, then hides, places and shows the rows itself.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.UI;
using Starsling.Protocol;
using Starsling.Core.Boot;

namespace Starsling.Services.CrossPromotion;

/// <summary>Builds the promotion panel asset and its rows.</summary>
public static class CrossPromotionPrefabs
{
    /// <summary>Width of the panel in UI units.</summary>
    public const float PanelWidth = 440f;

    /// <summary>Height of the panel in UI units.</summary>
    public const float PanelHeight = 560f;

    /// <summary>Side of an entry's picture in UI units.</summary>
    public const float PictureSide = 120f;

    // The prefab registry is the process's (builders, no state of a scene): registered once for every scene.
    private static readonly object Gate = new();
    /// <summary>
    /// Read and written only under Gate, so just one caller gets past the check in Register.
    /// </summary>
    private static bool registered;

    /// <summary>The panel's title text (by default the string table's "UI_CrossPromotion_Title").</summary>
    public static Func<string> TitleText { get; set; } = static () => GameInstance.Exists ? GameInstance.GetConstString(ConstStringEnum.UI_CrossPromotion_Title) : string.Empty;

    /// <summary>Registers the panel asset (once).</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }

            registered = true;
        }

        Prefabs.Register(WebViewController.AssetPath, Build);
    }

    private static void Build(GameObject root)
    {
        var panel = root.AddComponent<UIPanel>();
        panel.Depth = 20;
        var controller = root.AddComponent<WebViewController>();
        controller.PanelWidget = panel;

        var background = root.AddChild("Background").AddComponent<UISprite>();
        background.SpriteName = "ui_panel_01";
        background.Type = SpriteType.Sliced;
        // The height is only a starting value: the controller's LayOut resizes the backdrop to the
        // ready rows, e.g. 70 + 2 * 150 + 20 = 390 for two.
        background.SetDimensions(PanelWidth, PanelHeight);
        background.Depth = 0;
        controller.WebViewBackground = background;

        var title = root.AddChild("Title").AddComponent<UILabel>();
        title.Transform.LocalPosition = new Vector3(0f, PanelHeight * 0.5f - 40f, 0f);
        title.SetDimensions(PanelWidth - 40f, 48f);
        title.FontSize = 34;
        // Read once, when the panel is built; changing TitleText afterwards does not alter an
        // existing panel.
        title.Text = TitleText();
        title.Depth = 2;
        controller.TitleLabel = title;

        var area = root.AddChild("Area").AddComponent<Widget>();
        area.SetDimensions(PanelWidth - 40f, PanelHeight - 40f);
        controller.WebviewArea = area;
    }

    /// <summary>A row for <paramref name="entry"/> under <paramref name="view"/>, clicking through <paramref name="panel"/>.</summary>
    internal static PromotionEntryView BuildRow(GameObject view, CrossPromotionEntry entry, WebViewController panel)
    {
        var go = view.AddChild("Entry_" + entry.TargetPID);
        var hit = go.AddComponent<UISprite>();
        hit.SpriteName = "ui_panel_01";
        hit.Type = SpriteType.Sliced;
        // 12 units less than RowHeight, the spacing LayOut uses, which leaves a gap between
        // neighbouring rows.
        hit.SetDimensions(PanelWidth - 40f, WebViewController.RowHeight - 12f);
        hit.Alpha = 0.6f;
        hit.Depth = 1;
        var button = go.AddComponent<UIButton>();

        var picture = go.AddChild("Picture").AddComponent<UITexture>();
        // Puts the picture 12 units inside the row's left edge: -200 + 60 + 12 = -128, so it spans
        // -188 to -68.
        picture.Transform.LocalPosition = new Vector3(-(PanelWidth - 40f) * 0.5f + PictureSide * 0.5f + 12f, 0f, 0f);
        picture.SetDimensions(PictureSide, PictureSide);
        picture.Depth = 2;

        var label = go.AddChild("Title").AddComponent<UILabel>();
        label.Transform.LocalPosition = new Vector3(PictureSide * 0.5f + 6f, 0f, 0f);
        // The width is 440 - 40 - 120 - 36 = 244; centred at 66, the label spans -56 to 188,
        // keeping 12 units from both the picture and the row's right edge.
        label.SetDimensions(PanelWidth - 40f - PictureSide - 36f, WebViewController.RowHeight - 30f);
        label.FontSize = 32;
        label.MaxLineCount = 2;
        label.Text = entry.Title;
        label.Depth = 2;

        var row = go.AddComponent<PromotionEntryView>();
        row.Entry = entry;
        row.Picture = picture;
        row.TitleLabel = label;
        row.Button = button;
        // Missing values become empty strings, and an empty link makes Click open nothing. The
        // values are copied here, so replacing row.Entry later does not change what a click sends.
        var info = new CrossPromotionInfo { TargetPID = entry.TargetPID ?? string.Empty, Link = entry.Link ?? string.Empty };
        button.OnClick.Add(() => panel.Click(info));
        return row;
    }
}
