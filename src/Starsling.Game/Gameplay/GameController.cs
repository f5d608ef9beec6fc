using System.Collections;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;
using Starsling.Player;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Coroutines;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Gameplay;

/// <summary>
/// The state machine of one play: start, pause, resume, stop, restart and revive; the score and the coins of the
/// play; the fever, freeze and magnet modes switched on and off in its <see cref="State"/>, which the field, the
/// ship, the HUD and the background follow; and after a crash the decision between a booster revive, a continue
/// offer and the result.
/// <para>
/// Its own sequences (start, restart, revive) run on this component and are cancelled by <see cref="StopGame"/>;
/// the game-over sequence runs on <see cref="GameInstance"/>, and the freeze and magnet timers on
/// <see cref="StaticCoroutine"/>, so a stop does not cancel those. Its flags are read every frame by the input, the
/// camera, blocks, items and the HUD; its own per-frame step only runs a timed play's clock. Main loop only.
/// </para>
/// <para>
/// A play has a <see cref="Mode"/>. A timed one (time attack, daily) runs against <see cref="Clock"/>, which its
/// per-frame step runs down while the play runs; its score is the height alone, and it has no revive and no
/// continue: the time running out or the ship being lost ends it (<see cref="TimedEnd"/>) and opens the result.
/// </para>
/// </summary>
public sealed partial class GameController : Singleton<GameController>, IUpdatable
{
    // The waits read their length when yielded, so one instance serves every sequence.
    private static readonly WaitForSecondsRealtime StartUiWait = new(Constants.StageStartUiAnimSeconds);
    private static readonly WaitForSecondsRealtime StartUfoWait = new(Constants.StageStartUfoAnimSeconds);
    private static readonly WaitForSecondsRealtime ContinueUfoWait = new(Constants.ContinueUfoAnimSeconds);
    private static readonly WaitForSeconds GameOverWait = new(Constants.GameOverDelaySeconds);
    private static readonly WaitForSeconds BoosterMessageWait = new(Constants.BoosterMsgSeconds);

    private int bonusScore;
    private int acquiredCoinAmount;
    private bool isRevivedByBooster;
    private bool isContinued;
    private bool isContinuedByBooster;
    private Coroutine? sequence;
    private Coroutine? resumeCountdown;
    private int playNumber;

    /// <summary>Counts the stops and new plays: a result waiting to open after a timed end checks it is still due.</summary>
    private int stopCount;

    /// <summary>The state of the play: the one place its flags live.</summary>
    public PlayState State { get; } = new();

    /// <summary>A play is running and the ship may be steered.</summary>
    public bool IsGamePlaying => State.IsPlaying;

    /// <summary>The pause or quit popup is open.</summary>
    public bool IsGamePaused => State.IsPaused;

    /// <summary>The ship travels through a wormhole.</summary>
    public bool IsWarping => State.IsWarping;

    public bool IsFeverMode => State.IsFever;

    /// <summary>All blocks are frozen.</summary>
    public bool IsFreezeMode => State.IsFreeze;

    /// <summary>Items are drawn to the ship.</summary>
    public bool IsMagnetMode => State.IsMagnet;

    /// <summary>Score on top of the height flown: stage bonuses, smashed blocks, collected items.</summary>
    public int BonusScore => bonusScore;

    /// <summary>Coins collected in this play.</summary>
    public int AcquiredCoinAmount => acquiredCoinAmount;

    public bool IsRevivedByBooster => isRevivedByBooster;

    public bool IsContinued => isContinued;

    public bool IsContinuedByBooster => isContinuedByBooster;

    /// <summary>
    /// |camera height| × 0.01 + the bonus score; in a timed run the height part alone (the same rounding rule,
    /// <see cref="ScoreRule.Whole"/>, makes it the whole score shown, stored and announced).
    /// </summary>
    public float Score
    {
        get
        {
            var height = MathF.Abs(CameraY()) * Constants.MovementScore;
            return Mode.IsTimed() ? height : height + bonusScore;
        }
    }

    /// <summary>The kind of the current (or last) play.</summary>
    public RunMode Mode { get; private set; }

    /// <summary>The UTC day of a daily play; null for the other modes.</summary>
    public DateOnly? Day { get; private set; }

