/*
 * Offers a revive after a crash and makes sure the offer ends in one way only. Create passes the
 * ended game's figures to Initialize, which fills the labels and starts two timers: the draining
 * bar, which declines at its end, and the coroutine that makes declining possible. Declining goes
 * through OnClicked_CancelButton to PopupResult, while a watched video goes through
 * OnRevideoWatched to GameServices.Revive. Both paths check and set isClosing, so whichever comes
 * first shuts out the other.
 */
using System.Collections;
using System.Globalization;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// The offer after a crash: watch a rewarded video to revive, or decline. A ten-second bar drains (declining by
/// itself when empty); declining is possible only after three seconds. While another popup covers this one (the
/// no-video notice), the bar and the delay wait.
/// </summary>
public sealed class PopupContinue : Popup
{
    public const string AssetPath = "Popup/PopupContinue";

    public UISprite? CrownSprite;
    public UILabel? ScoreLabel;
    public UILabel? StageLabel;
    public UILabel? ReviveButtonLabel;
    public UILabel? NoThanksLabel;
    public UISprite? UFOSprite;
    public UISprite? TimeBarSprite;

    private bool isCancelEnabled;
    /// <summary>
    /// Set once an outcome is chosen and not cleared again, so a late tap, bar end or video
    /// callback does nothing.
    /// </summary>
    private bool isClosing;
    /// <summary>
    /// The three values of the ended game are kept so that declining can hand them on to
    /// PopupResult.
    /// </summary>
    private int stage;
    private float score;
    private int coinAmount;

    /// <summary>Declining is allowed.</summary>
    public bool IsCancelEnabled => isCancelEnabled;

    public int Stage => stage;

    public float Score => score;

    public int CoinAmount => coinAmount;

