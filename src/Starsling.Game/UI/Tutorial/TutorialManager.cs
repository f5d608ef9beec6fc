using System.Collections;
using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Gameplay.Field;
using Starsling.Player;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Coroutines;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.UI.Tutorial;

/// <summary>
/// The launch tutorial of the player's first games: on an emptied field and in deep slow motion, a finger shows a
/// pull downward below the start area and a text explains it, until the player has launched the ship three times;
/// then the normal game begins from the start area and the completed count in the preferences goes up by one.
/// <para>
/// Each step has a locked phase (<see cref="Constants.TutorialInputDelaySeconds"/> of real time, touches ignored)
/// and an open phase in which the finger's demonstration loops every two seconds. The touches themselves are
/// handled by <see cref="ExternalInputController"/>, which asks <see cref="IsTouchAvailable"/> before it takes a
/// touch-down and calls <see cref="ShowNextTutorial"/> after each launch. Every wait is in real time, so the slow
/// motion does not stretch the steps. Main loop only.
/// </para>
/// <para>
/// Each step has its own text. A play restarted after the ship fell starts again at step 1 with a line saying
/// why (<see cref="NoteLabel"/>, until the first launch). The skip button ends the tutorial for good: the normal
/// game goes on from where the ship is, and the tutorial is not offered again.
/// </para>
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>The finger's picture while it rests (lifted).</summary>
    public const string FingerUpSprite = "ui_finger_01";

    /// <summary>The finger's picture while it presses and pulls.</summary>
    public const string FingerDownSprite = "ui_finger_02";

    private readonly WaitForSecondsRealtime inputDelay = new(Constants.TutorialInputDelaySeconds);
    private readonly WaitForSecondsRealtime fingerMove = new(Constants.TutorialFingerMoveSeconds);
    private readonly WaitForSecondsRealtime fingerDelay = new(Constants.TutorialFingerDelaySeconds);
    private int step;
    private Vector3 initialPos;
    private Vector3 targetPos;
    private Tween? moveTweener;
    private Tween? alphaTweener;
    private Coroutine? currentCoroutine;
    private Coroutine? showCoroutine;

    /// <summary>The tutorial's overlay (finger, arrow and text); hidden while the tutorial does not run.</summary>
    public GameObject? TutorialObject;

    /// <summary>The demonstrating finger.</summary>
    public UISprite? MainFinger;

    /// <summary>The finger's frame animation; kept reset and paused (the steps set the finger's picture themselves).</summary>
    public UISpriteAnimation? MainFingerAnimation;

    /// <summary>The guide arrow, shown while the player holds a touch the tutorial took.</summary>
    public Widget? ArrowWidget;

    /// <summary>The panel behind the text.</summary>
    public UISprite? TextBackground;

    public UILabel? TutorialTextLabel;

    /// <summary>The line under the text panel saying why the tutorial started again.</summary>
    public UILabel? NoteLabel;

    /// <summary>The button that skips the tutorial, and its caption.</summary>
    public UIButton? SkipButton;

    public UILabel? SkipButtonLabel;

    private bool restartedAfterFall;

    /// <summary>True from the start of the first step until the tutorial ends or is hidden.</summary>
    public bool IsTutorialPlaying { get; private set; }

    /// <summary>A touch may start a drag now (the open phase of a step).</summary>
    public bool IsTouchAvailable { get; private set; }

    /// <summary>The launch being taught: 1, 2 or 3 (0 before the first step).</summary>
    public int Step => step;

    /// <summary>Where the finger starts its pull, in the overlay's space.</summary>
    public Vector3 InitialPos => initialPos;

    /// <summary>Where the finger's pull ends, in the overlay's space.</summary>
    public Vector3 TargetPos => targetPos;

    /// <summary>The play was restarted after the ship fell: step 1 shows the line saying so.</summary>
    public bool IsRestartedAfterFall => restartedAfterFall;

    /// <summary>The text key of step <paramref name="step"/> (1, 2 or 3).</summary>
    public static ConstStringEnum StepText(int step) => step switch
    {
        <= 1 => ConstStringEnum.UI_Tutorial_01,
        2 => ConstStringEnum.UI_Tutorial_02,
        _ => ConstStringEnum.UI_Tutorial_03,
    };

    /// <summary>
    /// The ship fell during the tutorial and the play is about to start again: the tutorial of the active scene (if
    /// it has one) is hidden, and its next start tells the player why it begins at step 1 again.
    /// </summary>
    public static void HideForRestartAfterFall()
    {
        if (Exists && Instance is { } tutorial)
        {
            tutorial.Hide();
            tutorial.restartedAfterFall = true;
        }
    }

    /// <summary>The running tutorial of the active scene, or null when it has none or it does not run.</summary>
    public static TutorialManager? Playing => Exists && Instance is { IsTutorialPlaying: true } t ? t : null;

    /// <summary>The tutorial runs in the active scene (false when the scene has no tutorial).</summary>
    public static bool IsPlayingNow => Playing is not null;

    /// <summary>Hides the tutorial of the active scene, if it has one; never makes one.</summary>
    public static void HideIfPresent()
    {
        if (Exists)
        {
            Instance?.Hide();
        }
    }

    /// <summary>
    /// Starts the tutorial once the game is playing: the overlay starts blank, and on the first frame of play it
    /// shows and the first step begins. A second call replaces a wait still pending.
    /// </summary>
    public void Show()
    {
        SetAlpha(MainFinger, 0f);
        SetAlpha(TextBackground, 0f);
        TutorialTextLabel?.SetText(string.Empty);
        SetAlpha(ArrowWidget, 0f);
        NoteLabel?.SetText(string.Empty);
        SkipButtonLabel?.SetText(GameServices.Text(ConstStringEnum.UI_Tutorial_Skip));
        StopShowWait();
        showCoroutine = StaticCoroutine.StartCoroutine(ShowWhenPlaying());
    }

    /// <summary>Stops and hides the tutorial; game time runs at 1 again.</summary>
    public void Hide()
    {
        StopShowWait();
        StopStep();
        KillTweens();
        IsTutorialPlaying = false;
        IsTouchAvailable = false;
        restartedAfterFall = false;
        CommonProcedure.SetActive(TutorialObject, false);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The skip button: the tutorial ends now and is not offered again. The field is laid out for the game; a ship
    /// already launched moves to the follow height as after the third launch, one still in the start area stays there.
    /// </summary>
    public void OnClicked_SkipButton()
    {
        Log.Notice("OnClicked_SkipButton");
        if (!IsTutorialPlaying)
        {
            return;
        }

        DataManager.SkipTutorial();
        var ufo = GameInstance.Instance?.CurrentUFO;
        var launched = ufo is { IsInStartArea: false };
        Hide();
        var field = Field;
        field?.InitializeBeforeGameStart();
        if (launched)
        {
            ufo!.EndTutorial();
            CommonProcedure.SetActive(field?.StartArea, false);
        }
    }

    /// <summary>After a launch: the next step, or the end after the third.</summary>
    public void ShowNextTutorial()
    {
        if (!IsTutorialPlaying)
        {
            return;
        }

        if (step >= Constants.TutorialStepCount)
        {
            EndTutorial();
            return;
        }

        step++;
        restartedAfterFall = false;
        ShowTutorial();
    }

    /// <summary>Shows the guide arrow, pulsing (a touch was taken).</summary>
    public void ShowArrow()
    {
        if (ArrowWidget is null)
        {
            return;
        }

        CommonProcedure.SetActive(ArrowWidget.GameObject, true);
        alphaTweener?.Kill();
        ArrowWidget.Alpha = 1f;
        alphaTweener = ArrowWidget.TweenAlpha(0f, Constants.TutorialGuideArrowAnimSeconds).SetPingPong().SetRealtime();
    }

    /// <summary>Hides the guide arrow.</summary>
    public void HideArrow()
    {
        alphaTweener?.Kill();
        alphaTweener = null;
        if (ArrowWidget is not null)
        {
            CommonProcedure.SetActive(ArrowWidget.GameObject, false);
        }
    }

    protected override void Awake() => Hide();

    /// <summary>The first step, on an empty field, with the finger placed below the start area.</summary>
    private void Initialize()
    {
        step = 1;
        var field = Field;
        if (MainFinger is not null)
        {
            var finger = MainFinger.Transform;
            if (field?.StartArea is { } area)
            {
                finger.Position = area.Transform.Position;
            }

            var p = finger.LocalPosition;
            initialPos = new Vector3(p.X, p.Y - Constants.TutorialFingerStartBelow, 0f);
            targetPos = initialPos + new Vector3(0f, -Constants.TutorialFingerPull, 0f);
            finger.LocalPosition = initialPos;
            PlaceArrow();
        }

        ShowTutorial();
        IsTutorialPlaying = true;
        field?.DestroyAllPattern();
    }

    private void ShowTutorial()
    {
        Log.Notice("TUTORIAL STEP {0}", step);
        KillTweens();
        StopStep();
        currentCoroutine = StartCoroutine(StepRoutine());
    }

    /// <summary>The third launch: the count goes up, the field is laid out for the game and the ship leaves the start area behind.</summary>
    private void EndTutorial()
    {
        Log.Notice("END TUTORIAL!");
        DataManager.IncreaseTutorialCount();
        Hide();
        var field = Field;
        field?.InitializeBeforeGameStart();
        GameInstance.Instance?.CurrentUFO?.EndTutorial();
        CommonProcedure.SetActive(field?.StartArea, false);
    }

    private IEnumerator ShowWhenPlaying()
    {
        while (!(GameController.Exists && GameController.Instance is { IsGamePlaying: true }))
        {
            yield return null;
        }

        showCoroutine = null;
        CommonProcedure.SetActive(TutorialObject, true);
        Initialize();
    }

    private IEnumerator StepRoutine()
    {
        MainFingerAnimation?.ResetToBeginning();
        MainFingerAnimation?.Pause();
        SetFinger(initialPos, FingerUpSprite);
        SetAlpha(MainFinger, 0f);
        SetAlpha(TextBackground, 0f);
        SetAlpha(ArrowWidget, 0f);
        TutorialTextLabel?.SetText(string.Empty);
        NoteLabel?.SetText(restartedAfterFall ? GameServices.Text(ConstStringEnum.UI_Tutorial_Restart) : string.Empty);
        IsTouchAvailable = false;
        HideArrow();
        yield return inputDelay;

        Time.TimeScale = Constants.TutorialSlowTimeScale;
        SetAlpha(MainFinger, 1f);
        SetAlpha(TextBackground, 1f);
        SetAlpha(ArrowWidget, 1f);
        TutorialTextLabel?.SetText(GameServices.Text(StepText(step)));
        IsTouchAvailable = true;

        while (IsTutorialPlaying)
        {
            // The finger presses at the start, pulls down, and lifts at the end of the pull.
            SetFinger(initialPos, FingerDownSprite);
            moveTweener?.Kill();
            moveTweener = MainFinger?.Transform.TweenLocalPosition(targetPos, Constants.TutorialFingerMoveSeconds)
                .SetEase(Ease.InOutSine).SetRealtime();
            yield return fingerMove;
            SetFinger(targetPos, FingerUpSprite);
            yield return fingerDelay;
        }
    }

    private PlayField? Field => UIController.Instance?.PlayUIController;

    /// <summary>The guide arrow beside the finger's path, pointing the way of the pull.</summary>
    private void PlaceArrow()
    {
        if (ArrowWidget is null)
        {
            return;
        }

        var middle = (initialPos + targetPos) / 2f;
        ArrowWidget.Transform.LocalPosition = middle + new Vector3(TutorialBuilder.ArrowSideOffset, 0f, 0f);
    }

    private void SetFinger(Vector3 local, string sprite)
    {
        if (MainFinger is null)
        {
            return;
        }

        MainFinger.Transform.LocalPosition = local;
        MainFinger.SpriteName = sprite;
    }

    private static void SetAlpha(Widget? widget, float alpha)
    {
        if (widget is not null)
        {
            widget.Alpha = alpha;
        }
    }

    private void StopStep()
    {
        if (currentCoroutine is not null)
        {
            StopCoroutine(currentCoroutine);
            currentCoroutine = null;
        }
    }

    private void StopShowWait()
    {
        if (showCoroutine is not null)
        {
            StaticCoroutine.StopCoroutine(showCoroutine);
            showCoroutine = null;
        }
    }

    private void KillTweens()
    {
        moveTweener?.Kill();
        moveTweener = null;
        alphaTweener?.Kill();
        alphaTweener = null;
    }
}
