using System.Globalization;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// One booster in the booster popup (asset "List/BoosterItem"): icon, level, what it does now and at the next
/// level, and the button that unlocks or upgrades it for the next level's coins (none at level 20). The button is
/// grey while the coins do not reach the price (checked every frame, so it follows the balance); a press then says
/// that the coins are too few, as the skins do.
/// </summary>
public sealed class BoosterItem : Component, IUpdatable
{
    public const string AssetPath = "List/BoosterItem";

    /// <summary>The row's size in its list, units (its background).</summary>
    public const float RowWidth = 840f;

    /// <summary>The row's size in its list, units (its background).</summary>
    public const float RowHeight = 156f;

    public UILabel? LevelLabel;
    public UISprite? BoosterSprite;
    public UISprite? LockedSprite;
    public UISprite? LevelBadge;

    /// <summary>The booster's name, in bold above its description.</summary>
    public UILabel? NameLabel;
    public UILabel? DescriptionLabel;
    public UIButton? UnlockButton;
    public UILabel? UnlockLabel;
    public UILabel? CostLabel;

    /// <summary>Real seconds after a purchase during which the button takes no further press (a double click buys once).</summary>
    public const double RepeatGuardSeconds = 0.35d;

    private BoosterSpec? spec;
    private int level;
    private double lastPurchaseAt = double.NegativeInfinity;
    private bool? affordableShown;

    public BoosterSpec? Spec => spec;

    /// <summary>The level shown: 0 locked, 20 the top.</summary>
    public int Level => level;

    /// <summary>The coins of the next level, or -1 at the top.</summary>
    public int Cost { get; private set; }

    /// <summary>The coins reach the next level's price (false at the top).</summary>
    public bool IsAffordable => Cost >= 0 && CoinManager.GetCoinAmount() >= Cost;

