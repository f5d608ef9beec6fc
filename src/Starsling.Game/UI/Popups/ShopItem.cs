/*
 * Runs one row of the shop, which pays out coins for watching a rewarded video. Initialize
 * compares the stored next reward time with the current time and puts the row in one of two
 * states, available or cooling down. In the first, a press shows the video and GiveReward pays the
 * coins, stores a new reward time and starts the cool-down. In the second, the Countdown coroutine
 * rewrites the button text about once a second until the time is reached, then makes the offer
 * available again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.UI;
using Starsling.Net;
using Starsling.Player;
using Starsling.Services;
using Starsling.UI.Effects;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// One coin offer of the shop: the offer's coins for a rewarded video, then the shared two-hour cool-down shown
/// as a countdown on its button (the same stored time as the title's free-coin button).
/// </summary>
public sealed class ShopItem : Component
{
    public GameObject? CoinContents;
    public UISprite? CoinSprite;
    public UILabel? CoinAmountLabel;
    public UIButton? PurchaseButton;
    public UILabel? PurchaseButtonLabel;
    public UISprite? AdsSprite;
    public UILabel? FreePurchaseLabel;

    /// <summary>
    /// One wait object, yielded again on each pass of Countdown; it counts real time, so a changed
    /// game time scale does not slow the clock.
    /// </summary>
    private readonly WaitForSecondsRealtime oneSecond = new(1f);
    private ShopSpec? spec;
    /// <summary>
    /// Changed only by SetAvailable and SetCoolingDown, together with the button's look; presses
    /// and Relabel both go by it.
    /// </summary>
    private bool isAdsPurchaseEnabled;
    /// <summary>
    /// The running countdown, kept so that SetCoolingDown can stop it before starting another.
    /// </summary>
    private Coroutine? countdown;

    public ShopSpec? Spec => spec;

    /// <summary>The offer can be taken now.</summary>
    public bool IsAdsPurchaseEnabled => isAdsPurchaseEnabled;

    public void Initialize(ShopSpec offer)
    {
        spec = offer ?? throw new ArgumentNullException(nameof(offer));
        // The shop builds its rows inactive, so this is what makes the row appear.
        GameObject.SetActive(true);
        CommonProcedure.SetActive(CoinContents, true);
        if (CoinSprite is not null)
        {
            CoinSprite.SpriteName = offer.SpriteName ?? "shop_coin_01";
        }

        // Uses the same bonus calculation as GiveReward, so the label and the payout agree.
        CoinAmountLabel?.SetText(string.Format(CultureInfo.CurrentCulture, "x{0:n0}", CoinManager.WithVideoBonus(offer.RewardValue)));
        PurchaseButtonLabel?.SetText(string.Empty);
        // A reward time equal to the current time already counts as available, the same test that
        // ends Countdown.
        if (DataManager.GetNextRewardTime() <= TimeManager.Now)
        {
            SetAvailable();
        }
        else
        {
            SetCoolingDown();
        }
    }

    /// <summary>Writes the free-offer text in the current language.</summary>
    public void Relabel()
    {
        // During the cool-down this label holds the remaining time, which the language change must
        // not overwrite with the free-offer text.
        if (isAdsPurchaseEnabled)
        {
            FreePurchaseLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Shop_Free));
        }
    }

    public void OnClicked_PurchaseButton()
    {
        Log.Notice("OnClicked_PurchaseButton");
        // The press is ignored during the cool-down, and also when the ads manager is missing or
        // has no rewarded video ready.
        if (!isAdsPurchaseEnabled || !AdsManager.Exists || AdsManager.Instance is not { IsRewardAdsReady: true })
        {
            return;
        }

        // Nothing is paid here; the coins come from GiveReward, handed over as the callback.
        GameServices.ShowRewardAds(GiveReward);
    }

    /// <summary>The row's size in its list, units (its background).</summary>
    public const float RowWidth = 820f;

    /// <summary>The row's size in its list, units (its background).</summary>
    public const float RowHeight = 220f;

    internal static ShopItem Build(GameObject parent, string name, float y)
    {
        var go = UIKit.Child(parent, name, 0f, y);
        var item = go.AddComponent<ShopItem>();
        UIKit.Sprite(go, "Background", "ui_list_bg_01", 0f, 0f, RowWidth, RowHeight, depth: 2, sliced: true);
        item.CoinContents = UIKit.Child(go, "CoinContents");
        item.CoinSprite = UIKit.Sprite(item.CoinContents, "CoinSprite", "shop_coin_01", -270f, 0f, 190f, 160f, depth: 4);
        item.CoinAmountLabel = UIKit.Label(item.CoinContents, "CoinAmountLabel", string.Empty, -40f, 0f, 240f, 90f, 64, depth: 5, color: UIKit.Gold);
        item.PurchaseButton = UIKit.Button(go, "PurchaseButton", "btn_a_blue", 230f, 0f, 320f, 140f, item.OnClicked_PurchaseButton, depth: 3, sliced: true);
        item.PurchaseButtonLabel = UIKit.Label(item.PurchaseButton.GameObject, "PurchaseButtonLabel", string.Empty, 0f, 6f, 280f, 70f, 44, depth: 6);
        item.AdsSprite = UIKit.Sprite(item.PurchaseButton.GameObject, "AdsSprite", "ui_icon_video", -95f, 6f, 70f, 70f, depth: 6);
        item.FreePurchaseLabel = UIKit.Label(item.PurchaseButton.GameObject, "FreePurchaseLabel", string.Empty, 45f, 6f, 200f, 70f, 44, depth: 6);
        return item;
    }

    private void GiveReward()
    {
        if (spec is null)
        {
            return;
        }

        var reward = CoinManager.WithVideoBonus(spec.RewardValue);
        CoinManager.AddCoin(reward);
        CoinGetEffect.Create();
        UIController.Instance?.CoinUpdator?.FlyCoinsFromCentre(reward);
        // Has to be stored before SetCoolingDown, because Countdown reads this time and would free
        // the offer at once if it still lay in the past.
        DataManager.SetNextRewardTime();
        GameServices.SendEvent("Ad_FreeCoin");
        // The popup may be gone by the time the callback runs. The coins are still paid, and only
        // the row's own look is skipped.
        if (!IsDestroyed)
        {
            SetCoolingDown();
        }

        // The title's free-coin button depends on the same stored time, so it is told to check it
        // again.
        UIController.Instance?.TitleUIController?.CheckNextRewardTime();
    }

    private void SetAvailable()
    {
        isAdsPurchaseEnabled = true;
        if (AdsSprite is not null)
        {
            AdsSprite.Alpha = 1f;
        }

        if (FreePurchaseLabel is not null)
        {
            FreePurchaseLabel.SetText(GameServices.Text(ConstStringEnum.UI_Shop_Free));
            // Sits right of centre to leave room for the video sign at x -95; SetCoolingDown hides
            // that sign and moves the text back to the middle.
            FreePurchaseLabel.Transform.LocalPosition = new Vector3(45f, 6f, 0f);
        }

        PurchaseButton?.SetSprites("btn_a_blue", "btn_a_blue_click");
    }

    private void SetCoolingDown()
    {
        isAdsPurchaseEnabled = false;
        if (AdsSprite is not null)
        {
            AdsSprite.Alpha = 0f;
        }

        if (FreePurchaseLabel is not null)
        {
            FreePurchaseLabel.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        }

        PurchaseButton?.SetSprites("btn_a_gray", "btn_a_gray_click");
        // Stops an earlier countdown first, so two coroutines never write to the same label.
        if (countdown is not null)
        {
            StopCoroutine(countdown);
        }

        countdown = StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            // Read again on every pass, so a reward time changed elsewhere is followed without a
            // restart.
            var next = DataManager.GetNextRewardTime();
            var now = TimeManager.Now;
            if (next <= now)
            {
                // Forgets the finished coroutine, so the next cool-down does not try to stop it.
                countdown = null;
                SetAvailable();
                yield break;
            }

            // The difference is above zero here, as the other case has returned: 2 seconds before
            // the reward time it passes 2 seconds, and at the time itself the offer opens instead.
            FreePurchaseLabel?.SetText(TitleUIController.FormatRemaining(next - now));
            yield return oneSecond;
        }
    }
}
