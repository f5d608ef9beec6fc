using System.Globalization;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Services.Share;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// The end of a game: stage, score and best score, the play counted, a new best stored and celebrated with bursts
/// that repeat while the popup shows. Back goes to the title, retry starts a new game at once.
/// <para>
/// After a timed run it shows the run's mode (and "practice" for a daily run after the day's first), how it ended
/// (the time out or the ship lost), the height reached and the mode's own best: the time-attack best of the
/// player's record, or the day's best of the daily runs. Its retry starts the same mode again from the title, so
/// that the new run is recorded from its start like every timed run.
/// </para>
/// </summary>
public sealed class PopupResult : Popup, IUpdatable
{
    public const string AssetPath = "Popup/PopupResult";

    public UILabel? ScoreLabel;
    public UILabel? StageLabel;
    public UILabel? HighScoreLabel;
    public UISprite? BannerAdsAreaSprite;
    public GameObject? BoosterArea;
    public UISprite? BoosterIconSprite;
    public UILabel? BoosterLabel;
    public UISprite? CenterUFOSprite;
    public GameObject? EffectObject;
    public ParticleEmitter? FirstParticle;
    public ParticleEmitter? FirstParticle2;
    public ParticleEmitter? MidParticle;
    public ParticleEmitter? MidParticle2;
    public ParticleEmitter? LastParticle;
    public ParticleEmitter? LastParticle2;

    /// <summary>The crown beside the best score, shown on a new best.</summary>
    public UISprite? CrownSprite;

    /// <summary>The score's caption; a new best shows <see cref="NewBestLabel"/> in its place.</summary>
    public UILabel? ScoreCaptionLabel;

    /// <summary>"New best score!" over the score, on a new best only.</summary>
    public UILabel? NewBestLabel;

    /// <summary>The coins the game earned, beside a coin.</summary>
    public GameObject? EarnedArea;
    public UILabel? EarnedLabel;

    /// <summary>The line about a timed run's check by the server (empty after an adventure run).</summary>
    public RunCheckLine? RunStanding;

    /// <summary>The best score's caption ("best", or the day's best after a daily run).</summary>
    public UILabel? BestCaptionLabel;

    /// <summary>How a timed run ended ("time's up", "ship lost"); empty after an adventure game.</summary>
    public UILabel? EndLabel;

    /// <summary>Widget depth of the confetti: over the panels, under the buttons, the ship and the texts.</summary>
    public const int ConfettiDepth = 2;

    private int score;
    private int earnedCoins;
    private bool isNewBest;
    private bool isClosing;
    private Gameplay.RunMode mode;

    /// <summary>The game's whole score (<see cref="Gameplay.ScoreRule"/>), as shown, stored and sent.</summary>
    public int Score => score;

    /// <summary>The game beat the stored best score.</summary>
    public bool IsNewBest => isNewBest;

    /// <summary>The coins the game earned, as shown.</summary>
    public int EarnedCoins => earnedCoins;

    /// <summary>The mode of the game shown.</summary>
    public Gameplay.RunMode Mode => mode;

    /// <summary>The best shown beside the score (the mode's own).</summary>
    public int Best { get; private set; }