    /// <summary>Shows <paramref name="booster"/> at <paramref name="currentLevel"/>.</summary>
    public void Initialize(BoosterSpec booster, int currentLevel)
    {
        spec = booster ?? throw new ArgumentNullException(nameof(booster));
        level = Math.Clamp(currentLevel, 0, ClientConstants.BoosterMaxLevel);
        var value = Value(level == 0 ? 1 : level);
        Cost = level < ClientConstants.BoosterMaxLevel && booster.CostValueByLevel.TryGetValue(level + 1, out var c) ? c : -1;
        if (BoosterSprite is not null)
        {
            BoosterSprite.SpriteName = booster.IconSpriteName ?? string.Empty;
        }

        CommonProcedure.SetActive(UnlockButton?.GameObject, true);
        if (level == 0)
        {
            LevelLabel?.SetText(string.Empty);
            UnlockLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Booster_Unlock));
            SetAlphas(icon: 0.4f, locked: 1f);
            UnlockButton?.SetSprites("btn_a_green", "btn_a_green_click");
            SetDescription(MenuText.Format(booster.Description_Default, value));
        }
        else
        {
            LevelLabel?.SetText(string.Format(CultureInfo.InvariantCulture, "Lv {0}", level));
            UnlockLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Booster_Upgrade));
            SetAlphas(icon: 1f, locked: 0f);
            UnlockButton?.SetSprites("btn_a_upgrade", "btn_a_upgrade_click");
            if (level < ClientConstants.BoosterMaxLevel)
            {
                SetDescription(MenuText.Format(booster.Description_Upgrade, value, Value(level + 1)));
            }
            else
            {
                SetDescription(MenuText.Format(booster.Description_Default, value));
                CommonProcedure.SetActive(UnlockButton?.GameObject, false);
            }
        }

        CostLabel?.SetText(Cost < 0 ? string.Empty : Cost.ToString("n0", CultureInfo.CurrentCulture));
        affordableShown = null;
        ShowAffordability();
    }

    public void Update() => ShowAffordability();

    /// <summary>Buys the next level; with too few coins the notice says so and nothing is spent.</summary>
    public void OnClicked_PurchaseButton()
    {
        Log.Notice("OnClicked_PurchaseButton");
        if (spec is null || level >= ClientConstants.BoosterMaxLevel || BoosterManager.GetBoosterLevel(spec.EffectType) != level)
        {
            return;
        }

        var now = GameObject.Scene.Time.Realtime;
        if (now - lastPurchaseAt < RepeatGuardSeconds)
        {
            return;
        }

        if (!IsAffordable || !BoosterManager.UpgradeBooster(spec.EffectType))
        {
            PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Fail_NoCoin));
            return;
        }

        lastPurchaseAt = now;

        GameServices.PlaySfx(level == 0 ? SFXType.UnlockBooster : SFXType.UpgradeBooster);
        Initialize(spec, level + 1);
    }

    internal static void Build(GameObject root)
    {
        var item = root.AddComponent<BoosterItem>();
        UIKit.Sprite(root, "Background", "ui_list_bg_01", 0f, 0f, RowWidth, RowHeight, depth: 2, sliced: true);
        UIKit.Sprite(root, "IconBackground", "ui_shipicon_bg", -335f, 0f, 130f, 130f, depth: 3);
        // Each booster shows its own icon; a locked one dimmed, with a small padlock in its corner.
        item.BoosterSprite = UIKit.Sprite(root, "BoosterSprite", "icon_booster_01", -335f, 6f, 104f, 104f, depth: 5);
        item.LockedSprite = UIKit.Sprite(root, "LockedSprite", "icon_booster_locked", -300f, 36f, 56f, 56f, depth: 6);
        // The level on a badge inside the icon's frame.
        item.LevelBadge = UIKit.Sprite(root, "LevelBadge", "ui_score_bg", -335f, -44f, 108f, 38f, depth: 6, sliced: true);
        item.LevelLabel = UIKit.Label(root, "LevelLabel", string.Empty, -335f, -44f, 104f, 36f, 30, depth: 7, color: UIKit.Gold);
        item.NameLabel = UIKit.Label(root, "NameLabel", string.Empty, -45f, 42f, 400f, 50f, 40, depth: 6, color: UIKit.Gold);
        item.NameLabel.FontId = UILabel.BoldFontId;
        item.DescriptionLabel = UIKit.Label(root, "DescriptionLabel", string.Empty, -45f, -22f, 410f, 92f, 36, depth: 6);
        var button = UIKit.Button(root, "UnlockButton", "btn_a_green", 295f, 0f, 220f, 130f, item.OnClicked_PurchaseButton, depth: 4, sliced: true);
        item.UnlockButton = UIKit.ReadableCaptions(button);
        item.UnlockLabel = UIKit.Label(button.GameObject, "UnlockLabel", string.Empty, 0f, 26f, 190f, 50f, 36, depth: 7);
        UIKit.Sprite(button.GameObject, "CoinIcon", "ui_icon_coin", -62f, -24f, 44f, 44f, depth: 7);
        item.CostLabel = UIKit.Label(button.GameObject, "CostLabel", string.Empty, 20f, -24f, 130f, 50f, 38, depth: 7, color: UIKit.Gold);
    }

    /// <summary>The button's sprites: grey while the coins fall short of the price, its own colour otherwise.</summary>
    private void ShowAffordability()
    {
        if (spec is null || UnlockButton is null || Cost < 0)
        {
            return;
        }

        var affordable = IsAffordable;
        if (affordableShown == affordable)
        {
            return;
        }

        affordableShown = affordable;
        if (!affordable)
        {
            UnlockButton.SetSprites("btn_a_gray", "btn_a_gray_click");
        }
        else if (level == 0)
        {
            UnlockButton.SetSprites("btn_a_green", "btn_a_green_click");
        }
        else
        {
            UnlockButton.SetSprites("btn_a_upgrade", "btn_a_upgrade_click");
        }
    }

    /// <summary>
    /// Turns the table's fraction into a percentage with at most two decimals: 0.3333 becomes
    /// 33.33. A level missing from the table gives 0.
    /// </summary>
    private float Value(int atLevel) =>
        spec is not null && spec.EffectValueByLevel.TryGetValue(atLevel, out var v) ? (float)Math.Round(v * 100d, 2) : 0f;

    /// <summary>The table's text is the name, a line break, then the description: the name goes to its bold line.</summary>
    private void SetDescription(string text)
    {
        var cut = text.IndexOf('\n', StringComparison.Ordinal);
        if (NameLabel is null || cut < 0)
        {
            NameLabel?.SetText(string.Empty);
            DescriptionLabel?.SetText(text);
            return;
        }

        NameLabel.SetText(text.Substring(0, cut));
        DescriptionLabel?.SetText(text.Substring(cut + 1));
    }

    private void SetAlphas(float icon, float locked)
    {
        if (LevelBadge is not null)
        {
            LevelBadge.Alpha = locked > 0f ? 0f : 1f;
        }

        if (BoosterSprite is not null)
        {
            BoosterSprite.Alpha = icon;
        }

        if (LockedSprite is not null)
        {
            LockedSprite.Alpha = locked;
        }
    }
}
