using System.Collections;
using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Gameplay.Fever;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>
/// The heads-up display over the play field: running score with a crown once the best score is beaten, stage
/// number, a popping text for collected items, the banners of stage clears, fever and a new best (<see cref="Banner"/>),
/// the note of a booster that saved the ship, the fever glow and guide, the fever gauge, the screen flash and the pause
/// button. Inactive on the title. Its text timers run in real time, so slow motion and pause do not stretch them.
/// <para>
/// In a timed run the time left shows where the stage number does; in the last ten seconds it turns red, pulses
/// and ticks once a second, and the last five seconds count down as banners.
/// </para>
/// </summary>
public sealed class Hud : Component, IUpdatable
{
    public GameObject? ScoreAndStageArea;
    public GameObject? CrownObject;
    public UILabel? ScoreLabel;
    public UILabel? StageLabel;

    /// <summary>The time left of a timed run (in the stage number's place).</summary>
    public UILabel? TimeLabel;

    /// <summary>The object that carries the fever gauge and its five cells.</summary>
    public GameObject? FeverGaugeObject;

    /// <summary>The fever gauge's five cells, filled from index 0 upward.</summary>
    public UISprite?[] FeverGaugeCells = new UISprite?[5];

    /// <summary>The fever gauge (on <see cref="FeverGaugeObject"/>, over the five cells).</summary>
    public FeverGauge? FeverGauge;

    public UILabel? ItemCollectLabel;
    public GameObject? BoosterActivatedContents;
    public UISprite? BoosterIcon;
    public UILabel? BoosterLabel;
    public UITexture? FeverGlowTexture;
    public UITexture? FeverTextTexture;
    public GameObject? FeverGuide;
    public UIButton? PauseButton;

    /// <summary>The big announcements: stage clear, a new best, fever and its last seconds.</summary>
    public Effects.HudBanner? Banner;

    /// <summary>The white flash over the play (a shield breaking).</summary>
    public Effects.ScreenFlash? Flash;

    /// <summary>Real seconds a pick-up text takes to pop to its size.</summary>
    public const float ItemTextPopSeconds = 0.2f;

    /// <summary>Units a pick-up text rises while it shows.</summary>
    public const float ItemTextRise = 70f;

    /// <summary>Real seconds fever has left when its countdown starts.</summary>
    public const int FeverCountdownFrom = 3;

    /// <summary>Seconds left when a timed run's clock starts counting down as banners.</summary>
    public const int TimeCountdownFrom = 5;

    private static readonly string[] CountdownDigits = { "0", "1", "2", "3", "4", "5" };
    private static readonly Color TimeColor = new(0.85f, 0.95f, 1f);
    private static readonly Color TimeWarningColor = new(1f, 0.35f, 0.3f);
    private static readonly Color StageClearColor = new(0.55f, 1f, 0.75f);
    private static readonly Color NewBestColor = new(1f, 0.86f, 0.3f);
    private static readonly Color FeverColor = new(1f, 0.5f, 0.95f);
    private static readonly Color ResumeColor = new(0.7f, 0.92f, 1f);

    private float beforeHighScore;
    private Tween? feverTweener;
    private Tween? feverFingerTween;
    // Real time at which the item or stage clear text goes away; NaN while none shows. A deadline checked in
    // Update rather than a coroutine per pick-up, so collecting an item starts no coroutine.
    private double itemTextUntil = double.NaN;
    private double itemTextStart = double.NaN;
    private int feverCountdownShown;
    private bool newBestShown;
    private int timeShown = -1;
    private readonly TextFormats formats = new();
    private readonly System.Text.StringBuilder itemText = new();
    private readonly System.Text.StringBuilder stageText = new();
    private readonly System.Text.StringBuilder bonusText = new();
    private PlayStateFollower? follower;

    private PlayStateFollower Follower => follower ??= new(fever: OnFeverChanged);

    /// <summary>The best score when the game started.</summary>
    public float BeforeHighScore => beforeHighScore;

    /// <summary>The whole seconds the time label shows; -1 outside a timed run.</summary>
    public int TimeShown => timeShown;

    /// <summary>The time label warns (the last seconds of a timed run).</summary>
    public bool IsTimeWarning { get; private set; }

    /// <summary>After sign-in: fever glow and title hidden.</summary>
    public void Initialize()
    {
        GameServices.HideTutorial();
        SetFeverAlpha(0f);
        FollowPlayState();
    }

