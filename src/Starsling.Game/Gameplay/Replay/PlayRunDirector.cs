using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Player;
using Starsling.UI;
using Starsling.UI.Popups;
using Starsling.Core.Boot;
using Starsling.Core.Randomness;
using Starsling.Core.Scenes;

namespace Starsling.Gameplay.Replay;

/// <summary>
/// Runs one play from a fixed starting point so that the same inputs give the same play, frame for frame: the
/// window's record and replay, the headless player and the tests all start their runs through it.
/// <para>
/// A requested run begins after the late update of the first frame in which the game has booted, the title shows
/// and no popup is open: the shared random generator is seeded afresh, every booster is set to the run's level,
/// the ship is set up again (which also seeds its wander) and the play starts from the title. Frame 0 of the run is
/// the next frame. From then on, at the start of each frame (before anything reads the input) the frame's input is
/// recorded, or replaced by the recorded one, and after each late update the ship's position joins the path hash.
/// When the continue popup opens the run's outcome is taken and the continue is declined as soon as the popup
/// allows it, which opens the result. A timed run (time attack, daily) has no continue: its outcome is taken in
/// the frame it ends (its time out or its ship lost), with the mode's score.
/// </para>
/// Main loop only; one director per scene.
/// </summary>
public sealed class PlayRunDirector : IDisposable
{
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    private readonly Scene scene;
    private (float Min, float Max)? savedAspects;
    private readonly Action afterLateUpdate;
    private readonly Action<FramePhase> phaseStarted;
    private bool requested;
    private long seed;
    private int boosterLevel;
    private RunMode mode;
    private DateOnly? runDay;
    private ulong hash = FnvOffset;
    private bool declined;
    private bool giveUpPending;
    private bool pausePending;
    private Dictionary<BoosterEffectType, int>? savedBoosters;
    private static ref PlayRunDirector? running => ref SceneState<State>.Current.running;

    public PlayRunDirector(Scene scene)
    {
        this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
        afterLateUpdate = OnAfterLateUpdate;
        phaseStarted = OnPhaseStarted;
        scene.AfterLateUpdate += afterLateUpdate;
        scene.PhaseStarted += phaseStarted;
    }

    /// <summary>True from the run's beginning until its outcome is taken.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>
    /// A director's run is under way. Such a run is always the normal game: the launch tutorial a new player's
    /// first games offer is not shown, so a run recorded in one data folder plays the same in any other.
    /// </summary>
    public static bool RunInProgress => running is { IsRunning: true };

    /// <summary>The director whose run is under way in the active scene, or null.</summary>
    public static PlayRunDirector? Running => running is { IsRunning: true } director ? director : null;

    /// <summary>
    /// A replay watched by the player: the recorded back key still drives the run (a recorded pause plays again),
    /// and the host's own back key, which the recording replaces, is told through <see cref="HostBackPressed"/> (the
    /// player leaving the watch with Escape). A replay of the window's <c>--replay</c> ignores the host's key.
    /// </summary>
    public bool PassesBackKey { get; set; }

    /// <summary>Told when the host's back key is pressed during a replay with <see cref="PassesBackKey"/>.</summary>
    public event Action? HostBackPressed;

    /// <summary>True once the continue has been declined and the result opened.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Frames of the run so far (the index of the frame about to run).</summary>
    public int FrameIndex { get; private set; }

    /// <summary>The run's outcome, once the ship has been lost for good.</summary>
    public RunOutcome? Outcome { get; private set; }

    /// <summary>The inputs of this run, when recording.</summary>
    public InputRecording? Recording { get; private set; }

    /// <summary>The inputs fed to this run instead of the host's, when replaying.</summary>
    public InputRecording? Playback { get; private set; }

    /// <summary>
    /// Gives the ship up before the next frame (a player ending a run where the ship is wedged); recorded, and
    /// done again at the same frame of a replay.
    /// </summary>
    public void GiveUp()
    {
        if (IsRunning && GameInstance.Instance?.CurrentUFO is { } ufo && GameController.Instance is { IsGamePlaying: true })
        {
            giveUpPending = true;
            ufo.DisableUFO();
        }
    }

    /// <summary>The director whose run is under way in the active scene, or null.</summary>
    public static PlayRunDirector? Current => running is { IsRunning: true } r ? r : null;

    /// <summary>
    /// Pauses the run being recorded (the window lost, the application sent away) with the pause popup at the start
    /// of the next frame, and keeps the pause in that frame of the recording, so a replay pauses at the same point;
    /// false, with nothing done, in a replay or outside the play.
    /// </summary>
    public bool PauseRecorded()
    {
        if (!IsRunning || Recording is null || Playback is not null || GameController.Instance is not { IsGamePlaying: true })
        {
            return false;
        }

        pausePending = true;
        return true;
    }

    /// <summary>Told once the run has begun (after its set-up, before frame 0).</summary>
    public event Action? RunBegun;

    /// <summary>Told once the outcome is taken.</summary>
    public event Action<RunOutcome>? RunEnded;

    /// <summary>The mode of the run asked for (or under way).</summary>
    public RunMode Mode => mode;

