using System.Collections;
using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.UI.Effects;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Coroutines;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.UI;

/// <summary>
/// The title screen: logo and its two drifting glows, the best score, the play button, the free-coin button with
/// its two-hour cool-down, the language buttons and, while the game holds no server token, the no-connection
/// icon. When a game starts the title slides away (<see cref="Hide"/>); <see cref="Show"/> brings it back. The
/// cool-down countdown and the token retry run on the process-wide routine runner, so they go on during a game.
/// <para>
/// Two more buttons start the timed runs: the time attack (with its own best) and the day's daily run, whose
/// button shows the time left until the next day's run, counted down from the server's answer, "practice" once
/// the day's first attempt is made, and that it needs the server while there is no answer.
/// </para>
/// </summary>
public sealed class TitleUIController : Component, IUpdatable
{
    public UISprite? TitleSprite;
    public GameObject? LoadingObject;
    public GameObject? LoadedObject;
    public GameObject? WiFiIcon;
    public LanguageController? LanguageController;
    public UIButton? RewardAdsButton;
    public UISprite? RewardCoinSprite;
    public UILabel? RewardAdsAmountLabel;
    public UILabel? RewardAdsRemainTimeLabel;
    public UILabel? NormalHighScoreLabel;
    public UILabel? NormalButtonLabel;
    public UILabel? TimeAttackHighScoreLabel;
    public UILabel? TimeAttackButtonLabel;

    /// <summary>The daily run's button, its name and the line under it (time left, practice, needs the server).</summary>
    public UIButton? DailyButton;
    public UILabel? DailyButtonLabel;
    public UILabel? DailyInfoLabel;
    public GameObject? StartButton;
    public UIPanel? BestScorePanel;
    public UIPanel? HideToLeftPanel;
    public UIPanel? HideToRightPanel;
    public UISprite? TopGlowSprite;
    public UISprite? BottomGlowSprite;
    public UISprite? TopGlowImageStartPos;
    public UISprite? TopGlowImageEndPos;
    public UISprite? BottomGlowImageStartPos;
    public UISprite? BottomGlowImageEndPos;
    public float TopGlowMoveSeconds = 7f;
    public float BottomGlowMoveSeconds = 9f;
    public float TopGlowRotateSpeed = 0.05f;
    public float BottomGlowRotateSpeed = 0.035f;

    private static ref Coroutine? networkCheckCoroutine => ref SceneState<State>.Current.networkCheckCoroutine;
    private static ref Scene? networkCheckScene => ref SceneState<State>.Current.networkCheckScene;
    private readonly WaitForSecondsRealtime oneSecond = new(1f);
    private Vector3 titleSpriteInitialPos = new(0f, 503f, 0f);
    private bool isRewardButtonEnabled;
    private bool isLoaded;
    private bool isInitialized;
    private Coroutine? rewardAdsTimeCheckCoroutine;
    private long dailyShownKey = long.MinValue;
    private bool dailyWasCurrent;

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool IsTitleShowing { get; private set; }

    /// <summary>The free-coin button may play a video now.</summary>
    public bool IsRewardButtonEnabled => isRewardButtonEnabled;

    /// <summary>The buttons show (the loading group is gone).</summary>
    public bool IsLoaded => isLoaded;