    /// <summary>Before a game: score 0, stage 1, no booster note, no item text, no fever guide; the HUD shows.</summary>
    public void Show()
    {
        SetFeverAlpha(0f);
        ScoreLabel?.SetText("0");
        StageLabel?.SetText(GameServices.Format(ConstStringEnum.UI_Stage, 1));
        ShowScoreAndStage();
        GameObject.SetActive(true);
        HideBoosterActivated();
        ItemCollectLabel?.SetText(string.Empty);
        CommonProcedure.SetActive(FeverGuide, false);
        Banner?.Clear();
    }

    /// <summary>A game starts or restarts: the best score to beat is read, crown hidden, fever gauge emptied.</summary>
    public void StartGame()
    {
        var timed = Gameplay.GameController.Instance is { } game && game.Mode.IsTimed();
        CommonProcedure.SetActive(StageLabel?.GameObject, !timed);
        CommonProcedure.SetActive(TimeLabel?.GameObject, timed);
        timeShown = -1;
        IsTimeWarning = false;
        ShowTimeLeft();
        beforeHighScore = !timed ? GameServices.HighScore
            : Gameplay.GameController.Instance is { Mode: Gameplay.RunMode.Daily, Day: { } day }
                ? Player.DailyAttempts.Best(Engine.Platform.Preferences.Shared, Core.Boot.GameInstance.Instance?.UserID, day)
                : Player.DataManager.GetTimeAttackHighScore();
        CommonProcedure.SetActive(CrownObject, false);
        newBestShown = false;
        Banner?.Clear();
        SetFeverAlpha(0f);
        FeverGauge?.Initialize();
        GameServices.ShowTutorialIfDue();
    }

    /// <summary>The title returns: the HUD's routines stop and it hides.</summary>
    public void Hide()
    {
        StopAllCoroutines();
        itemTextUntil = double.NaN;
        itemTextStart = double.NaN;
        Banner?.Clear();
        EndFever();
        GameObject.SetActive(false);
    }

    /// <summary>An item was collected: its text (formatted with <paramref name="amount"/>) shows for a second.</summary>
    public void ItemCollected(ConstStringEnum type, float amount)
    {
        // Formatted into the HUD's own builders, so a pick-up in play allocates nothing.
        itemText.Clear();
        formats.Append(itemText, type, amount);
        ItemCollectLabel?.SetText(itemText);
        itemTextUntil = Time.RealtimeSinceStartup + Constants.ItemTextSeconds;
        itemTextStart = Time.RealtimeSinceStartup;
    }

    /// <summary>The count after a resume: "3", "2", "1" with its line above, or nothing when <paramref name="count"/> is 0.</summary>
    public void ShowResumeCountdown(int count)
    {
        // A banner, not the pick-up line: in the first games the tutorial's text panel sits where that line is.
        ItemCollectLabel?.SetText(string.Empty);
        itemTextUntil = double.NaN;
        itemTextStart = double.NaN;
        if (count > 0)
        {
            var step = Constants.ResumeCountdownSeconds / Constants.ResumeCountdownSteps;
            Banner?.Show(GameServices.Format(ConstStringEnum.UI_Resume_Countdown, count), string.Empty, ResumeColor,
                MathF.Max(0.05f, step - Effects.HudBanner.InSeconds), replaces: true);
        }
        else
        {
            Banner?.Clear();
        }
    }

