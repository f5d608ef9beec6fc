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

namespace Starsling.UI;

/// <summary>
/// The heads-up display over the play field: running score with a crown once the best score is beaten, stage
/// number, a one-line text for collected items and stage clears, the note of a booster that saved the ship, the
/// fever glow, title and guide, the fever gauge and the pause button. Inactive on the title. Its text timers run in
/// real time, so slow motion and pause do not stretch them.
/// </summary>
public sealed class Hud : Component, IUpdatable
{
    public GameObject? ScoreAndStageArea;
    public GameObject? CrownObject;
    public UILabel? ScoreLabel;
    public UILabel? StageLabel;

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

    private float beforeHighScore;
    private Tween? feverTweener;
    private Tween? textTweener;
    // Real time at which the item or stage clear text goes away; NaN while none shows. A deadline checked in
    // Update rather than a coroutine per pick-up, so collecting an item starts no coroutine.
    private double itemTextUntil = double.NaN;
    private readonly TextFormats formats = new();
    private readonly System.Text.StringBuilder itemText = new();
    private readonly System.Text.StringBuilder stageText = new();
    private PlayState? followedState;

    /// <summary>The best score when the game started.</summary>
    public float BeforeHighScore => beforeHighScore;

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
    }

    /// <summary>A game starts or restarts: the best score to beat is read, crown hidden, fever gauge emptied.</summary>
    public void StartGame()
    {
        beforeHighScore = GameServices.HighScore;
        CommonProcedure.SetActive(CrownObject, false);
        SetFeverAlpha(0f);
        FeverGauge?.Initialize();
        GameServices.ShowTutorialIfDue();
    }

    /// <summary>The title returns: the HUD's routines stop and it hides.</summary>
    public void Hide()
    {
        StopAllCoroutines();
        itemTextUntil = double.NaN;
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
    }

    /// <summary>The count after a resume: "3", "2", "1" with its line above, or nothing when <paramref name="count"/> is 0.</summary>
    public void ShowResumeCountdown(int count)
    {
        ItemCollectLabel?.SetText(count > 0 ? GameServices.Format(ConstStringEnum.UI_Resume_Countdown, count) : string.Empty);
        itemTextUntil = count > 0 ? Time.RealtimeSinceStartup + Constants.ItemTextSeconds : double.NaN;
    }

    /// <summary>A release too short to launch: a short line says to pull further.</summary>
    public void ShowPullTooShort()
    {
        ItemCollectLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Aim_PullFurther));
        itemTextUntil = Time.RealtimeSinceStartup + Constants.ItemTextSeconds;
    }

    /// <summary>A stage line was crossed: the stage clear text and its bonus show for two seconds.</summary>
    public void StageCleared(int stage, int bonusScore)
    {
        itemText.Clear();
        formats.Append(itemText, ConstStringEnum.UI_StageClear, stage).Append("\n\n");
        formats.Append(itemText, ConstStringEnum.UI_StageClear_ScoreBonus, bonusScore);
        ItemCollectLabel?.SetText(itemText);
        stageText.Clear();
        StageLabel?.SetText(formats.Append(stageText, ConstStringEnum.UI_Stage, stage));
        itemTextUntil = Time.RealtimeSinceStartup + Constants.StageClearTextSeconds;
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

    /// <summary>Fever begins: the border glow and the fever title pulse, the guide shows.</summary>
    public void StartFever()
    {
        KillFeverTweens();
        if (FeverGlowTexture is not null)
        {
            FeverGlowTexture.Alpha = 1f;
            feverTweener = FeverGlowTexture.TweenAlpha(0f, Constants.FeverModeBorderGlowSeconds).SetPingPong().SetRealtime();
        }

        if (FeverTextTexture is not null)
        {
            FeverTextTexture.Alpha = 1f;
            textTweener = FeverTextTexture.TweenAlpha(0f, Constants.FeverModeTextGlowSeconds).SetPingPong().SetRealtime();
        }

        CommonProcedure.SetActive(FeverGuide, true);
        if (FeverGuide is not null && FeverGuide.Transform.ChildCount > 0)
        {
            var finger = FeverGuide.Transform.GetChild(0);
            finger.LocalPosition = new Vector3(-150f, 0f, 0f);
            finger.TweenLocalPosition(new Vector3(150f, 0f, 0f), 0.9f).SetPingPong().SetEase(Ease.InOutSine).SetRealtime();
        }
    }

    /// <summary>Fever ends: glow and title gone, guide hidden.</summary>
    public void EndFever()
    {
        KillFeverTweens();
        SetFeverAlpha(0f);
        CommonProcedure.SetActive(FeverGuide, false);
    }

    protected override void OnDestroy() => FollowPlayState(null);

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

    private void FollowPlayState() => FollowPlayState(GameController.Instance?.State);

    private void FollowPlayState(PlayState? state)
    {
        if (ReferenceEquals(state, followedState))
        {
            return;
        }

        if (followedState is not null)
        {
            followedState.FeverChanged -= OnFeverChanged;
        }

        followedState = state;
        if (state is not null)
        {
            state.FeverChanged += OnFeverChanged;
        }
    }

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
            ItemCollectLabel?.SetText(string.Empty);
        }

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
    }


    private IEnumerator HideBoosterLater()
    {
        yield return new WaitForSecondsRealtime(Constants.BoosterMsgSeconds);
        HideBoosterActivated();
    }

    private void KillFeverTweens()
    {
        feverTweener?.Kill();
        textTweener?.Kill();
        feverTweener = null;
        textTweener = null;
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