    /// <summary>From the UI set-up after sign-in, and again after a language change.</summary>
    public void Initialize()
    {
        GameObject.SetActive(true);
        isInitialized = true;
        RecordTitlePosition();
        LanguageController?.Initialize();
        NormalButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Play));
        TimeAttackButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Mode_TimeAttack));
        DailyButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Mode_Daily));
        dailyShownKey = long.MinValue;
        FetchDailyIfDue();
        BestScorePanel?.Transform.Find("BestScoreCaption")?.GameObject.GetComponent<UILabel>()?.SetText(GameServices.Text(ConstStringEnum.UI_BestScore));
        if (GameServices.TokenIssued)
        {
            CommonProcedure.SetActive(WiFiIcon, false);
        }
        else if (networkCheckCoroutine is null || networkCheckCoroutine.IsDone || networkCheckScene != GameObject.Scene)
        {
            // One check at a time (a language change initialises the title again), one per scene.
            networkCheckScene = GameObject.Scene;
            networkCheckCoroutine = StaticCoroutine.StartCoroutine(NetworkCheck(WiFiIcon));
        }

        ShowHighScore();
        CheckNextRewardTime();
        StartCoroutine(WaitForCrossPromotion());
        if (isLoaded)
        {
            ShowStartArea();
        }
    }

    /// <summary>Brings the title back: logo, best score and button columns in place, title music.</summary>
    public void Show()
    {
        GameServices.HideTutorial();
        GameObject.SetActive(true);
        IsTitleShowing = true;
        StopAllCoroutines();
        if (isInitialized && !isLoaded)
        {
            // The wait for the promotion check was stopped with the rest: without it the buttons would never show.
            StartCoroutine(WaitForCrossPromotion());
        }

        KillTweens();
        RecordTitlePosition();
        if (TitleSprite is not null)
        {
            TitleSprite.Alpha = 1f;
            TitleSprite.Transform.LocalPosition = titleSpriteInitialPos;
        }

        ResetPanel(BestScorePanel, keepPosition: true);
        if (StartButton?.GetComponent<UISprite>() is { } startSprite)
        {
            Tweener.KillAll(startSprite);
            startSprite.Alpha = 1f;
        }

        ResetPanel(HideToLeftPanel, keepPosition: false);
        ResetPanel(HideToRightPanel, keepPosition: false);
        GameServices.MoveShipToCenter();
        GameServices.PlayTitleMusic(fade: GameServices.Initialized);
        GameServices.ShowPromotion(isLoaded && GameServices.HasPromotion);
        ShowHighScore();
        FetchDailyIfDue();
        RefreshDaily();
    }

    /// <summary>When a game starts: the logo rises off the top, the button columns slide out sideways.</summary>
    public void Hide()
    {
        IsTitleShowing = false;
        LanguageController?.CloseList();
        if (GameObject.ActiveInHierarchy)
        {
            StartCoroutine(HideEffect());
        }
    }

    /// <summary>Refreshes the free-coin button from the stored next reward time.</summary>
    public void CheckNextRewardTime()
    {
        if (rewardAdsTimeCheckCoroutine is not null)
        {
            StaticCoroutine.StopCoroutine(rewardAdsTimeCheckCoroutine);
            rewardAdsTimeCheckCoroutine = null;
        }

        var next = NextRewardTime();
        if (next <= GameServices.Now)
        {
            SetRewardButtonLook(enabled: true);
            return;
        }

        SetRewardButtonLook(enabled: false);
        rewardAdsTimeCheckCoroutine = StaticCoroutine.StartCoroutine(RewardAdsTimeCheck());
    }

    public void OnClicked_AdventureButton()
    {
        Log.Notice("OnClicked_AdventureButton");
        if (!IsTitleShowing || !isLoaded)
        {
            return;
        }

        GameServices.StartGame();
        GameServices.SendEvent("PlayStart");
    }

    /// <summary>A time-attack run: 90 seconds to climb as high as possible, on a seed of its own.</summary>
    public void OnClicked_TimeAttackButton()
    {
        Log.Notice("OnClicked_TimeAttackButton");
        if (IsMenuAvailable())
        {
            StartTimedRun(Gameplay.RunMode.TimeAttack);
        }
    }

    /// <summary>The day's daily run, or the notice that it needs the server.</summary>
    public void OnClicked_DailyButton()
    {
        Log.Notice("OnClicked_DailyButton");
        if (IsMenuAvailable())
        {
            StartTimedRun(Gameplay.RunMode.Daily);
        }
    }

    /// <summary>
    /// Asks for a recorded run of a timed mode; it begins once the title is ready. A daily run needs the day's run
    /// from the server: without one a notice says so, it is asked for again, and nothing starts (false). The day's
    /// first daily attempt is noted before it starts, so a later one the same day is practice.
    /// </summary>
    public bool StartTimedRun(Gameplay.RunMode mode)
    {
        var runs = Gameplay.Replay.TimedRuns.Current;
        if (mode == Gameplay.RunMode.TimeAttack)
        {
            var random = GameInstance.Instance?.RandomGenerator;
            return runs.Start(mode, random?.Range(1, int.MaxValue) ?? 1);
        }

        var offer = Net.DailyRunOffer.Current;
        if (mode != Gameplay.RunMode.Daily || offer.CurrentRun() is not { } run)
        {
            PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Daily_NeedsServer));
            offer.Fetch(RefreshDaily);
            RefreshDaily();
            return false;
        }

        var first = Player.DailyAttempts.Start(Engine.Platform.Preferences.Shared, GameInstance.Instance?.UserID, offer.Day);
        dailyShownKey = long.MinValue;
        return runs.Start(mode, run.Seed, offer.Day, practice: !first);
    }

    /// <summary>The daily button's line follows the countdown; a day that ends asks for the next day's run.</summary>
    public void Update()
    {
        if (IsTitleShowing)
        {
            RefreshDaily();
        }
    }

    /// <summary>The daily button's line: checking, needs the server, or the time left (as practice once the day's run is made).</summary>
    public static string DailyLine(bool fetching, bool current, bool practice, TimeSpan left)
    {
        if (!current)
        {
            return GameServices.Text(fetching ? ConstStringEnum.UI_Daily_Checking : ConstStringEnum.UI_Daily_NeedsServerShort);
        }

        return GameServices.Format(practice ? ConstStringEnum.UI_Daily_PracticeNextIn : ConstStringEnum.UI_Daily_NextIn, FormatRemaining(left));
    }

    private void FetchDailyIfDue()
    {
        var offer = Net.DailyRunOffer.Current;
        if (!offer.IsFetching && offer.CurrentRun() is null)
        {
            offer.Fetch(RefreshDaily);
        }
    }

    private void RefreshDaily()
    {
        if (DailyInfoLabel is null)
        {
            return;
        }

        var offer = Net.DailyRunOffer.Current;
        var now = Net.TimeManager.Clock.GetUtcNow();
        var current = offer.IsCurrent(now);
        if (dailyWasCurrent && !current)
        {
            // The day is over: the next day's run is due from the server.
            offer.Fetch(RefreshDaily);
        }

        dailyWasCurrent = current;
        var left = offer.TimeLeft(now);
        // Rewritten only when what it shows changes (once a second while counting down; a start marks it changed).
        var key = !current ? (offer.IsFetching ? -1L : -2L) : (long)left.TotalSeconds;
        if (key == dailyShownKey)
        {
            return;
        }

        dailyShownKey = key;
        var practice = current && Player.DailyAttempts.HasStarted(Engine.Platform.Preferences.Shared, GameInstance.Instance?.UserID, offer.Day);
        DailyInfoLabel.SetText(DailyLine(offer.IsFetching, current, practice, left));
    }

    public void OnClicked_CustomizeButton()
    {
        Log.Notice("OnClicked_CustomizeButton");
        if (!IsMenuAvailable())
        {
            return;
        }

        Popups.PopupCustomize.Create();
        GameServices.SendEvent("Select_Customize");
    }

    public void OnClicked_BoosterButton()
    {
        Log.Notice("OnClicked_BoosterButton");
        if (IsMenuAvailable())
        {
            Popups.PopupBooster.Create();
        }
    }

    public void OnClicked_SettingButton()
    {
        Log.Notice("OnClicked_SettingButton");
        if (IsMenuAvailable())
        {
            Popups.PopupSetting.Create();
        }
    }

    public void OnClicked_RewardAdsButton()
    {
        Log.Notice("OnClicked_RewardAdsButton");
        if (!isRewardButtonEnabled)
        {
            return;
        }

        GameServices.ShowRewardAds(GiveFreeCoinReward);
    }

    /// <summary>The title's menus open only while it shows with its buttons, and once the player's data is there.</summary>
    private bool IsMenuAvailable() => IsTitleShowing && isLoaded && GameServices.Initialized;

    /// <summary>The remaining cool-down as the button shows it: hours, minutes and seconds, two digits each.</summary>
    public static string FormatRemaining(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero)
        {
            remaining = TimeSpan.Zero;
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}",
            (int)remaining.TotalHours, remaining.Minutes, remaining.Seconds);
    }

    protected override void Awake()
    {
        if (TitleSprite?.GetComponent<SafeAreaPlacement>() is { } placement)
        {
            placement.Placed += OnTitlePlaced;
        }

        CommonProcedure.SetActive(LoadingObject, true);
        CommonProcedure.SetActive(LoadedObject, false);
        CommonProcedure.SetActive(StartButton, false);
        isLoaded = false;
    }

    /// <summary>The glows drift and spin while the title shows (tweens end when the title is deactivated).</summary>
    protected override void OnEnable()
    {
        StartGlow(TopGlowSprite, TopGlowImageStartPos, TopGlowImageEndPos, TopGlowMoveSeconds, TopGlowRotateSpeed);
        StartGlow(BottomGlowSprite, BottomGlowImageStartPos, BottomGlowImageEndPos, BottomGlowMoveSeconds, BottomGlowRotateSpeed);
        if (LoadingObject is { ActiveInHierarchy: true } loading && loading.Transform.ChildCount > 0)
        {
            loading.Transform.GetChild(0).TweenRotationZ(-360f, 1.2f).SetLoops(-1).SetRealtime();
        }
    }

    private void GiveFreeCoinReward()
    {
        var reward = Player.CoinManager.WithVideoBonus(Constants.AdRewardCoin);
        GameServices.AddCoin(reward);
        CoinGetEffect.Create();
        if (RewardCoinSprite is not null)
        {
            UIController.Instance?.CoinUpdator?.FlyCoins(RewardCoinSprite.Transform.Position, reward);
        }
        GameServices.SetNextRewardTime();
        SetRewardButtonLook(enabled: false);
        GameServices.SendEvent("Ad_FreeCoin");
        if (rewardAdsTimeCheckCoroutine is not null)
        {
            StaticCoroutine.StopCoroutine(rewardAdsTimeCheckCoroutine);
        }

        rewardAdsTimeCheckCoroutine = StaticCoroutine.StartCoroutine(RewardAdsTimeCheck());
    }

    /// <summary>
    /// The stored next reward time. One further away than a whole cool-down can only come from a clock that was set
    /// back since it was stored: the wait is cut to one cool-down from now and stored so.
    /// </summary>
    private static DateTimeOffset NextRewardTime()
    {
        var next = GameServices.NextRewardTime;
        if (next > GameServices.Now.AddMinutes(Constants.AdRewardCoolTime))
        {
            Log.Warning("The next free-coin time {0:O} lies beyond one cool-down; the clock was set back.", next);
            GameServices.SetNextRewardTime();
            next = GameServices.NextRewardTime;
        }

        return next;
    }

    private IEnumerator RewardAdsTimeCheck()
    {
        while (true)
        {
            var next = NextRewardTime();
            var now = GameServices.Now;
            if (next <= now)
            {
                SetRewardButtonLook(enabled: true);
                rewardAdsTimeCheckCoroutine = null;
                yield break;
            }

            RewardAdsRemainTimeLabel?.SetText(FormatRemaining(next - now));
            yield return oneSecond;
        }
    }

    private void SetRewardButtonLook(bool enabled)
    {
        isRewardButtonEnabled = enabled;
        RewardAdsAmountLabel?.SetText(enabled ? Player.CoinManager.WithVideoBonus(Constants.AdRewardCoin).ToString("n0", CultureInfo.CurrentCulture) : string.Empty);
        if (RewardCoinSprite is not null)
        {
            RewardCoinSprite.Alpha = enabled ? 1f : 0f;
        }

        if (enabled)
        {
            RewardAdsRemainTimeLabel?.SetText(string.Empty);
        }

        RewardAdsButton?.SetSprites(
            enabled ? ClientConstants.RewardButtonEnabledSprite : ClientConstants.RewardButtonDisabledSprite,
            enabled ? ClientConstants.RewardButtonEnabledPressedSprite : ClientConstants.RewardButtonDisabledPressedSprite);
    }

    private static IEnumerator NetworkCheck(GameObject? wifiIcon)
    {
        var wait = new WaitForSeconds(Constants.InternetCheckPeriodMilliseconds / 1000f);
        while (true)
        {
            yield return wait;
            if (GameServices.HasNoServer)
            {
                // Nothing to ask: the check fails as a refused request would, without making one.
                GameServices.SetTokenIssued(false);
                if (wifiIcon is { IsDestroyed: false })
                {
                    wifiIcon.SetActive(true);
                }

                continue;
            }

            bool? answer = null;
            GameServices.RequestToken(ok => answer = ok);
            while (answer is null)
            {
                yield return null;
            }

            if (answer == true)
            {
                GameServices.SetTokenIssued(true);
                GameServices.OnTokenRegained();
                if (wifiIcon is { IsDestroyed: false })
                {
                    wifiIcon.SetActive(false);
                }

                yield break;
            }

            GameServices.SetTokenIssued(false);
            if (wifiIcon is { IsDestroyed: false })
            {
                wifiIcon.SetActive(true);
            }
        }
    }

    private IEnumerator WaitForCrossPromotion()
    {
        while (GameServices.IsPromotionChecking)
        {
            yield return null;
        }

        // With a promotion its panel shows and the play button moves aside.
        var promoted = GameServices.HasPromotion;
        GameServices.ShowPromotion(promoted);
        if (StartButton is not null)
        {
            var p = StartButton.Transform.LocalPosition;
            StartButton.Transform.LocalPosition = p with { X = promoted ? 190f : 0f };
        }

        CommonProcedure.SetActive(LoadingObject, false);
        CommonProcedure.SetActive(LoadedObject, true);
        ShowStartArea();
        CommonProcedure.SetActive(StartButton, true);
        isLoaded = true;
    }

    private static void ShowStartArea() => CommonProcedure.SetActive(UIController.Instance?.PlayUIController?.StartArea, true);

    private IEnumerator HideEffect()
    {
        GameServices.ShowPromotion(false);
        var seconds = Constants.TitleHideSeconds;
        if (TitleSprite is not null)
        {
            TitleSprite.TweenAlpha(0f, seconds).SetRealtime();
            var y = (UIController.SafeAreaSize.Y + TitleSprite.Height) * 0.5f;
            TitleSprite.Transform.TweenLocalPosition(new Vector3(0f, y, 0f), seconds).SetRealtime();
        }

        BestScorePanel?.TweenAlpha(0f, seconds).SetRealtime();
        StartButton?.GetComponent<UISprite>()?.TweenAlpha(0f, seconds).SetRealtime();
        if (HideToLeftPanel is not null)
        {
            HideToLeftPanel.TweenAlpha(0f, seconds).SetRealtime();
            HideToLeftPanel.Transform.TweenLocalPosition(new Vector3(-512f, 0f, 0f), seconds).SetRealtime();
        }

        if (HideToRightPanel is not null)
        {
            HideToRightPanel.TweenAlpha(0f, seconds).SetRealtime();
            HideToRightPanel.Transform.TweenLocalPosition(new Vector3(512f, 0f, 0f), seconds).SetRealtime();
        }

        yield return new WaitForSecondsRealtime(seconds);
        if (!IsTitleShowing)
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>The logo's home is where it sits now; its placement keeps it under the top edge after a resize.</summary>
    private void RecordTitlePosition()
    {
        if (TitleSprite is null)
        {
            return;
        }

        var placement = TitleSprite.GetComponent<SafeAreaPlacement>();
        titleSpriteInitialPos = placement?.HomePosition ?? TitleSprite.Transform.LocalPosition;
    }

    private void OnTitlePlaced()
    {
        RecordTitlePosition();
        if (!IsTitleShowing && TitleSprite is not null)
        {
            // Hidden: stay above the new top edge.
            TitleSprite.Transform.LocalPosition = new Vector3(0f, (SafeAreaPlacement.SafeAreaSizeNow().Y + TitleSprite.Height) * 0.5f, 0f);
        }
    }

    private void ShowHighScore()
    {
        TimeAttackHighScoreLabel?.SetText(GameServices.Format(ConstStringEnum.UI_TimeAttack_Best, Player.DataManager.GetTimeAttackHighScore()));
        if (NormalHighScoreLabel is null)
        {
            return;
        }

        try
        {
            NormalHighScoreLabel.SetText(GameServices.HighScore.ToString("n0", CultureInfo.CurrentCulture));
        }
        catch (Exception e)
        {
            Log.Warning("The best score could not be shown: {0}", e.Message);
        }
    }

    private void KillTweens()
    {
        Kill(TitleSprite);
        Kill(BestScorePanel);
        Kill(HideToLeftPanel);
        Kill(HideToRightPanel);

        static void Kill(UIRect? rect)
        {
            if (rect is not null)
            {
                Tweener.KillAll(rect);
                Tweener.KillAll(rect.Transform);
            }
        }
    }

    private static void ResetPanel(UIPanel? panel, bool keepPosition)
    {
        if (panel is null)
        {
            return;
        }

        panel.Alpha = 1f;
        if (!keepPosition)
        {
            panel.Transform.LocalPosition = Vector3.Zero;
        }
    }

    private static void StartGlow(UISprite? glow, UISprite? start, UISprite? end, float moveSeconds, float rotateSpeed)
    {
        if (glow is null || start is null || end is null)
        {
            return;
        }

        start.Alpha = 0f;
        end.Alpha = 0f;
        glow.Transform.LocalPosition = start.Transform.LocalPosition;
        glow.Transform.TweenLocalPosition(end.Transform.LocalPosition, moveSeconds).SetPingPong().SetEase(Ease.InOutSine).SetRealtime();
        glow.Transform.TweenRotationZ(180f, 0.5f / rotateSpeed).SetLoops(-1).SetRealtime();
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Coroutine? networkCheckCoroutine;
        public Scene? networkCheckScene;
    }
}
