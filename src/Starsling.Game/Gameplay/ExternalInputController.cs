using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Player;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Scenes;

namespace Starsling.Gameplay;

/// <summary>
/// Turns the one touch into the ship's controls and the back key into popup navigation, once a frame after all
/// frame updates. Aiming is a slingshot: touch, drag, release; the ship is launched from the release point back
/// towards the touch-down point with power growing with the drag, and while the touch is held the game runs in
/// slow motion and the ship shows its arrow. In fever the touch slides the ship sideways instead.
/// <para>
/// The touch is the pointer (mouse or touch screen); when the pointer is idle, the keyboard (Space held, the arrow
/// keys pulling the sling) and a gamepad (A held, the left stick pulling the sling and sliding the ship in fever)
/// make the same touch from <see cref="ControllerInput"/>, so slow motion, the arrow and the power rules are the
/// same for every device. A press that a widget took (the pause button) does not start an aim. The back key
/// (Escape) acts on the top popup; with none open it pauses a running play and asks whether to quit elsewhere.
/// Main loop only.
/// </para>
/// </summary>
public sealed class ExternalInputController : Singleton<ExternalInputController>, ILateUpdatable
{
    /// <summary>Field units a full-width drag measures.</summary>
    public const float DragScale = 1024f;

    /// <summary>Power a full pull of the stick (or of the arrow keys) gives, a little over the cap so the cap is reachable.</summary>
    public const float FullPullPower = 110f;

    /// <summary>How fast held arrow keys pull the sling, in full pulls per second.</summary>
    public const float KeyPullPerSecond = 1.6f;

    /// <summary>View widths per second the stick slides the virtual touch in fever.</summary>
    public const float FeverSlideViewPerSecond = 0.65f;

    private static readonly Vector2 VirtualAnchor = new(0.5f, 0.5f);
    private static ref Action? escapeKeyCallback => ref SceneState<State>.Current.escapeKeyCallback;
    private Action<Action?>? popupListener;
    private bool isDragging;
    private Vector3 initialTouchPos;
    private bool isFeverNow;
    private bool virtualHeld;
    private Vector2 keyPull;
    private Vector2 virtualPos = VirtualAnchor;

    /// <summary>The camera whose view maps touches to viewport coordinates; it sees the whole game view, so the viewport is the view's.</summary>
    public UICamera? MainCamera { get; set; }

    /// <summary>A touch-down has been taken and the touch is still down.</summary>
    public bool IsDragging => isDragging;

    /// <summary>The controller has switched itself into fever handling.</summary>
    public bool IsFeverNow => isFeverNow;

    /// <summary>What the back key does while a popup is open (set by the popup framework).</summary>
    public static Action? EscapeKeyCallback => escapeKeyCallback;

    public static void SetEscapeKeyCallback(Action? action) => escapeKeyCallback = action;

    public static void ClearEscapeKeyCallback() => escapeKeyCallback = null;

    /// <summary>
    /// The drag from <paramref name="p0"/> to <paramref name="p"/> (viewport positions) in UI units: (p0 − p) across
    /// the view, 1024 units to its width and as many to its height as its shape gives, so a drag points where the
    /// finger pulled from and its length is the same share of the window at every window size.
    /// </summary>
    public static Vector2 Drag(Vector3 p0, Vector3 p) => new((p0.X - p.X) * DragScale, (p0.Y - p.Y) * GameView.CanvasHeight);

    /// <summary>
    /// A drag's launch power, in proportion to its length: a pull of <see cref="ClientConstants.FullPowerPull"/> of
    /// the view's width (in any direction) gives <see cref="Constants.ShootingPowerMax"/>.
    /// </summary>
    public static float Power(Vector2 drag) => drag.Length() * PowerPerDragUnit;

    /// <summary>
    /// The inverse of <see cref="Power"/>: the length of the pull, as a share of the view's width, that gives
    /// <paramref name="power"/>.
    /// </summary>
    public static float PullFor(float power) => power / (PowerPerDragUnit * DragScale);

    /// <summary>
    /// The pointer's travel in viewport coordinates (0..1 across the view's width and height) for a pull along
    /// <paramref name="direction"/> (any length) that gives <paramref name="power"/>: the launch goes the opposite
    /// way. Zero for a zero direction.
    /// </summary>
    public static Vector2 PullOffset(Vector2 direction, float power)
    {
        if (direction == Vector2.Zero)
        {
            return Vector2.Zero;
        }

        var pull = Vector2.Normalize(direction) * PullFor(power);
        return new Vector2(pull.X, pull.Y * DragScale / GameView.CanvasHeight);
    }