    /// <summary>A daily run after the day's first attempt: played and shown, but it does not count.</summary>
    public bool IsPractice { get; set; }

    /// <summary>The clock of a timed play (untouched in adventure).</summary>
    public RunClock Clock { get; } = new();

    /// <summary>How the current timed play ended; null while it runs (and in adventure).</summary>
    public TimedRunEnd? TimedEnd { get; private set; }

    /// <summary>A new play from the title: music, resets, then the title leaves and the field and ship come in.</summary>
    public void StartGame() => StartGame(RunMode.Adventure);

    /// <summary>A new play of <paramref name="mode"/> (a daily one of <paramref name="day"/>) from the title.</summary>
    public void StartGame(RunMode mode, DateOnly? day = null)
    {
        Mode = mode;
        Day = mode == RunMode.Daily ? day : null;
        IsPractice = false;
        StartPlayMusic();
        ResetPlay();
        StopSequence();
        sequence = StartCoroutine(StartSequence());
    }

    /// <summary>A new play without the title transition (the result's retry).</summary>
    public void RestartGame()
    {
        ResetPlay();
        StartHud();
        Restart();
    }

    /// <summary>Lays out the field and ship for a new play and waits for the fly-in.</summary>
    public void Restart()
    {
        RestartField();
        StopSequence();
        sequence = StartCoroutine(BeginAfterFlyIn());
    }

    /// <summary>Puts the ship back into the current play; score, coins and the chances stay.</summary>
    public void Revive()
    {
        GameServiceCalls.SendEvent("Play_Continue_Revive");
        ReviveField();
        StopSequence();
        sequence = StartCoroutine(BeginAfterFlyIn());
    }

    /// <summary>The ship was destroyed: ends the play and starts the game-over decision. Outside a play nothing happens.</summary>
    public void GameOver()
    {
        if (IsTutorialPlaying())
        {
            StopGame();
            GameInstance.Instance?.StartCoroutine(TutorialRestart());
            return;
        }

        if (!IsGamePlaying)
        {
            return;
        }

        if (Mode.IsTimed())
        {
            EndTimedRun(timeUp: false);
            return;
        }

        var score = Score;
        var stage = CurrentStage();
        StopGame();
        PlayGameOverSound();
        GameInstance.Instance?.StartCoroutine(GameOverSequence(stage, score));
    }

    /// <summary>A timed play's clock runs down by one frame while the play runs; at zero the play ends.</summary>
    public void Update()
    {
        if (!Mode.IsTimed() || !IsGamePlaying || IsGamePaused || TimedEnd is not null)
        {
            return;
        }

        if (Clock.Tick())
        {
            EndTimedRun(timeUp: true);
        }
    }

    /// <summary>A picked-up clock in a timed play: <paramref name="seconds"/> more; false (nothing added) in adventure or outside a play.</summary>
    public bool AddClockSeconds(int seconds)
    {
        if (!Mode.IsTimed() || !IsGamePlaying || TimedEnd is not null)
        {
            return false;
        }

        Clock.Add(seconds);
        return true;
    }

    /// <summary>Stops the play, cancels the waiting sequences and switches every timed mode off.</summary>
    public void StopGame()
    {
        stopCount++;
        State.Stop();
        StopSequence();
        StopResumeCountdown();
        Time.TimeScale = 1f;
    }