    /// <summary>
    /// Asks for a run of <paramref name="runMode"/> (a daily one of <paramref name="day"/>) with
    /// <paramref name="runSeed"/> and every booster at <paramref name="boosters"/>; it begins when the title is ready.
    /// </summary>
    public void RequestRun(long runSeed, int boosters = 0, bool record = false, RunMode runMode = RunMode.Adventure, DateOnly? day = null)
    {
        seed = runSeed;
        mode = runMode;
        runDay = runMode == RunMode.Daily ? day : null;
        boosterLevel = Math.Clamp(boosters, 0, BoosterManager.MaxLevel);
        requested = true;
        IsRunning = false;
        IsFinished = false;
        Outcome = null;
        Playback = null;
        Recording = record
            ? new InputRecording
            {
                Seed = runSeed, Mode = runMode, Day = runDay, BoosterLevel = boosterLevel,
                ViewWidth = scene.View.Width, ViewHeight = scene.View.Height,
            }
            : null;
    }

    /// <summary>Asks for the run of <paramref name="recording"/>, fed with its inputs.</summary>
    public void RequestReplay(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        RequestRun(recording.Seed, recording.BoosterLevel, runMode: recording.Mode, day: recording.Day);
        Playback = recording;
        if (recording.ViewWidth > 0 && recording.ViewHeight > 0)
        {
            // The field's height follows the view's shape, so a run plays the same only in the shape it was recorded
            // in: the view keeps that shape, letterboxed in a window of any other, until the director is done.
            savedAspects ??= (scene.View.MinAspect, scene.View.MaxAspect);
            var aspect = recording.ViewWidth / (float)recording.ViewHeight;
            scene.View.MinAspect = 0f;
            scene.View.MaxAspect = aspect;
            scene.View.MinAspect = aspect;
        }
    }

    /// <summary>Sets every booster of the loaded record to <paramref name="level"/> and applies it.</summary>
    public static void ApplyBoosterLevel(int level)
    {
        var record = UserDataManager.Instance?.UserData;
        if (record is null)
        {
            return;
        }

        for (var type = BoosterEffectType.SlowDownRatio; type < BoosterEffectType.MAX; type++)
        {
            if (level <= 0)
            {
                record.BoosterStatus.Remove((int)type);
            }
            else
            {
                record.BoosterStatus[(int)type] = level;
            }
        }

        BoosterManager.Initialize();
    }

