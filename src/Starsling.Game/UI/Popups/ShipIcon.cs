/*
 * Drives one skin tile: its picture, lock, price, selection border and check mark. ShipIconPage
 * creates the tiles and calls Initialize with the skin, the lock state and the owning popup. A tap
 * goes to OnClicked_Icon, which reports the selection to the popup and, for an owned skin, equips
 * it and stores the choice. Unlock clears the lock, records the skin and then goes through the
 * same tap path to equip it. The state flags are mirrored in sprite alphas, so the sprites are
 * shown and hidden without being activated or deactivated.
 */
using System.Globalization;
using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Services.Analytics;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// One skin on a page of the customize popup (asset "List/ShipIcon"): the ship's picture, a lock while not owned,
/// the gold border while selected and the check mark while equipped. A tap selects it, and equips it when owned.
/// </summary>
public sealed class ShipIcon : Component
{
    public const string AssetPath = "List/ShipIcon";

    /// <summary>Colour of the selection border.</summary>
    public static readonly Color BorderColor = new(1f, 0.7137255f, 0.02745098f);

    public UISprite? LockedBGSprite;
    public UISprite? BorderSprite;
    public UISprite? CheckSprite;
    public UISprite? UFOSprite;

    /// <summary>What a locked skin takes, under it on the tile: the coin or video sign and the number.</summary>
    public UILabel? PriceLabel;
    public UISprite? PriceCoinSprite;
    public UISprite? PriceVideoSprite;

    private SkinSpec? spec;
    private PopupCustomize? popup;
    /// <summary>
    /// Decides whether a tap may equip the skin; once Unlock clears it, only a new Initialize can
    /// set it again.
    /// </summary>
    private bool isLocked;
    private bool isChecked;
    private bool isSelected;

    public SkinSpec? Spec => spec;

    public bool IsLocked => isLocked;

    public bool IsChecked => isChecked;

    public bool IsSelected => isSelected;

    /// <summary>Takes its skin, its lock and the popup it belongs to; unselected and unchecked.</summary>
    public void Initialize(SkinSpec skin, bool locked, PopupCustomize owner)
    {
        spec = skin ?? throw new ArgumentNullException(nameof(skin));
        isLocked = locked;
        popup = owner;
        // Flags and sprites are reset together because a page initialises its existing tiles
        // again, and an old border or check mark would otherwise remain.
        isChecked = false;
        isSelected = false;
        if (BorderSprite is not null)
        {
            BorderSprite.Color = BorderColor;
            BorderSprite.Alpha = 0f;
        }

        if (UFOSprite is not null)
        {
            UFOSprite.SpriteName = skin.SpriteName ?? string.Empty;
        }

        if (CheckSprite is not null)
        {
            CheckSprite.Alpha = 0f;
        }

        // Comes last because the lock look is worked out from both spec and isLocked, set above.
        SetLockLook();
    }

    /// <summary>The tap: select; an owned skin is equipped and shown on the ship (with its sound unless it was just unlocked).</summary>
    public void OnClicked_Icon(bool fromLocked)
    {
        Log.Notice("OnClicked_Icon");
        if (popup is null || spec is null)
        {
            return;
        }

        // An equipped skin is not equipped again, so no record, event or sound is repeated; the
        // tap can only bring the selection back to it.
        if (isChecked)
        {
            if (!isSelected)
            {
                popup.SetSelectedIcon(this);
            }

            return;
        }

        // Selection comes before the lock test, so a locked skin can be selected without being
        // equipped.
        popup.SetSelectedIcon(this);
        if (isLocked)
        {
            return;
        }

        popup.SetCheckedIcon(this);
        GameInstance.Instance?.CurrentUFO?.ChangeSkin(spec.UniqueID);
        DataManager.SetCurrentSkinID(spec.UniqueID);
        FirebaseManager.SendEvent(AnalyticsEvents.EquipSkin(spec.UniqueID));
        // Unlock passes true because it has already played its own sound.
        if (!fromLocked)
        {
            GameServices.PlaySfx(SFXType.SelectSkin);
        }
    }

    /// <summary>
    /// The form without arguments that Build attaches to the button; a real tap therefore counts as
    /// not coming from an unlock.
    /// </summary>
    public void OnClicked_Icon() => OnClicked_Icon(false);

    /// <summary>
    /// Changes only this tile's flag and border. It does not tell the popup, so ShipIconPage calls
    /// SetSelectedIcon as well.
    /// </summary>
    public void Select()
    {
        isSelected = true;
        if (BorderSprite is not null)
        {
            BorderSprite.Alpha = 1f;
        }
    }

    public void Deselect()
    {
        isSelected = false;
        if (BorderSprite is not null)
        {
            BorderSprite.Alpha = 0f;
        }
    }