    /// <summary>Opens the result of a timed run.</summary>
    public static PopupResult? CreateTimed(Gameplay.TimedRunEnd end, bool practice)
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupResult popup)
        {
            return null;
        }

        popup.InitializeTimed(end, practice);
        return popup;
    }

    /// <summary>Opens the result of a game that ended at <paramref name="stage"/> with <paramref name="gameScore"/>.</summary>
    public static PopupResult? Create(int stage, float gameScore, int coinAmount)
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupResult popup)
        {
            return null;
        }

        popup.Initialize(stage, gameScore, coinAmount);
        return popup;
    }

    public void OnClicked_BackButton()
    {
        Log.Notice("OnClicked_BackButton");
        if (isClosing)
        {
            return;
        }

        // Set before the calls below, so a repeated click or the back key, which runs this same
        // method, stops at the check above.
        isClosing = true;
        GameServices.SendEvent("Select_Title");
        UIController.Instance?.ShowTitle();
        PopupController.Instance?.CloseTopPopup();
    }

    public void OnClicked_RetryButton()
    {
        Log.Notice("OnClicked_RetryButton");
        if (isClosing)
        {
            return;
        }

        isClosing = true;
        if (Gameplay.RunModeNames.IsTimed(mode))
        {
            // A timed run is recorded from the title: back there, and the same mode asked for again.
            UIController.Instance?.ShowTitle();
            PopupController.Instance?.CloseTopPopup();
            UIController.Instance?.TitleUIController?.StartTimedRun(mode);
            return;
        }

        PopupController.Instance?.CloseTopPopup();
        GameServices.RestartGame();
        var count = GameServices.IncreaseRetryCount();
        if (count <= 20)
        {
            GameServices.SendEvent(string.Format(CultureInfo.InvariantCulture, "Retry_{0:D3}", count));
        }
    }

    /// <summary>
    /// Opens the leaderboard over the result on the board of the run shown (the sign-in notice while signed out);
    /// the result stays.
    /// </summary>
    public void OnClicked_LeaderboardButton()
    {
        Log.Notice("OnClicked_LeaderboardButton");
        GameServices.SendEvent("Select_Leaderboard_Result");
        Starsling.Services.Social.SocialManager.ShowLeaderboardUI(null, BoardOf(mode));
    }

    /// <summary>The board a run of <paramref name="runMode"/> is entered on.</summary>
    public static LeaderboardBoard BoardOf(Gameplay.RunMode runMode) => runMode switch
    {
        Gameplay.RunMode.TimeAttack => LeaderboardBoard.TimeAttack,
        Gameplay.RunMode.Daily => LeaderboardBoard.Daily,
        _ => LeaderboardBoard.Adventure,
    };

    /// <summary>
    /// Shares the result: the share picture with the score, the share text and the store link; the picture is
    /// written to the data folder, the text copied and the folder opened. The popup stays open.
    /// </summary>
    public void OnClicked_ShareButton()
    {
        Log.Notice("OnClicked_ShareButton");
        GameServices.SendEvent("Select_Share");
        Log.Notice("Send Fire Base");
        ShareProcedure.ShareResult(score, ShareBody(GameServices.Format(ConstStringEnum.UI_Result_Share, score), OutsideLinks.StorePage));
    }

    /// <summary>The shared text: the result's sentence, then the store page on its own line when one is set.</summary>
    public static string ShareBody(string sentence, string storePage) =>
        storePage.Length > 0 ? sentence + "\n" + storePage + "\n" : sentence + "\n";

    /// <summary>Starts the six bursts of the new-best celebration.</summary>
    public void ShowEffect()
    {
        // Build and Initialize leave the effect object inactive, so it is switched on before its
        // emitters are told to play.
        CommonProcedure.SetActive(EffectObject, true);
        FirstParticle?.Play();
        FirstParticle2?.Play();
        MidParticle?.Play();
        MidParticle2?.Play();
        LastParticle?.Play();
        LastParticle2?.Play();
    }

    public void Update()
    {
        // LastParticle2 serves as the clock for the whole celebration: its burst has the latest
        // delay, 0.7, so once it stops emitting the six start again together. Without a new best
        // the effect object stays inactive and this test fails. A popup lying over this one holds
        // back the restart until it is uncovered.
        if (!IsCovered && EffectObject is { } effect && effect.ActiveInHierarchy && LastParticle2 is { IsEmitting: false })
        {
            ShowEffect();
        }
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupResult>();
        var window = PopupFrame.Build(root, popup, 940f, 1320f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_BackButton);
        popup.StageLabel = popup.TitleLabel;
        popup.StageLabel!.GameObject.Name = "StageLabel";
        popup.BannerAdsAreaSprite = UIKit.Sprite(window, "BannerAdsAreaSprite", "ui_panel_01", 0f, 70f, 900f, 750f, depth: 2, sliced: true);
        var banner = popup.BannerAdsAreaSprite.GameObject;
        UIKit.Sprite(banner, "ShipBackground", "ui_shipicon_bg", 0f, 180f, 280f, 280f, depth: 3);
        popup.CenterUFOSprite = UIKit.Sprite(banner, "CenterUFOSprite", "ship_01", 0f, 180f, 210f, 210f, depth: 4);
        popup.ScoreCaptionLabel = UIKit.Label(banner, "ScoreCaption", GameServices.Text(ConstStringEnum.UI_Score), 0f, -10f, 600f, 56f, 42, color: UIKit.Pale);
        popup.NewBestLabel = UIKit.Label(banner, "NewBestLabel", string.Empty, 0f, -5f, 820f, 70f, 56, color: UIKit.Gold);
        popup.NewBestLabel.FontId = Starsling.Engine.Rendering.Fonts.DisplayId;
        popup.NewBestLabel.EffectDistance = 4f;
        popup.ScoreLabel = UIKit.Label(banner, "ScoreLabel", string.Empty, 0f, -110f, 800f, 140f, 120, color: UIKit.Gold);
        UIKit.Sprite(banner, "BestBackground", "ui_score_bg", 0f, -275f, 620f, 100f, depth: 3, sliced: true);
        popup.CrownSprite = UIKit.Sprite(banner, "CrownSprite", "ui_crown", -250f, -275f, 92f, 70f, depth: 5);
        popup.BestCaptionLabel = UIKit.Label(banner, "BestCaption", GameServices.Text(ConstStringEnum.UI_BestScore), -80f, -275f, 220f, 60f, 40, color: UIKit.Pale);
        popup.EndLabel = UIKit.Label(banner, "EndLabel", string.Empty, 0f, 345f, 820f, 56f, 44, depth: 5, color: UIKit.Gold);
        popup.EndLabel.FontId = Starsling.Engine.Rendering.Fonts.DisplayId;
        popup.HighScoreLabel = UIKit.Label(banner, "HighScoreLabel", string.Empty, 140f, -275f, 300f, 70f, 56, color: UIKit.Gold);

        popup.BoosterArea = UIKit.Child(window, "BoosterArea", 0f, -345f);
        popup.BoosterIconSprite = UIKit.Sprite(popup.BoosterArea, "BoosterIconSprite", "icon_booster_01", -300f, 0f, 96f, 96f, depth: 4);
        popup.BoosterLabel = UIKit.Label(popup.BoosterArea, "BoosterLabel", string.Empty, 60f, 0f, 600f, 80f, 36);

        popup.EarnedArea = UIKit.Child(window, "EarnedArea", 0f, -355f);
        UIKit.Sprite(popup.EarnedArea, "EarnedBackground", "ui_score_bg", 0f, 0f, 420f, 80f, depth: 3, sliced: true);
        UIKit.Sprite(popup.EarnedArea, "EarnedCoin", "ui_icon_coin", -150f, 0f, 60f, 60f, depth: 4);
        popup.EarnedLabel = UIKit.Label(popup.EarnedArea, "EarnedLabel", string.Empty, 35f, 0f, 300f, 64f, 44, depth: 5, color: UIKit.Gold);

        // One row, with room between the buttons: Home and Retry at the ends, Share and Leaderboard between them.
        PopupFrame.IconButton(window, "HomeButton", "btn_a_blue", "ui_icon_home", -310f, -470f, 240f, 150f, popup.OnClicked_BackButton);
        PopupFrame.IconButton(window, "RetryButton", "btn_a_green", "ui_icon_retry", 310f, -470f, 240f, 150f, popup.OnClicked_RetryButton)
            .FocusPriority = PopupFrame.PrimaryFocus;
        PopupFrame.IconButton(window, "ShareButton", "btn_round", "ui_icon_share", -95f, -470f, 140f, 148f, popup.OnClicked_ShareButton);
        PopupFrame.IconButton(window, "LeaderboardButton", "btn_round", "ui_icon_leaderboard", 95f, -470f, 140f, 148f, popup.OnClicked_LeaderboardButton);

        popup.RunStanding = RunCheckLine.Build(window, -595f);

        var effect = UIKit.Child(window, "EffectObject", 0f, 70f);
        popup.EffectObject = effect;
        popup.FirstParticle = Burst(effect, "FirstParticle", -300f, 300f, 0f, "efx_confetti_01", "efx_confetti_02");
        popup.FirstParticle2 = Burst(effect, "FirstParticle2", 300f, 300f, 0f, "efx_confetti_02", "efx_confetti_03");
        popup.MidParticle = Burst(effect, "MidParticle", -200f, 80f, 0.35f, "efx_star", "efx_confetti_03");
        popup.MidParticle2 = Burst(effect, "MidParticle2", 200f, 80f, 0.35f, "efx_star", "efx_confetti_01");
        popup.LastParticle = Burst(effect, "LastParticle", 0f, 360f, 0.7f, "efx_item_spark", "efx_star");
        popup.LastParticle2 = Burst(effect, "LastParticle2", 0f, -100f, 0.7f, "efx_confetti_01", "efx_confetti_02", "efx_confetti_03");
        effect.SetActive(false);
    }

    private static ParticleEmitter Burst(GameObject parent, string name, float x, float y, float delay, params string[] sprites)
    {
        var emitter = UIKit.Add<ParticleEmitter>(parent, name, x, y);
        emitter.Depth = ConfettiDepth;
        emitter.SetSprites(sprites);
        emitter.PlayOnStart = false;
        emitter.UsesRealtime = true;
        emitter.Duration = 1.6f;
        emitter.MaxParticles = 40;
        emitter.Bursts.Add(new ParticleBurst(delay, 24));
        emitter.Lifetime = new FloatRange(0.9f, 1.4f);
        emitter.Speed = new FloatRange(250f, 650f);
        emitter.Gravity = new System.Numerics.Vector2(0f, -900f);
        emitter.StartSize = new FloatRange(18f, 34f);
        emitter.AngularVelocity = new FloatRange(-360f, 360f);
        emitter.WorldSpace = false;
        return emitter;
    }

    private void InitializeTimed(Gameplay.TimedRunEnd end, bool practice)
    {
        mode = end.Mode;
        var prefs = Engine.Platform.Preferences.Shared;
        var user = Core.Boot.GameInstance.Instance?.UserID;
        var day = Gameplay.GameController.Instance?.Day;
        Show(end.Stage, end.Score, end.Coins,
            best: () => mode == Gameplay.RunMode.Daily
                ? day is { } today ? Player.DailyAttempts.Best(prefs, user, today) : 0
                : Player.DataManager.GetTimeAttackHighScore(),
            store: score =>
            {
                if (mode != Gameplay.RunMode.Daily)
                {
                    Player.DataManager.SetTimeAttackHighScore(score);
                }
                else if (day is { } today)
                {
                    Player.DailyAttempts.UpdateBest(prefs, user, today, score);
                }
            },
            report: null);
        var name = GameServices.Text(mode == Gameplay.RunMode.Daily ? ConstStringEnum.UI_Mode_Daily : ConstStringEnum.UI_Mode_TimeAttack);
        StageLabel?.SetText(practice ? name + " · " + GameServices.Text(ConstStringEnum.UI_Daily_Practice) : name);
        EndLabel?.SetText(GameServices.Text(end.TimeUp ? ConstStringEnum.UI_Timed_TimeUp : ConstStringEnum.UI_Timed_ShipLost));
        ScoreCaptionLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Timed_Height));
        BestCaptionLabel?.SetText(GameServices.Text(mode == Gameplay.RunMode.Daily ? ConstStringEnum.UI_Daily_TodayBest : ConstStringEnum.UI_BestScore));
    }

    private void Initialize(int stage, float gameScore, int coinAmount)
    {
        mode = Gameplay.RunMode.Adventure;
        EndLabel?.SetText(string.Empty);
        Show(stage, Gameplay.ScoreRule.Whole(gameScore), coinAmount,
            best: static () => Gameplay.ScoreRule.Whole(GameServices.HighScore),
            store: GameServices.SetHighScore,
            report: GameServices.ReportResult);
        StageLabel?.SetText(GameServices.Format(ConstStringEnum.UI_Stage, stage));
    }

    private void Show(int stage, int wholeScore, int coinAmount, Func<int> best, Action<int> store, Action<int, int, bool>? report)
    {
        UIController.Instance?.GameUIController?.HideScoreAndStage();
        var count = GameServices.IncreasePlayCount();
        if (count <= 20)
        {
            GameServices.SendEvent(string.Format(CultureInfo.InvariantCulture, "GameOver_{0:D3}", count));
        }

        if (count <= 50)
        {
            GameServices.SendEvent(string.Format(CultureInfo.InvariantCulture, "PlayCount_{0:D3}", count));
        }

        CommonProcedure.SetActive(EffectObject, false);
        score = wholeScore;
        var stored = best();
        isNewBest = score > stored;
        if (isNewBest)
        {
            store(score);
            ShowEffect();
            stored = score;
        }

        Best = stored;
        report?.Invoke(stage, score, isNewBest);
        ScoreLabel?.SetText(score.ToString("n0", CultureInfo.CurrentCulture));
        HighScoreLabel?.SetText(stored.ToString("n0", CultureInfo.CurrentCulture));
        if (CrownSprite is not null)
        {
            CrownSprite.Alpha = isNewBest ? 1f : 0.35f;
        }

        earnedCoins = Math.Max(0, coinAmount);
        EarnedLabel?.SetText(GameServices.Format(ConstStringEnum.UI_Result_CoinsEarned, earnedCoins));
        NewBestLabel?.SetText(isNewBest ? GameServices.Text(ConstStringEnum.UI_Result_NewBest) : string.Empty);
        CommonProcedure.SetActive(ScoreCaptionLabel?.GameObject, !isNewBest);
        CommonProcedure.SetActive(BoosterArea, false);
        BannerAdsAreaSprite?.SetDimensions(900f, 750f);
        if (CenterUFOSprite is not null)
        {
            CenterUFOSprite.SpriteName = GameServices.ShipSpriteName;
        }

        GameServices.PlaySfx(isNewBest ? SFXType.BestResult : SFXType.Result);
        SetEscapeKeyAction(OnClicked_BackButton);
    }
}