    /// <summary>Adds one position to a path hash (FNV-1a over the frame and the position's bits).</summary>
    public static ulong HashStep(ulong hash, int frame, float x, float y)
    {
        hash = Mix(hash, (uint)frame);
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(x));
        return Mix(hash, BitConverter.SingleToUInt32Bits(y));
    }

    public void Dispose()
    {
        if (ReferenceEquals(running, this))
        {
            running = null;
        }

        scene.AfterLateUpdate -= afterLateUpdate;
        scene.PhaseStarted -= phaseStarted;
        // A run dropped before its end gives the player's boosters back as an ended one does.
        RestoreBoosters();
        if (savedAspects is { } aspects)
        {
            savedAspects = null;
            scene.View.MinAspect = 0f;
            scene.View.MaxAspect = aspects.Max;
            scene.View.MinAspect = aspects.Min;
        }
    }

    private static ulong Mix(ulong hash, uint value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash ^= (value >> (8 * i)) & 0xFF;
            hash *= FnvPrime;
        }

        return hash;
    }

    private void OnPhaseStarted(FramePhase phase)
    {
        if (phase != FramePhase.Dispatch || !IsRunning)
        {
            return;
        }

        if (Playback is { } playback)
        {
            if (PassesBackKey && scene.Input.Current.BackPressed && HostBackPressed is { } leave)
            {
                leave();
                if (!IsRunning || Playback is null)
                {
                    return;
                }
            }

            if (FrameIndex < playback.Frames.Count)
            {
                if (playback.Frames[FrameIndex].GiveUp && GameInstance.Instance?.CurrentUFO is { } ufo && GameController.Instance is { IsGamePlaying: true })
                {
                    ufo.DisableUFO();
                }

                if (playback.Frames[FrameIndex].Pause && GameController.Instance is { IsGamePlaying: true })
                {
                    PopupPause.Create();
                }

                Feed(playback, playback.Frames[FrameIndex]);
            }
            else
            {
                scene.Input.Feed(new InputState { ScreenPosition = scene.Input.Current.ScreenPosition });
                FeedControls(FrameIndex > 0 && FrameIndex - 1 < playback.Frames.Count ? playback.Frames[FrameIndex - 1].Controls : default, default);
            }
        }

        if (Recording is { } recording)
        {
            var s = scene.Input.Current;
            var k = scene.Input.Controls;
            recording.Frames.Add(new RecordedInput(s.ScreenPosition.X, s.ScreenPosition.Y, s.PointerHeld, s.PointerPressed, s.PointerReleased, giveUpPending,
                s.BackHeld, k.Held, k.PadConnected, k.Stick.X, k.Stick.Y, pausePending));
            giveUpPending = false;
            if (pausePending && GameController.Instance is { IsGamePlaying: true })
            {
                PopupPause.Create();
            }

            pausePending = false;
        }
    }

    /// <summary>
    /// The recorded keys and gamepad in place of the host's: fed after the previous frame's, so presses and releases
    /// follow from the recording alone.
    /// </summary>
    private void FeedControls(in Engine.ControlState before, in Engine.ControlState now)
    {
        scene.Input.FeedControls(before);
        scene.Input.FeedControls(now);
    }

    private void Feed(InputRecording playback, in RecordedInput f)
    {
        var x = f.X;
        var y = f.Y;
        System.Numerics.Vector2? viewport = null;
        if (playback.ViewWidth > 0 && playback.ViewHeight > 0 &&
            (playback.ViewWidth != scene.View.Width || playback.ViewHeight != scene.View.Height))
        {
            // The play reads the pointer as a share of the view: it is handed over as the recording saw it, to the
            // last bit, so a view of another size aims exactly the same; the pixels are for the widgets.
            var w = (float)playback.ViewWidth;
            var h = (float)playback.ViewHeight;
            viewport = new System.Numerics.Vector2(x / w, y / h);
            x = x / w * scene.View.Width;
            y = y / h * scene.View.Height;
        }

        var before = FrameIndex > 0 ? playback.Frames[FrameIndex - 1] : default;
        scene.Input.Feed(new InputState
        {
            ScreenPosition = new System.Numerics.Vector2(x, y),
            Viewport = viewport,
            PointerHeld = f.Held,
            PointerPressed = f.Pressed,
            PointerReleased = f.Released,
            BackHeld = f.Back,
            BackPressed = f.Back && !before.Back,
        });
        FeedControls(before.Controls, f.Controls);
    }

    private void OnAfterLateUpdate()
    {
        if (requested)
        {
            TryBegin();
            return;
        }

        if (!IsRunning)
        {
            if (Outcome is not null && !IsFinished)
            {
                DeclineWhenAllowed();
            }

            return;
        }

        var ufo = GameInstance.Instance?.CurrentUFO;
        var p = ufo?.Position ?? System.Numerics.Vector2.Zero;
        hash = HashStep(hash, FrameIndex, p.X, p.Y);
        FrameIndex++;
        if (mode.IsTimed())
        {
            if (GameController.Instance is { TimedEnd: { } end })
            {
                // Nothing to decline: the result opens by itself.
                declined = true;
                End(new RunOutcome(end.Stage, end.Score, end.Coins, hash, FrameIndex));
                IsFinished = true;
            }

            return;
        }

        if (PopupController.Exists && PopupController.Instance?.Find<PopupContinue>() is { } popup)
        {
            End(new RunOutcome(popup.Stage, popup.Score, popup.CoinAmount, hash, FrameIndex));
            DeclineWhenAllowed();
        }
    }

    private void End(RunOutcome outcome)
    {
        Outcome = outcome;
        IsRunning = false;
        if (Recording is { } recording)
        {
            recording.Outcome = outcome;
        }

        RestoreBoosters();
        RunEnded?.Invoke(outcome);
    }

    private void RestoreBoosters()
    {
        if (savedBoosters is null || UserDataManager.Instance?.UserData is not { } record)
        {
            return;
        }

        foreach (var (type, level) in savedBoosters)
        {
            if (level > 0)
            {
                record.BoosterStatus[(int)type] = level;
            }
            else
            {
                record.BoosterStatus.Remove((int)type);
            }
        }

        savedBoosters = null;
        BoosterManager.Initialize();
    }

    private void DeclineWhenAllowed()
    {
        if (declined)
        {
            IsFinished = PopupController.Instance?.Find<PopupResult>() is not null;
            return;
        }

        if (PopupController.Instance?.Find<PopupContinue>() is { IsCancelEnabled: true } popup)
        {
            declined = true;
            popup.OnClicked_CancelButton();
            IsFinished = true;
        }
    }

    private void TryBegin()
    {
        var game = GameInstance.Instance;
        var title = UIController.Instance?.TitleUIController;
        if (game is not { Initialized: true } || title is not { IsTitleShowing: true } ||
            (PopupController.Exists && PopupController.Instance is { ExistsAnyPopup: true }) ||
            GameController.Instance is not { } controller || controller.IsGamePlaying)
        {
            return;
        }

        requested = false;
        declined = false;
        game.RandomGenerator = new RandomGenerator(seed);
        scene.Time.ResetFixedStepPhase();

        // The run's booster levels replace the player's for the run only; they come back when it ends.
        var levels = DataManager.GetBoosterLevelStatus();
        savedBoosters = null;
        foreach (var level in levels.Values)
        {
            if (level != boosterLevel)
            {
                savedBoosters = levels;
                ApplyBoosterLevel(boosterLevel);
                break;
            }
        }

        game.CurrentUFO?.Initialize(DataManager.GetCurrentSkinID());
        hash = FnvOffset;
        FrameIndex = 0;
        IsRunning = true;
        running = this;
        controller.StartGame(mode, runDay);
        RunBegun?.Invoke();
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public PlayRunDirector? running;
    }
}