    /// <summary>
    /// Marks this tile alone; equipping the skin and storing the choice happen in OnClicked_Icon.
    /// </summary>
    public void Check()
    {
        isChecked = true;
        if (CheckSprite is not null)
        {
            CheckSprite.Alpha = 1f;
        }
    }

    public void Uncheck()
    {
        isChecked = false;
        if (CheckSprite is not null)
        {
            CheckSprite.Alpha = 0f;
        }
    }

    /// <summary>Owned from now on: the record and the server learn of it, the sparkle plays and the skin is equipped.</summary>
    public void Unlock()
    {
        // Does nothing on a skin already owned, so a second call cannot record the unlock or play
        // its effects twice.
        if (spec is null || !isLocked)
        {
            return;
        }

        // Must be cleared before OnClicked_Icon below, which stops at a locked skin and would
        // leave the new one unequipped.
        isLocked = false;
        SetLockLook();
        DataManager.AddUnlockedSkin(spec.UniqueID);
        GameServices.PlaySfx(SFXType.UnlockSkin);
        FirebaseManager.SendEvent(AnalyticsEvents.UnlockSkin(spec.UniqueID));
        // Equips through the normal tap path, so the ship, the stored skin and the analytics event
        // are handled in one place.
        OnClicked_Icon(true);
        popup?.Celebrate();
        if (CommonProcedure.CreateInstanceUnder(GameObject, "Effect/SkinGetEffect") is { } effect)
        {
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.Transform.LocalScale = Vector3.One;
        }
    }

    internal static void Build(GameObject root)
    {
        var icon = root.AddComponent<ShipIcon>();
        var bg = UIKit.Sprite(root, "Background", "ui_shipicon_bg", 0f, 0f, 180f, 180f, depth: 3);
        bg.GameObject.Name = "IconBackground";
        var button = root.AddComponent<UIButton>();
        button.OnClick.Add(icon.OnClicked_Icon);
        var area = root.AddComponent<UITouchArea>();
        // The touch area takes its own 180 by 180 size, the same as the background, rather than
        // following a widget; the border drawn at 196 reaches a little past it.
        area.MatchWidget = false;
        area.SetRect(new Vector2(180f, 180f));
        icon.LockedBGSprite = UIKit.Sprite(root, "LockedBGSprite", "ui_shipicon_locked", 0f, 0f, 180f, 180f, depth: 4);
        icon.UFOSprite = UIKit.Sprite(root, "UFOSprite", "ship_01", 0f, 0f, 130f, 130f, depth: 5);
        icon.BorderSprite = UIKit.Sprite(root, "BorderSprite", "ui_shipicon_border", 0f, 0f, 196f, 196f, depth: 7);
        icon.CheckSprite = UIKit.Sprite(root, "CheckSprite", "ui_check", 58f, 58f, 64f, 64f, depth: 8);
        icon.PriceCoinSprite = UIKit.Sprite(root, "PriceCoinSprite", "ui_icon_coin", -60f, -58f, 40f, 40f, depth: 6);
        icon.PriceVideoSprite = UIKit.Sprite(root, "PriceVideoSprite", "ui_icon_video", -60f, -58f, 44f, 44f, depth: 6);
        icon.PriceLabel = UIKit.Label(root, "PriceLabel", string.Empty, 4f, -58f, 100f, 44f, 38, depth: 6, color: UIKit.Gold);
    }

    /// <summary>
    /// Redraws all that depends on the lock: the overlay, the ship's place and strength, and the
    /// price. Call it after any change to isLocked or spec.
    /// </summary>
    private void SetLockLook()
    {
        if (LockedBGSprite is not null)
        {
            LockedBGSprite.Alpha = isLocked ? 1f : 0f;
        }

        if (UFOSprite is not null)
        {
            // A locked ship is lifted 20 units and dimmed, which leaves more room for the price
            // row at y -58.
            UFOSprite.Transform.LocalPosition = isLocked ? new Vector3(0f, 20f, 0f) : Vector3.Zero;
            UFOSprite.Alpha = isLocked ? 0.55f : 1f;
        }

        // At most one sign shows. An owned skin, or one with another cost type, gets neither sign
        // and an empty price.
        var coin = isLocked && spec is { CostType: CostType.Coin };
        var video = isLocked && spec is { CostType: CostType.Ad };
        if (PriceCoinSprite is not null)
        {
            PriceCoinSprite.Alpha = coin ? 1f : 0f;
        }

        if (PriceVideoSprite is not null)
        {
            PriceVideoSprite.Alpha = video ? 1f : 0f;
        }

        // The spec cannot be null where it is read, since coin or video is true only after the
        // pattern matched one. A coin cost of 1500 reads "1,500" in US English.
        PriceLabel?.SetText(coin || video ? spec!.CostValue.ToString("n0", CultureInfo.CurrentCulture) : string.Empty);
    }
}