    /// <summary>The power a drag below <see cref="Constants.ShootingPowerMin"/> would give launches nothing.</summary>
    public static bool IsTooShort(float power) => power < Constants.ShootingPowerMin;

    private const float PowerPerDragUnit = Constants.ShootingPowerMax / (ClientConstants.FullPowerPull * DragScale);

    /// <summary>Game time scale while aiming: (1 − the slow-down booster) × 0.2.</summary>
    public static float AimingTimeScale() =>
        (1f - BoosterManager.GetBoosterValue(BoosterEffectType.SlowDownRatio)) * Constants.SlowTimeScale;

    public void LateUpdate()
    {
        var touch = ReadTouch();
        var game = GameInstance.Instance;
        if (game is null || !game.Initialized)
        {
            return;
        }

        if (Input.BackPressed)
        {
            OnBackKey();
        }

        var state = GameController.Instance?.State;
        var ufo = game.CurrentUFO;
        if (state is null || !state.IsPlaying || state.IsPaused || state.IsWarping)
        {
            isDragging = false;
            ufo?.ClearArrow();
            return;
        }

        if (ufo is null)
        {
            return;
        }

        if (UI.Tutorial.TutorialManager.Playing is { } tutorial)
        {
            Tutorial(touch, ufo, tutorial);
            return;
        }

        if (state.IsFever)
        {
            Fever(touch, ufo);
            return;
        }

        if (isFeverNow)
        {
            isFeverNow = false;
            isDragging = false;
            return;
        }

        if (touch.Down)
        {
            Time.TimeScale = AimingTimeScale();
            if (!isDragging)
            {
                initialTouchPos = touch.Position;
            }

            isDragging = true;
            ufo.ShowArrow(Vector2.Zero, 0f);
        }

        if (touch.Up)
        {
            Time.TimeScale = 1f;
            ufo.ClearArrow();
            if (isDragging)
            {
                var drag = Drag(initialTouchPos, touch.Position);
                var power = Power(drag);
                ufo.AddForce(drag, power, false);
                if (IsTooShort(power))
                {
                    UIController.Instance?.GameUIController?.ShowPullTooShort();
                }

                if (DataManager.IsVibrateON)
                {
                    ControllerInput.LightImpact();
                }
            }

            isDragging = false;
            return;
        }

        if (touch.Held && isDragging && !touch.Down)
        {
            var drag = Drag(initialTouchPos, touch.Position);
            ufo.ShowArrow(drag, Power(drag));
        }
    }

    protected override void Awake()
    {
        Input.MultiTouchEnabled = false;

        // A callback left by an earlier scene's popups or overlay would otherwise take the back key from this one.
        SetEscapeKeyCallback(PopupController.Exists ? PopupController.Instance?.CurrentEscapeKeyAction : null);
        popupListener = static action => SetEscapeKeyCallback(action);
        PopupController.EscapeKeyActionChanged += popupListener;
    }

    protected override void OnDestroy()
    {
        if (popupListener is not null)
        {
            PopupController.EscapeKeyActionChanged -= popupListener;
            popupListener = null;
        }
    }

    /// <summary>
    /// The tutorial's touch: a touch-down counts only while the tutorial takes touches (deep slow motion, its guide
    /// arrow); a release of a touch it took launches only upward and hard enough to leave (then the tutorial moves
    /// on); any other release keeps the slow motion, so the player simply tries again.
    /// </summary>
    private void Tutorial(in Touch touch, UFO ufo, UI.Tutorial.TutorialManager tutorial)
    {
        if (touch.Down && tutorial.IsTouchAvailable)
        {
            Time.TimeScale = Constants.TutorialSlowTimeScale;
            if (!isDragging)
            {
                initialTouchPos = touch.Position;
            }

            isDragging = true;
            tutorial.ShowArrow();
        }

        if (touch.Up)
        {
            ufo.ClearArrow();
            var drag = Drag(initialTouchPos, touch.Position);
            var power = Power(drag);
            if (isDragging && drag.Y > 0f && power >= Constants.ShootingPowerMin)
            {
                Time.TimeScale = 1f;
                ufo.AddForce(drag, power, false);
                if (DataManager.IsVibrateON)
                {
                    ControllerInput.LightImpact();
                }

                isDragging = false;
                tutorial.HideArrow();
                tutorial.ShowNextTutorial();
                return;
            }

            isDragging = false;
            tutorial.HideArrow();
            return;
        }

        if (touch.Held && isDragging && !touch.Down)
        {
            var drag = Drag(initialTouchPos, touch.Position);
            ufo.ShowArrow(drag, Power(drag));
        }
    }