    /// <summary>Opens the offer for a game that ended at <paramref name="stage"/> with <paramref name="score"/>.</summary>
    public static PopupContinue? Create(int stage, float score, int coinAmount)
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupContinue popup)
        {
            return null;
        }

        popup.Initialize(stage, score, coinAmount);
        return popup;
    }

    /// <summary>Plays a rewarded video; once it has been watched the popup closes and the ship revives.</summary>
    public void OnClicked_ReviveButton()
    {
        Log.Notice("OnClicked_ReviveButton");
        if (isClosing)
        {
            return;
        }

        // isClosing stays false here: the offer remains open until the video has been watched, and
        // can still be declined if it is not.
        GameServices.ShowRewardAds(OnRevideoWatched);
    }

    /// <summary>Declines (also the back key and the end of the bar): the result follows, once declining is allowed.</summary>
    public void OnClicked_CancelButton()
    {
        Log.Notice("OnClicked_CancelButton");
        // The label, the back key and the end of the bar all arrive here. The bar must therefore
        // last longer than the cancel delay, or its single call at the end would be ignored and
        // the offer would stay open.
        if (!isCancelEnabled || isClosing)
        {
            return;
        }

        isClosing = true;
        // Closes the offer before PopupResult is created; in the reverse order the result would be
        // the top popup and be closed instead.
        PopupController.Instance?.CloseTopPopup();
        GameServices.SendEvent("Play_Continue_Cancel");
        PopupResult.Create(stage, score, coinAmount);
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupContinue>();
        var window = PopupFrame.Build(root, popup, 900f, 1180f);
        popup.StageLabel = UIKit.Label(window, "StageLabel", string.Empty, 0f, 330f, 700f, 60f, 42, color: UIKit.Pale);
        UIKit.Sprite(window, "ShipBackground", "ui_shipicon_bg", 0f, 130f, 260f, 260f, depth: 2);
        popup.UFOSprite = UIKit.Sprite(window, "UFOSprite", "ship_01", 0f, 130f, 190f, 190f, depth: 4);
        popup.ScoreLabel = UIKit.Label(window, "ScoreLabel", string.Empty, 0f, -50f, 640f, 120f, 104, color: UIKit.Gold);
        popup.CrownSprite = UIKit.Sprite(window, "CrownSprite", "ui_crown", 115f, 245f, 110f, 84f, depth: 6);
        popup.CrownSprite.Transform.LocalAngleZ = -18f;
        UIKit.Sprite(window, "TimeBarBackground", "ui_timebar_bg", 0f, -170f, 640f, 48f, depth: 3);
        var bar = UIKit.Sprite(window, "TimeBarSprite", "ui_timebar_fill", 0f, -170f, 640f, 48f, depth: 4);
        // The filled type lets the bar drain through FillAmount at an unchanged size.
        bar.Type = SpriteType.Filled;
        bar.FillDirection = FillDirection.Horizontal;
        popup.TimeBarSprite = bar;
        var revive = PopupFrame.TextButton(window, "ReviveButton", "btn_a_green", 0f, -320f, 560f, 140f, popup.OnClicked_ReviveButton, labelName: "ReviveButtonLabel");
        UIKit.Sprite(revive.Button.GameObject, "VideoIcon", "ui_icon_video", -205f, 6f, 72f, 72f, depth: 7);
        popup.ReviveButtonLabel = revive.Label;
        revive.Label.Transform.LocalPosition = new System.Numerics.Vector3(30f, 6f, 0f);
        revive.Label.Width = 400f;
        var cancel = UIKit.Label(window, "NoThanksLabel", string.Empty, 0f, -470f, 420f, 80f, 40, color: UIKit.Pale);
        // The button sits on the label's own object, so hiding the label also takes away the tap
        // target.
        var cancelButton = cancel.GameObject.AddComponent<UIButton>();
        cancelButton.OnClick.Add(popup.OnClicked_CancelButton);
        popup.NoThanksLabel = cancel;
    }

    private void OnRevideoWatched()
    {
        // The video ends at an unknown time. The revive happens only if the offer is still open
        // and on top, which also ensures that CloseTopPopup closes this popup and not another.
        if (isClosing || IsDestroyed || PopupController.Instance?.Peek() != this)
        {
            return;
        }

        isClosing = true;
        PopupController.Instance?.CloseTopPopup();
        GameServices.Revive();
    }

    /// <summary>
    /// Stores the figures first, since the labels and a later decline read them, then shows the
    /// offer with declining locked and starts both timers.
    /// </summary>
    private void Initialize(int endedStage, float endedScore, int coins)
    {
        stage = endedStage;
        score = endedScore;
        coinAmount = coins;
        UIController.Instance?.GameUIController?.HideScoreAndStage();
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_Continue));
        StageLabel?.SetText(GameServices.Format(ConstStringEnum.UI_Stage, stage));
        ScoreLabel?.SetText(Gameplay.ScoreRule.Whole(score).ToString("n0", CultureInfo.CurrentCulture));
        ReviveButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Continue_Revive));
        NoThanksLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Continue_Cancel));
        isCancelEnabled = false;
        // Hidden until EnableCancelLater shows it, so the label is visible just when a tap on it
        // would work.
        CommonProcedure.SetActive(NoThanksLabel?.GameObject, false);
        if (CrownSprite is not null)
        {
            // The crown marks a new record. The comparison is strict and uses the same whole score
            // as the label: with a high score of 1200, a score of 1200 has no crown and 1201 has
            // one.
            CrownSprite.Alpha = GameServices.HighScore < Gameplay.ScoreRule.Whole(score) ? 1f : 0f;
        }

        if (TimeBarSprite is not null)
        {
            TimeBarSprite.FillAmount = 1f;
            // Starts from the full bar set above and drains to 0; completing the tween counts as
            // declining.
            TimeBarSprite.TweenFill(0f, Constants.ContinueActivationSeconds).OnComplete(OnClicked_CancelButton);
        }

        StartCoroutine(EnableCancelLater());
        if (UFOSprite is not null)
        {
            UFOSprite.SpriteName = GameServices.ShipSpriteName;
        }

        GameServices.PlaySfx(SFXType.Continue);
        SetEscapeKeyAction(OnClicked_CancelButton);
    }

    private IEnumerator EnableCancelLater()
    {
        yield return new WaitForSeconds(Constants.ContinueCancelDelaySeconds);
        // The flag unlocks the back key and the bar's end as well, not just the label that appears
        // with it.
        isCancelEnabled = true;
        CommonProcedure.SetActive(NoThanksLabel?.GameObject, true);
    }
}
