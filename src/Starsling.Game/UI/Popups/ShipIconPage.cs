using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Boot;

namespace Starsling.UI.Popups;

/// <summary>One page of skins in the customize popup (asset "List/ShipIconPage"): the skins of one group in rows.</summary>
public sealed class ShipIconPage : Component
{
    public const string AssetPath = "List/ShipIconPage";

    private readonly List<ShipIcon> iconList = new();

    /// <summary>The page's icons, in table order.</summary>
    public IReadOnlyList<ShipIcon> Icons => iconList;

    /// <summary>The local position of icon <paramref name="index"/> of <paramref name="count"/> on a page (integer arithmetic).</summary>
    public static Vector2 IconPosition(int index, int count, int width, int height, int itemCountPerRow)
    {
        var rows = (count + itemCountPerRow - 1) / itemCountPerRow;
        var x0 = width * (itemCountPerRow - 1) / -2;
        var y0 = height * (rows - 1) / 2;
        return new Vector2(x0 + index % itemCountPerRow * width, y0 - index / itemCountPerRow * height);
    }

    /// <summary>
    /// Lays out (the first time) and initialises the icons of <paramref name="list"/>: locked when not owned; the
    /// icon of <paramref name="currentId"/> is selected and equipped.
    /// </summary>
    public void Initialize(IReadOnlyList<SkinSpec> list, int currentId, IReadOnlyCollection<int> unlockedList, int width, int height,
        int itemCountPerRow, PopupCustomize popup)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(unlockedList);
        ArgumentNullException.ThrowIfNull(popup);
        if (iconList.Count == 0)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var icon = CommonProcedure.CreateInstanceUnder<ShipIcon>(GameObject, ShipIcon.AssetPath);
                if (icon is null)
                {
                    continue;
                }

                var p = IconPosition(i, list.Count, width, height, itemCountPerRow);
                icon.Transform.LocalPosition = new Vector3(p, 0f);
                icon.Transform.LocalScale = Vector3.One;
                icon.GameObject.Name = "ShipIcon" + list[i].UniqueID;
                iconList.Add(icon);
            }
        }

        var defaultId = GameInstance.Instance?.SkinSpecManager?.GetDefaultSkinSpec().UniqueID ?? -1;
        for (var i = 0; i < iconList.Count && i < list.Count; i++)
        {
            var spec = list[i];
            var owned = spec.UniqueID == defaultId || unlockedList.Contains(spec.UniqueID);
            iconList[i].Initialize(spec, !owned, popup);
            if (spec.UniqueID == currentId)
            {
                iconList[i].Select();
                popup.SetSelectedIcon(iconList[i]);
                popup.SetCheckedIcon(iconList[i]);
            }
        }
    }

    internal static void Build(GameObject root)
    {
        root.AddComponent<ShipIconPage>();
        var widget = root.AddComponent<Widget>();
        widget.SetDimensions(PopupCustomize.PageWidth, PopupCustomize.PageHeight);
    }
}