    private void Fever(in Touch touch, UFO ufo)
    {
        if (!isFeverNow)
        {
            isDragging = false;
            ufo.ClearArrow();
            Time.TimeScale = 1f;
            isFeverNow = true;
        }

        if (touch.Down)
        {
            if (!isDragging)
            {
                initialTouchPos = touch.Position;
            }

            isDragging = true;
            return;
        }

        if (touch.Up)
        {
            isDragging = false;
            return;
        }

        if (!touch.Held || !isDragging)
        {
            return;
        }

        ufo.MoveX((touch.Position.X - initialTouchPos.X) * DragScale / Constants.FeverSlideDivisor);
        initialTouchPos = touch.Position;
    }

    private static void OnBackKey()
    {
        var popups = PopupController.Exists ? PopupController.Instance : null;
        if (popups is { ExistsAnyPopup: true })
        {
            var action = escapeKeyCallback ?? popups.CurrentEscapeKeyAction;
            if (action is not null)
            {
                action();
            }
            else
            {
                popups.CloseTopPopup();
            }

            return;
        }

        // A full-window overlay that is not a popup (the sponsor break of a rewarded video) takes the key itself.
        if (escapeKeyCallback is { } overlay)
        {
            overlay();
            return;
        }

        // On the desktop the key means pause during a play (the pause popup offers the way out); elsewhere it asks
        // whether to quit.
        if (GameController.Exists && GameController.Instance is { IsGamePlaying: true })
        {
            PopupPause.Create();
            return;
        }

        PopupQuit.Create();
    }

    /// <summary>This frame's touch: the pointer when it is in use, else the keys and gamepad.</summary>
    private Touch ReadTouch()
    {
        var pointerBusy = Input.PointerPressed || Input.PointerHeld || Input.PointerReleased;
        var virtualTouch = ReadVirtualTouch(!pointerBusy);
        if (!pointerBusy)
        {
            return virtualTouch;
        }

        var down = Input.PointerPressed && !UICamera.IsPointerOverUI;
        return new Touch(down, Input.PointerHeld, Input.PointerReleased, new Vector3(Input.PointerViewport, 0f));
    }

    private Touch ReadVirtualTouch(bool inUse)
    {
        var dt = Scene.Active?.Time.RealtimeDeltaTime ?? 0f;
        var fever = GameController.Exists && GameController.Instance is { State.IsFever: true };
        var stick = ControllerInput.PadStick;
        var held = ControllerInput.KeyTouchHeld || ControllerInput.PadTouchHeld ||
                   (fever && (stick.X != 0f || ControllerInput.KeyPull.X != 0f));
        held &= inUse;
        var down = held && !virtualHeld;
        var up = !held && virtualHeld;
        virtualHeld = held;
        if (down)
        {
            // The touch goes down at the anchor; a stick already deflected pulls from the next frame on, so the
            // drag is measured from the anchor.
            keyPull = Vector2.Zero;
            virtualPos = VirtualAnchor;
        }
        else if (held)
        {
            keyPull += ControllerInput.KeyPull * KeyPullPerSecond * dt;
            if (keyPull.Length() > 1f)
            {
                keyPull = Vector2.Normalize(keyPull);
            }

            var pull = stick != Vector2.Zero ? stick : keyPull;
            if (fever)
            {
                var slide = stick.X != 0f ? stick.X : ControllerInput.KeyPull.X;
                virtualPos = new Vector2(virtualPos.X + slide * FeverSlideViewPerSecond * dt, VirtualAnchor.Y);
            }
            else
            {
                virtualPos = VirtualAnchor + PullOffset(pull, FullPullPower * pull.Length());
            }
        }

        return new Touch(down, held, up, new Vector3(virtualPos, 0f));
    }

    private readonly record struct Touch(bool Down, bool Held, bool Up, Vector3 Position);

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Action? escapeKeyCallback;
    }
}
