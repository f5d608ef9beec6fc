/*
 * Fills a popup with one BoosterItem row per booster spec. Create opens the popup that Build laid
 * out and calls Initialize, which sorts the specs, pairs them with the saved levels and stacks the
 * rows. Relabel later refreshes the same rows in place when the texts change.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Core.Boot;

namespace Starsling.UI.Popups;

/// <summary>The seven boosters in one column, in table id order, each unlocked and upgraded from its row.</summary>
public sealed class PopupBooster : Popup, ILocalizedPopup
{
    public const string AssetPath = "Popup/PopupBooster";

    /// <summary>Distance between two rows.</summary>
    public const float RowStep = 170f;

    public GameObject? ListParentObject;

    private readonly List<BoosterItem> items = new();

    /// <summary>The rows, top first.</summary>
    public IReadOnlyList<BoosterItem> Items => items;

    public static PopupBooster? Create()
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupBooster popup)
        {
            return null;
        }

        popup.Initialize();
        return popup;
    }

    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Booster));
        foreach (var item in items)
        {
            if (item.Spec is { } spec)
            {
                // Initialising the row again rewrites its texts; it gets the level it holds
                // itself, not the one read when the popup opened.
                item.Initialize(spec, item.Level);
            }
        }
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupBooster>();
        var window = PopupFrame.Build(root, popup, 920f, 1460f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_CloseButton);
        // The rows, one per booster, top down under the title band; the window fits around them.
        popup.ListParentObject = UIKit.Child(window, "ListParentObject");
        // The stack wants the gap, not the step, so the row height is subtracted: height plus gap
        // gives RowStep.
        PopupFrame.Stack(window, spacing: RowStep - BoosterItem.RowHeight, rows: popup.ListParentObject);
    }

    private void Initialize()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Booster));
        var specs = GameInstance.Instance?.BoosterSpecManager?.GetAllSpecs() ?? new List<BoosterSpec>();
        // Sorting by id fixes the order of the rows, since they are created in list order.
        specs.Sort((a, b) => a.UniqueID.CompareTo(b.UniqueID));
        var levels = DataManager.GetBoosterLevelStatus();
        foreach (var spec in specs)
        {
            var item = CommonProcedure.CreateInstanceUnder<BoosterItem>(ListParentObject, BoosterItem.AssetPath);
            // A row that could not be created is skipped, and the others still appear.
            if (item is null)
            {
                continue;
            }

            item.GameObject.Name = "BoosterItem" + (int)spec.EffectType;
            item.Transform.LocalScale = Vector3.One;
            // The stack item needs the row's size before Reposition below can place the rows.
            PopupFrame.Row(item).GameObject.GetComponent<UIStackItem>()!.Size = new Vector2(BoosterItem.RowWidth, BoosterItem.RowHeight);
            // A booster with no saved entry starts at level 0.
            item.Initialize(spec, levels.TryGetValue(spec.EffectType, out var level) ? level : 0);
            items.Add(item);
        }

        // Runs after the loop so that all rows are laid out together.
        ListParentObject?.GetComponent<UIStack>()?.Reposition();
    }
}
