using Starsling.Engine.UI;

namespace Starsling.Core.Config;

/// <summary>Gameplay numbers of the play state, the ship and the touch input.</summary>
public static partial class Constants
{
    /// <summary>Weakest launch a player drag can make.</summary>
    public const float ShootingPowerMin = 20f;

    /// <summary>Launch power is capped here.</summary>
    public const float ShootingPowerMax = 100f;

    /// <summary>Launch power to force factor.</summary>
    public const float ForceSensivity = 0.6f;

    /// <summary>Gravity scale of the ship's body in flight.</summary>
    public const float GravitySensivity = 0.15f;

    /// <summary>Units per second of the straight climb in fever.</summary>
    public const float FeverMoveSpeed = 2000f;

    /// <summary>Invincibility after fever ends, real seconds.</summary>
    public const float InvincibleSecondsAfterFever = 3f;

    /// <summary>Height used to place the ship at the end of the tutorial, and the camera-follow limit.</summary>
    public const int UFOPositionHeight = 760;

    /// <summary>Power of the wander push in the start area.</summary>
    public const float WanderPower = 6f;

    /// <summary>Radius of the wander targets around the start area's centre.</summary>
    public const float WanderTargetRadius = 50f;

    /// <summary>Game time scale while aiming (before the slow-down booster).</summary>
    public const float SlowTimeScale = 0.2f;

    /// <summary>Game time scale while aiming in the tutorial.</summary>
    public const float TutorialSlowTimeScale = 0.05f;

    /// <summary>Real seconds the play stays frozen after a resume while "3", "2", "1" count down.</summary>
    public const float ResumeCountdownSeconds = 1.5f;

    /// <summary>Numbers of the resume count.</summary>
    public const int ResumeCountdownSteps = 3;

    /// <summary>Sideways slide in fever: field units per full view width of finger travel is 1024 / this.</summary>
    public const float FeverSlideDivisor = 0.65f;

    /// <summary>The ship's x is kept within ± this in fever.</summary>
    public const float UFOMoveXLimit = 499f;

    /// <summary>Score per unit of height flown.</summary>
    public const float MovementScore = 0.01f;

    /// <summary>Stage clear bonus in percent of the score.</summary>
    public const int StageClearScoreRatio = 10;

    /// <summary>Real seconds from the title's hide to the play field's start.</summary>
    public const float StageStartUiAnimSeconds = 0.5f;

    /// <summary>Real seconds of the ship's fly-in at the start of a play.</summary>
    public const float StageStartUfoAnimSeconds = 1.2f;

    /// <summary>Real seconds of the ship's fly-in at a retry or a revive.</summary>
    public const float ContinueUfoAnimSeconds = 1f;

    /// <summary>Game seconds the booster banner shows before the play goes on.</summary>
    public const float BoosterMsgSeconds = 1.2f;

    /// <summary>Game seconds between a crash and the game-over decision.</summary>
    public const float GameOverDelaySeconds = 1f;

    /// <summary>Real seconds before the ship moves through a wormhole, and after it arrived.</summary>
    public const float WarpUfoDelaySeconds = 0.3f;

    /// <summary>Seconds of the ship's travel from the wormhole entry to its exit.</summary>
    public const float WarpCameraMoveSeconds = 0.3f;

    // The feel of the flight. The launch gives a speed of power × ForceSensivity × FixedStep / UFOMass, so a full
    // launch leaves at about 3600 units/s; gravity × GravitySensivity is 2000 units/s² in flight. See
    // docs/PHYSICS-FEEL.md for the launch table these give.

    /// <summary>Mass of the ship's body, kilograms.</summary>
    public const float UFOMass = 0.00033f;

    /// <summary>World gravity, units per second squared (downward).</summary>
    public const float WorldGravity = 13333.333f;

    /// <summary>Linear drag of the ship in flight, per second.</summary>
    public const float FlightLinearDrag = 0.7f;

    /// <summary>Linear drag while the ship rests and wanders in the start area, per second: a wander push stops within about 55 units.</summary>
    public const float StartAreaLinearDrag = 4f;

    /// <summary>The fixed physics step, game seconds.</summary>
    public const float FixedStepSeconds = 0.02f;

    /// <summary>Radius of the ship's collider, units.</summary>
    public const float UFOColliderRadius = 40f;

    /// <summary>Radius of the fever collider that smashes meteors, units.</summary>
    public const float FeverColliderRadius = 90f;

    /// <summary>
    /// Friction of the field's shared surface. None: the ship's only rebound is the bounciness. With friction a round
    /// ship pushed between a side wall and a round piece above it locks there (the two contacts hold each other), and
    /// neither gravity nor a launch moves it out again.
    /// </summary>
    public const float FieldFriction = 0f;
}

/// <summary>Asset paths and conversions of the play.</summary>
public static partial class ClientConstants
{
    /// <summary>The ship's asset.</summary>
    public const string UFOPath = "UFO";

    /// <summary>
    /// The pull, as a share of the game view's width (in any direction), that gives full launch power; shorter pulls
    /// give proportionally less (see docs/PHYSICS-FEEL.md).
    /// </summary>
    public const float FullPowerPull = 0.22f;

    /// <summary>
    /// 1024 ÷ the game view's width in pixels: turns pixel distances into UI units. Touch drags do not use it:
    /// they are measured from viewport positions, in shares of the view.
    /// </summary>
    public static float ResolutionFactor => GameView.CanvasWidth / Math.Max(1, GameView.Width);
}
