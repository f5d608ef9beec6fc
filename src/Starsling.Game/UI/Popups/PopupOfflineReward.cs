using System.Globalization;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.UI.Effects;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// The coins earned while away: 20 for every full 30 minutes since the last exchange with the server, raised by
/// the offline-reward booster and capped by the offline-cap booster. Claimed once as they are, or doubled by a
/// rewarded video (also the back key).
/// </summary>
public sealed class PopupOfflineReward : Popup, ILocalizedPopup
{
    public const string AssetPath = "Popup/PopupOfflineReward";

    public UILabel? ClaimLabel;
    public UILabel? RewardLabel;
    public UILabel? AdsClaimLabel;
    public UILabel? AdsRewardLabel;

    private int coinAmount;
    private bool isClaimed;

    /// <summary>The plain reward.</summary>
    public int CoinAmount => coinAmount;

    /// <summary>The reward claimed with a video: twice the plain one, raised by the video-bonus booster.</summary>
    public long VideoClaimAmount => CoinManager.WithVideoBonus((long)coinAmount * Constants.OfflineRewardCoinBonusRatio);

    /// <summary>Opens the popup for <paramref name="minutes"/> away (at least 30).</summary>
    public static PopupOfflineReward? Create(double minutes)
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupOfflineReward popup)
        {
            return null;
        }

        popup.Initialize(minutes);
        return popup;
    }

    /// <summary>
    /// The minutes since the record's last exchange with the server, by the server-corrected clock. A last exchange
    /// later than now (a clock set back) counts as no time away.
    /// </summary>
    public static double MinutesAway(DateTimeOffset lastPacketTime, DateTimeOffset now)
    {
        if (lastPacketTime <= DateTimeOffset.UnixEpoch || lastPacketTime >= now)
        {
            return 0d;
        }

        return (now - lastPacketTime).TotalMinutes;
    }

    /// <summary>
    /// Opens the popup when the player was away long enough (from the screens' set-up after sign-in). Only with a
    /// server token: the last exchange is the server's, and without one it never moves, so every start offline
    /// would pay the same time away again.
    /// </summary>
    public static PopupOfflineReward? OpenIfDue()
    {
        if (!GameServices.TokenIssued || !UserDataManager.Exists || UserDataManager.Instance?.UserData is null)
        {
            return null;
        }

        var minutes = MinutesAway(DataManager.GetLastPacketTime(), GameServices.Now);
        return minutes >= Constants.OfflineRewardMinMinutes && RewardFor(minutes) > 0 ? Create(minutes) : null;
    }

    /// <summary>The reward for <paramref name="minutes"/> away with the boosters' current values.</summary>
    public static int RewardFor(double minutes) =>
        RewardFor(minutes, BoosterManager.GetBoosterValue(BoosterEffectType.OfflineRewardCoinBonus),
            BoosterManager.GetBoosterValue(BoosterEffectType.OfflineRewardMaxBonus));

    /// <summary>
    /// The reward for <paramref name="minutes"/> away: 20 coins per full 30 minutes, plus that amount times
    /// <paramref name="bonus"/> (rounded half to even), at most 100 + <paramref name="capBonus"/> × 100 (rounded the same way).
    /// Negative or unreadable times give nothing.
    /// </summary>
    public static int RewardFor(double minutes, float bonus, float capBonus)
    {
        if (!double.IsFinite(minutes) || minutes <= 0d)
        {
            return 0;
        }

        var intervals = (long)Math.Min(minutes / Constants.OfflineRewardUpdateTime, int.MaxValue);
        var amount = intervals * Constants.OfflineRewardCoinMin;
        amount += (long)Math.Round(amount * (double)bonus, MidpointRounding.ToEven);
        var cap = (long)Math.Round(capBonus * 100d, MidpointRounding.ToEven) + Constants.OfflineRewardCoinMax;
        return (int)Math.Clamp(Math.Min(amount, cap), 0, int.MaxValue);
    }

    public void OnClicked_ClaimButton()
    {
        Log.Notice("OnClicked_ClaimButton");
        if (isClaimed)
        {
            return;
        }

        isClaimed = true;
        PopupController.Instance?.CloseTopPopup();
        CoinGetEffect.Create();
        CoinManager.AddCoin(coinAmount);
        UIController.Instance?.CoinUpdator?.FlyCoinsFromCentre(coinAmount);
        GameServices.SendEvent("Claim_OfflineReward_x1");
    }

    public void OnClicked_AdsClaimButton()
    {
        Log.Notice("OnClicked_AdsClaimButton");
        if (isClaimed)
        {
            return;
        }

        GameServices.ShowRewardAds(() =>
        {
            if (isClaimed || IsDestroyed)
            {
                return;
            }

            isClaimed = true;
            if (PopupController.Instance?.Peek() == this)
            {
                PopupController.Instance.CloseTopPopup();
            }

            CoinGetEffect.Create();
            CoinManager.AddCoin(VideoClaimAmount);
            UIController.Instance?.CoinUpdator?.FlyCoinsFromCentre(VideoClaimAmount);
            GameServices.SendEvent("Ad_OfflineReward_x2");
        });
    }

    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_OfflineReward));
        ClaimLabel?.SetText(GameServices.Text(ConstStringEnum.UI_OfflineReward_Claim));
        AdsClaimLabel?.SetText(GameServices.Text(ConstStringEnum.UI_OfflineReward_Claim) + " x2");
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupOfflineReward>();
        var window = PopupFrame.Build(root, popup, 880f, 900f);
        PopupFrame.Stack(window, spacing: 150f, itemSpacing: 40f, minHeight: 900f);
        PopupFrame.Row(UIKit.Sprite(window, "CoinPicture", "shop_coin_03", 0f, 0f, 260f, 220f, depth: 4));
        var claim = PopupFrame.Row(UIKit.Button(window, "ClaimButton", "btn_a_green", 0f, 0f, 360f, 230f, popup.OnClicked_ClaimButton, depth: 3, sliced: true));
        popup.ClaimLabel = UIKit.Label(claim.GameObject, "ClaimLabel", string.Empty, 0f, 50f, 320f, 60f, 42, depth: 6);
        UIKit.Sprite(claim.GameObject, "CoinIcon", "ui_icon_coin", -70f, -30f, 56f, 56f, depth: 6);
        popup.RewardLabel = UIKit.Label(claim.GameObject, "RewardLabel", string.Empty, 30f, -30f, 180f, 64f, 52, depth: 6, color: UIKit.Gold);
        var ads = PopupFrame.Row(UIKit.Button(window, "AdsClaimButton", "btn_a_blue", 0f, 0f, 360f, 230f, popup.OnClicked_AdsClaimButton, depth: 3, sliced: true), sameLine: true);
        popup.AdsClaimLabel = UIKit.Label(ads.GameObject, "AdsClaimLabel", string.Empty, 0f, 50f, 320f, 60f, 42, depth: 6);
        UIKit.Sprite(ads.GameObject, "VideoIcon", "ui_icon_video", -70f, -30f, 60f, 60f, depth: 6);
        popup.AdsRewardLabel = UIKit.Label(ads.GameObject, "AdsRewardLabel", string.Empty, 30f, -30f, 180f, 64f, 52, depth: 6, color: UIKit.Gold);
    }

    private void Initialize(double minutes)
    {
        coinAmount = RewardFor(minutes);
        Relabel();
        RewardLabel?.SetText(coinAmount.ToString(CultureInfo.InvariantCulture));
        AdsRewardLabel?.SetText(VideoClaimAmount.ToString(CultureInfo.InvariantCulture));
        SetEscapeKeyAction(OnClicked_AdsClaimButton);
    }
}