    /// <summary>The pause or quit popup opened: game time stops and the aim is dropped (a resume countdown stops too).</summary>
    public void PauseGame()
    {
        StopResumeCountdown();
        State.Pause();
        GameInstance.Instance?.CurrentUFO?.ClearArrow();
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// Back to play. During a play the game stays frozen for a short count ("3", "2", "1" over
    /// <see cref="Constants.ResumeCountdownSeconds"/> of real time) so the player can find the ship again before it
    /// moves; then game time runs at 1 (aiming sets its own scale at the next touch). Outside a play (the quit popup
    /// on the title) time runs at 1 at once.
    /// </summary>
    public void ResumeGame()
    {
        StopResumeCountdown();
        if (!State.Resume())
        {
            Time.TimeScale = 1f;
            return;
        }

        Time.TimeScale = 0f;
        resumeCountdown = StartCoroutine(ResumeCountdown());
    }

    /// <summary>The count after a resume is running: the play is still held (<see cref="IsGamePaused"/> is true).</summary>
    public bool IsResuming => resumeCountdown is not null;

    public void SetWarping(bool warping) => State.SetWarping(warping);

    /// <summary>One step of the fever gauge, unless fever is on.</summary>
    public void AddFever()
    {
        if (!IsFeverMode)
        {
            AddFeverGauge();
        }
    }

    /// <summary>Fever on: sound, music and the lifetime fever count, then background, HUD, field and ship follow.</summary>
    public void StartFeverMode() => State.SetFever(true);

    /// <summary>Fever off: music back, then background, HUD, field and ship follow.</summary>
    public void EndFeverMode() => State.SetFever(false);

    /// <summary>A timed freeze of all blocks; ignored while one runs (the timer is not extended).</summary>
    public void StartFreezeMode(float seconds)
    {
        if (IsFreezeMode)
        {
            return;
        }

        StaticCoroutine.StartCoroutine(FreezeTimer(seconds));
    }

    /// <summary>A timed magnet; ignored while one runs.</summary>
    public void StartMagnetMode(float seconds)
    {
        if (IsMagnetMode)
        {
            return;
        }

        StaticCoroutine.StartCoroutine(MagnetTimer(seconds));
    }

    /// <summary>Counts coins collected in this play (the coins themselves are credited by the item).</summary>
    public void AddCoin(int amount) => acquiredCoinAmount += amount;

    /// <summary>Adds and returns the stage clear bonus: a tenth of the score, cut to a whole number.</summary>
    public int AddStageClearScore()
    {
        if (Mode.IsTimed())
        {
            // A timed run scores the height alone.
            return 0;
        }

        var bonus = (int)(Score * Constants.StageClearScoreRatio / 100f);
        bonusScore += bonus;
        return bonus;
    }

    /// <summary>A block smashed in fever: its destroy score.</summary>
    public void AddBlockDestroyScore(BlockSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        bonusScore += spec.DestroyScore;
    }

    /// <summary>An item collected: the score so far × (the item's ratio + the item score booster), cut to a whole number.</summary>
    public void AddItemCollectScore(ItemSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        bonusScore += (int)(Score * (spec.CollectScoreRatio + BoosterManager.GetBoosterValue(BoosterEffectType.ItemScoreBonus)));
    }

    protected override void Awake()
    {
        // First to follow its own state, so the music changes before the screens and the field do.
        State.FeverChanged += OnFeverChanged;
    }

    protected override void OnDestroy() => State.FeverChanged -= OnFeverChanged;

    private static void OnFeverChanged(bool on)
    {
        PlayFeverMusic(on);
        if (on)
        {
            DataManager.IncreaseAccFeverCount();
        }
    }

    private void ResetPlay()
    {
        playNumber++;
        stopCount++;
        Clock.Reset();
        TimedEnd = null;
        acquiredCoinAmount = 0;
        bonusScore = 0;
        State.ResetForPlay();
        isRevivedByBooster = false;
        isContinued = false;
        isContinuedByBooster = false;
    }

    private IEnumerator ResumeCountdown()
    {
        var step = new WaitForSecondsRealtime(Constants.ResumeCountdownSeconds / Constants.ResumeCountdownSteps);
        for (var n = Constants.ResumeCountdownSteps; n > 0; n--)
        {
            ShowResumeCountdown(n);
            yield return step;
        }

        resumeCountdown = null;
        ShowResumeCountdown(0);
        State.EndResumeCount();
        Time.TimeScale = 1f;
    }

    private void StopResumeCountdown()
    {
        if (resumeCountdown is not null)
        {
            StopCoroutine(resumeCountdown);
            resumeCountdown = null;
            ShowResumeCountdown(0);
        }
    }

    private void StopSequence()
    {
        if (sequence is not null)
        {
            StopCoroutine(sequence);
            sequence = null;
        }
    }

    private IEnumerator StartSequence()
    {
        HideTitle();
        yield return StartUiWait;
        StartField();
        StartHud();
        yield return StartUfoWait;
        State.Begin();
        sequence = null;
    }

    private IEnumerator BeginAfterFlyIn()
    {
        yield return ContinueUfoWait;
        State.Begin();
        sequence = null;
    }

    private IEnumerator TutorialRestart()
    {
        yield return GameOverWait;
        HideTutorialForRestart();
        RestartGame();
    }

    private IEnumerator GameOverSequence(int stage, float score)
    {
        yield return GameOverWait;
        var random = GameInstance.Instance?.RandomGenerator;
        if (!isRevivedByBooster)
        {
            var p = BoosterManager.GetBoosterValue(BoosterEffectType.ExtraLifeChance);
            var d = random?.NextFloat() ?? 1f;
            Log.Notice("Revive booster Dice : {0} / {1}", p, d);
            if (d < p)
            {
                isRevivedByBooster = true;
                Revive();
                ShowBoosterActivated(BoosterEffectType.ExtraLifeChance);
                yield return BoosterMessageWait;
                yield break;
            }
        }

        if (!isContinued)
        {
            isContinued = true;
            OpenContinue(stage, score, acquiredCoinAmount);
            yield break;
        }

        if (isContinuedByBooster)
        {
            OpenResult(stage, score, acquiredCoinAmount);
            yield break;
        }

        var chance = BoosterManager.GetBoosterValue(BoosterEffectType.ExtraContinueChance);
        var dice = random?.NextFloat() ?? 1f;
        Log.Notice("Continue Dice : {0} / {1}", chance, dice);
        if (dice < chance)
        {
            isContinuedByBooster = true;
            ShowBoosterActivated(BoosterEffectType.ExtraContinueChance);
            yield return BoosterMessageWait;
            OpenContinue(stage, score, acquiredCoinAmount);
        }
        else
        {
            OpenResult(stage, score, acquiredCoinAmount);
        }
    }

    /// <summary>The end of a timed play: no revive, no continue; the result opens after the same short wait as a loss.</summary>
    private void EndTimedRun(bool timeUp)
    {
        var end = new TimedRunEnd(Mode, CurrentStage(), ScoreRule.Whole(Score), acquiredCoinAmount, timeUp, Clock.FramesRun);
        StopGame();
        if (!timeUp)
        {
            PlayGameOverSound();
        }

        TimedEnd = end;
        Log.Notice("Timed run over ({0}): stage {1}, score {2}, {3}", end.Mode.ToName(), end.Stage, end.Score, timeUp ? "time up" : "ship lost");
        GameInstance.Instance?.StartCoroutine(TimedResultSequence(end, stopCount));
    }

    /// <summary>
    /// Opens the result after the short wait, unless the game was stopped or a new play began meanwhile (a watched
    /// run that ended is left for the title without a result).
    /// </summary>
    private IEnumerator TimedResultSequence(TimedRunEnd end, int stopsAtEnd)
    {
        yield return GameOverWait;
        if (stopCount == stopsAtEnd)
        {
            OpenTimedResult(end, IsPractice);
        }
    }

    /// <summary>
    /// Whether a timer started in play <paramref name="startedIn"/> may end its mode now. In adventure a timer left
    /// over from an earlier play ends the mode if it is on again; a timed run, which must play again exactly from
    /// its own start, heeds only its own timers.
    /// </summary>
    private bool TimerEnds(int startedIn) => startedIn == playNumber || !Mode.IsTimed();

    private IEnumerator FreezeTimer(float seconds)
    {
        Log.Notice("FREEZE MODE START");
        var startedIn = playNumber;
        State.SetFreeze(true);
        yield return new WaitForSecondsRealtime(seconds);
        if (IsFreezeMode && TimerEnds(startedIn))
        {
            Log.Notice("FREEZE MODE END");
            State.SetFreeze(false);
        }
    }

    private IEnumerator MagnetTimer(float seconds)
    {
        Log.Notice("MAGNET MODE START");
        var startedIn = playNumber;
        State.SetMagnet(true, seconds);
        yield return new WaitForSecondsRealtime(seconds);
        if (IsMagnetMode && TimerEnds(startedIn))
        {
            Log.Notice("MAGNET MODE END");
            State.SetMagnet(false);
        }
    }
}