    /// <summary>A release too short to launch: a short line says to pull further.</summary>
    public void ShowPullTooShort()
    {
        ItemCollectLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Aim_PullFurther));
        itemTextUntil = Time.RealtimeSinceStartup + Constants.ItemTextSeconds;
        itemTextStart = Time.RealtimeSinceStartup;
    }

    /// <summary>A stage line was crossed: the stage clear banner with its bonus, and the new stage number.</summary>
    public void StageCleared(int stage, int bonusScore)
    {
        // Formatted into the HUD's own builders (the banner copies the bonus line), so a stage clear allocates nothing.
        bonusText.Clear();
        if (bonusScore > 0)
        {
            formats.Append(bonusText, ConstStringEnum.UI_StageClear_ScoreBonus, bonusScore);
        }

        Banner?.Show(GameServices.Text(ConstStringEnum.UI_Banner_StageClear), bonusText, StageClearColor,
            Constants.StageClearTextSeconds - Effects.HudBanner.InSeconds - Effects.HudBanner.OutSeconds);
        stageText.Clear();
        StageLabel?.SetText(formats.Append(stageText, ConstStringEnum.UI_Stage, stage));
    }

    /// <summary>A booster saved the ship: its icon and message show for 1.2 s.</summary>
    public void ShowBoosterActivated(BoosterEffectType type)
    {
        CommonProcedure.SetActive(BoosterActivatedContents, true);
        var spec = GameServices.FindBooster(type);
        if (spec is not null)
        {
            if (BoosterIcon is not null)
            {
                BoosterIcon.SpriteName = spec.IconSpriteName;
            }

            BoosterLabel?.SetText(GameServices.Text(spec.Message));
        }

        StartCoroutine(HideBoosterLater());
    }

    public void HideBoosterActivated() => CommonProcedure.SetActive(BoosterActivatedContents, false);

    /// <summary>Fever begins: the border glow pulses, the fever banner plays, the guide shows.</summary>
    public void StartFever()
    {
        KillFeverTweens();
        if (FeverGlowTexture is not null)
        {
            FeverGlowTexture.Alpha = 1f;

            // One glow tween for the whole game, started again at each fever (it starts from full alpha each time).
            if (feverTweener is { } glow && ReferenceEquals(glow.Target, FeverGlowTexture))
            {
                glow.Restart();
            }
            else
            {
                feverTweener = FeverGlowTexture.TweenAlpha(0f, Constants.FeverModeBorderGlowSeconds).SetPingPong().SetRealtime();
            }
        }

        // The fever title is the banner's now (the display face, like the other announcements); the old title
        // picture stays hidden so the word does not show twice.

        CommonProcedure.SetActive(FeverGuide, true);
        feverCountdownShown = int.MaxValue;
        Banner?.Show(GameServices.Text(ConstStringEnum.UI_Banner_Fever), string.Empty, FeverColor, 0.8f);
        if (FeverGuide is not null && FeverGuide.Transform.ChildCount > 0)
        {
            var finger = FeverGuide.Transform.GetChild(0);
            finger.LocalPosition = new Vector3(-150f, 0f, 0f);
            if (feverFingerTween is { } sway && ReferenceEquals(sway.Target, finger))
            {
                sway.Restart();
            }
            else
            {
                feverFingerTween = finger.TweenLocalPosition(new Vector3(150f, 0f, 0f), 0.9f).SetPingPong().SetEase(Ease.InOutSine).SetRealtime();
            }
        }
    }

    /// <summary>Fever ends: glow and title gone, guide hidden.</summary>
    public void EndFever()
    {
        KillFeverTweens();
        SetFeverAlpha(0f);
        CommonProcedure.SetActive(FeverGuide, false);
    }

    protected override void OnDestroy() => Follower.Follow(null);

    /// <summary>Follows fever in the play's state; a fever that ends also empties the gauge (a stopped play ends it early).</summary>
    private void OnFeverChanged(bool on)
    {
        if (on)
        {
            StartFever();
            return;
        }

        FeverGauge?.EndFeverModeByForce();
        EndFever();
    }

    private void FollowPlayState() => Follower.Follow(GameController.Instance?.State);

    public void ShowScoreAndStage() => CommonProcedure.SetActive(ScoreAndStageArea, true);

    public void HideScoreAndStage() => CommonProcedure.SetActive(ScoreAndStageArea, false);

    public void OnClicked_PauseButton()
    {
        Log.Notice("OnClicked_PauseButton");
        if (GameServices.IsGamePlaying && (!GameServices.IsGamePaused || Gameplay.GameController.Instance is { IsResuming: true }))
        {
            PopupPause.Create();
        }
    }

    public void Update()
    {
        if (Time.RealtimeSinceStartup >= itemTextUntil)
        {
            itemTextUntil = double.NaN;
            itemTextStart = double.NaN;
            ItemCollectLabel?.SetText(string.Empty);
        }

        AnimateItemText();
        FeverCountdown();
        ShowTimeLeft();

        if (!GameServices.IsGamePlaying || GameServices.IsTutorialPlaying)
        {
            return;
        }

        var score = Gameplay.ScoreRule.Whole(GameServices.Score);
        if (ScoreLabel is not null)
        {
            // Setting the same characters again changes nothing and allocates nothing.
            Span<char> buffer = stackalloc char[32];
            if (score.TryFormat(buffer, out var written, "n0", CultureInfo.CurrentCulture))
            {
                ScoreLabel.SetText(buffer[..written]);
            }
        }

        var crown = score > beforeHighScore;
        if (CrownObject is not null && CrownObject.ActiveSelf != crown)
        {
            CrownObject.SetActive(crown);
        }

        // A first game has no best to beat: the crown shows, the banner waits for a real record (a timed run's is
        // its mode's best: the time attack's, or the day's for a daily run).
        if (crown && !newBestShown && beforeHighScore > 0f)
        {
            newBestShown = true;
            Banner?.Show(GameServices.Text(ConstStringEnum.UI_Banner_NewBest), string.Empty, NewBestColor, 0.9f);
        }
    }

    /// <summary>
    /// The pick-up text's pop and rise, <paramref name="t"/> real seconds after it appeared, out of
    /// <paramref name="seconds"/>: its scale (over 1 while it pops), rise in units and alpha.
    /// </summary>
    public static (float Scale, float Rise, float Alpha) ItemTextPose(float t, float seconds)
    {
        var pop = t / ItemTextPopSeconds;
        var scale = pop < 0.6f ? 0.4f + pop / 0.6f * 0.9f : pop < 1f ? 1.3f - (pop - 0.6f) / 0.4f * 0.3f : 1f;
        var rise = ItemTextRise * MathF.Min(1f, t / seconds);
        var fade = seconds - t;
        var alpha = fade < 0.3f ? MathF.Max(0f, fade / 0.3f) : 1f;
        return (scale, rise, alpha);
    }

    private void AnimateItemText()
    {
        if (ItemCollectLabel is not { } label)
        {
            return;
        }

        if (double.IsNaN(itemTextStart))
        {
            if (label.Transform.LocalScale.X != 1f)
            {
                label.Transform.LocalScale = Vector3.One;
                label.Transform.LocalPosition = Vector3.Zero;
                label.Alpha = 1f;
            }

            return;
        }

        var t = (float)(Time.RealtimeSinceStartup - itemTextStart);
        var (scale, rise, alpha) = ItemTextPose(t, (float)(itemTextUntil - itemTextStart));
        label.Transform.LocalScale = new Vector3(scale, scale, 1f);
        label.Transform.LocalPosition = new Vector3(0f, rise, 0f);
        label.Alpha = alpha;
    }

    /// <summary>The time left of a timed run, rewritten when its whole seconds change; the warning in the last ten.</summary>
    private void ShowTimeLeft()
    {
        if (TimeLabel is null || Gameplay.GameController.Instance is not { } game || !game.Mode.IsTimed())
        {
            return;
        }

        var clock = game.Clock;
        var seconds = clock.WholeSecondsLeft;
        if (IsTimeWarning)
        {
            // A pulse with every second of the clock.
            var t = (float)(clock.FramesLeft % Gameplay.RunClock.FramesPerSecond) / Gameplay.RunClock.FramesPerSecond;
            var scale = 1f + 0.18f * t * t;
            TimeLabel.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }

        if (seconds == timeShown)
        {
            return;
        }

        var first = timeShown < 0;
        timeShown = seconds;
        TimeLabel.SetText(GameServices.Format(ConstStringEnum.UI_Timed_TimeLeft, FormatClock(seconds)));
        var warning = clock.IsWarning;
        if (warning != IsTimeWarning)
        {
            IsTimeWarning = warning;
            TimeLabel.Color = warning ? TimeWarningColor : TimeColor;
            if (!warning)
            {
                TimeLabel.Transform.LocalScale = Vector3.One;
            }
        }

        if (!warning || first || !game.IsGamePlaying)
        {
            return;
        }

        GameServices.PlaySfx(Audio.SFXType.TimeWarning);
        if (seconds <= TimeCountdownFrom && seconds >= 1)
        {
            Banner?.Show(CountdownDigits[seconds], string.Empty, TimeWarningColor, 0.45f, replaces: true);
        }
    }

    /// <summary>Whole seconds as the HUD's clock shows them: minutes and two-digit seconds ("1:05").</summary>
    public static string FormatClock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", seconds / 60, seconds % 60);
    }

    /// <summary>Fever's last seconds: "3", "2", "1" as banners, each replacing the one before.</summary>
    private void FeverCountdown()
    {
        if (FeverGauge is not { IsDraining: true } gauge || Banner is null)
        {
            return;
        }

        var left = (int)MathF.Ceiling(gauge.SecondsLeft);
        if (left >= 1 && left <= FeverCountdownFrom && left < feverCountdownShown)
        {
            feverCountdownShown = left;
            Banner.Show(CountdownDigits[left], string.Empty, FeverColor, 0.45f, replaces: true);
        }
    }

    private IEnumerator HideBoosterLater()
    {
        yield return new WaitForSecondsRealtime(Constants.BoosterMsgSeconds);
        HideBoosterActivated();
    }

    private void KillFeverTweens()
    {
        feverTweener?.Kill();
    }

    private void SetFeverAlpha(float alpha)
    {
        if (FeverGlowTexture is not null)
        {
            FeverGlowTexture.Alpha = alpha;
        }

        if (FeverTextTexture is not null)
        {
            FeverTextTexture.Alpha = alpha;
        }
    }
}
