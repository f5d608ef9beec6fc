/*
 * Builds and opens the shop popup, whose rows are coin offers. Build lays out the window once with
 * a fixed number of hidden ShopItem rows. Create asks the popup controller for an instance, and
 * Initialize then writes the texts, fills the rows from the shop table and restacks the page. The
 * rows handle their own purchase and countdown; this class only hands them their offers and passes
 * on a language change.
 */
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>The coin page: the video-priced coin offers of the shop table, in table order.</summary>
public sealed class PopupShop : Popup, ILocalizedPopup
{
    public const string AssetPath = "Popup/PopupShop";

    public UILabel? SubTitleLabel;
    public GameObject? CoinShopPage;
    public ShopItem[] CoinShopItems = Array.Empty<ShopItem>();

    /// <summary>Opens the shop on page <paramref name="index"/> (0, the coin page).</summary>
    public static PopupShop? Create(int index)
    {
        // Null when there is no popup controller or it returns something other than this popup, so
        // callers must expect no shop.
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupShop popup)
        {
            return null;
        }

        popup.Initialize(index);
        return popup;
    }

    /// <summary>The close button and the back key.</summary>
    public override void OnClicked_CloseButton()
    {
        GameServices.SendEvent("Select_Back");
        PopupController.Instance?.CloseTopPopup();
    }

    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Shop));
        SubTitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Shop_Coin));
        foreach (var item in CoinShopItems)
        {
            // A row rewrites its text only while its offer is free to take, so this changes
            // nothing on rows not yet initialised.
            item.Relabel();
        }
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupShop>();
        var window = PopupFrame.Build(root, popup, 900f, 1040f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_CloseButton);
        // The subtitle and the offers, top down under the title band; the window fits around them.
        popup.CoinShopPage = UIKit.Child(window, "CoinShopPage");
        PopupFrame.Stack(window, spacing: 20f, rows: popup.CoinShopPage);
        popup.SubTitleLabel = PopupFrame.Row(UIKit.Label(popup.CoinShopPage, "SubTitleLabel", string.Empty, 0f, 0f, 760f, 64f, 44, depth: 5, color: UIKit.Pale));
        popup.CoinShopItems = new ShopItem[ShopSpecManager.CoinOfferSlots];
        for (var i = 0; i < popup.CoinShopItems.Length; i++)
        {
            popup.CoinShopItems[i] = PopupFrame.Row(ShopItem.Build(popup.CoinShopPage, "ShopItem" + i, 0f));
            popup.CoinShopItems[i].GameObject.GetComponent<UIStackItem>()!.Size = new System.Numerics.Vector2(ShopItem.RowWidth, ShopItem.RowHeight);
            // Hidden until ShopItem.Initialize activates it, so a slot without an offer never
            // shows.
            popup.CoinShopItems[i].GameObject.SetActive(false);
        }
    }

    private void Initialize(int index)
    {
        Log.Notice("PopupShop page {0}", index);
        Relabel();
        SetEscapeKeyAction(OnClicked_CloseButton);
        var offers = GameInstance.Instance?.ShopSpecManager?.FindSpecsByRewardType(ShopRewardType.Coin) ?? new List<ShopSpec>();
        // The shorter list decides: with 3 slots and 2 offers the third row stays hidden, and
        // offers beyond the slots are dropped.
        for (var i = 0; i < offers.Count && i < CoinShopItems.Length; i++)
        {
            CoinShopItems[i].Initialize(offers[i]);
        }

        // Runs after the loop because filling a row is what activates it, and the stack has to be
        // laid out with those rows showing.
        CoinShopPage?.GetComponent<UIStack>()?.Reposition();
    }
}
