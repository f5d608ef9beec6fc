using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Gameplay;
using Starsling.Gameplay.Field;
using Starsling.Core.Config;

namespace Starsling.Bot;

/// <summary>
/// How a player plays: the hand's error (at the normal aiming slow-down), how long it takes to see that a launch is
/// due and to aim it, and whether it sees the field beyond the top of the screen.
/// </summary>
/// <param name="Name">The profile's name in the report.</param>
/// <param name="AngleNoise">Standard deviation of the aim's angle error, degrees.</param>
/// <param name="PowerNoise">Standard deviation of the power error, as a share of the power.</param>
/// <param name="ReactionFrames">Frames (20 ms each, at full speed) between the moment a launch is due and the touch.</param>
/// <param name="AimFrames">Frames the finger stays down (the game slowed) before the release.</param>
/// <param name="OnScreenOnly">Only pieces that reach into the view are known; the deployed patterns above it are not.</param>
internal sealed record PilotProfile(string Name, float AngleNoise, float PowerNoise, int ReactionFrames, int AimFrames, bool OnScreenOnly)
{
    /// <summary>A practised, careful player: touches at once, aims in a frame, knows the deployed patterns.</summary>
    public static readonly PilotProfile Practised = new("practised", 6f, 0.1f, 0, 0, false);

    /// <summary>
    /// A careful new player: an aim about two and a half times as rough, a quarter of a second to react, half a
    /// second of real time to aim, and only what is on screen.
    /// </summary>
    public static readonly PilotProfile Novice = new("novice", 15f, 0.25f, 12, 25, true);

    public static PilotProfile? Find(string name) =>
        name == Practised.Name ? Practised : name == Novice.Name ? Novice : null;
}

/// <summary>
/// A careful player: it knows how a launch flies and sees the patterns that are deployed, not the ones to come.
/// It touches when the ship rests in the start area, when its climb is nearly spent, or when the current flight is
/// about to end on fire, a beam or the lower edge; on the next frame (the game slowed by the touch) it tries a fan
/// of launches on the look-ahead, takes the best and releases the drag that gives it. Its hand is not perfect: the
/// chosen angle and power carry a random error (6° and 10 % at the normal aiming slow-down, as a practised person
/// aims), smaller the slower the game runs while aiming (the slow-down booster helps it as it helps a person).
/// </summary>
internal sealed class Pilot
{
    private static readonly float[] Powers = { 30f, 45f, 60f, 75f, 88f, 100f };
    private static readonly Vector2 Anchor = new(0.5f, 0.5f);

    private readonly Random random;
    private readonly int[] collected = new int[64];
    private readonly FieldSnapshot field = new();
    private bool pressed;
    private int cooldown;
    private int frame;
    private Vector2 stallAt;
    private int stallFrames;
    private float bestY = float.NegativeInfinity;
    private int sinceBest;

    private int reactionLeft;
    private int aimLeft;

    public Pilot(long seed, PilotProfile? profile = null)
    {
        random = new Random(unchecked((int)(seed * 7919 + 17)));
        Profile = profile ?? PilotProfile.Practised;
        AngleNoise = Profile.AngleNoise;
        PowerNoise = Profile.PowerNoise;
    }

    public PilotProfile Profile { get; }

    /// <summary>Standard deviation of the aim's angle error at the normal aiming slow-down, degrees.</summary>
    public float AngleNoise { get; set; }

    /// <summary>Standard deviation of the power error at the normal aiming slow-down, as a share of the power.</summary>
    public float PowerNoise { get; set; }

    /// <summary>Fixed steps the look-ahead flies at most.</summary>
    public int Horizon { get; set; } = 75;

    /// <summary>Where the pointer is (viewport) and whether it is down, for the next frame.</summary>
    public Vector2 Pointer { get; private set; } = Anchor;

    public bool PointerDown { get; private set; }

    /// <summary>Frames the ship has not moved by more than a little (stuck against a piece, the look-ahead wrong about it).</summary>
    public int StallFrames => stallFrames;

    /// <summary>Frames of play since the ship was last higher than ever before in this run.</summary>
    public int FramesWithoutProgress => sinceBest;

    /// <summary>Launches decided so far.</summary>
    public int Decisions { get; private set; }

    /// <summary>Look-ahead steps flown so far.</summary>
    public long SimulatedSteps { get; private set; }

    /// <summary>Chooses this frame's input from the state the last frame left.</summary>
    public void Think(Scene scene, GameController controller, PlayField liveField, UFO ufo)
    {
        frame++;
        if (frame % 2000 == 0 && Environment.GetEnvironmentVariable("STARSLING_BOT_TRACE") == "1")
        {
            Console.WriteLine($"think {frame}: playing {controller.IsGamePlaying} paused {controller.IsGamePaused} warping {controller.IsWarping} fever {controller.IsFeverMode} active {ufo.GameObject.ActiveInHierarchy} pressed {pressed} cooldown {cooldown} stall {stallFrames} dragging {ExternalInputController.Instance?.IsDragging} scale {scene.Time.TimeScale}");
        }

        if (!controller.IsGamePlaying || controller.IsGamePaused || controller.IsWarping || controller.IsFeverMode ||
            !ufo.GameObject.ActiveInHierarchy || ufo.Rb2D is null)
        {
            pressed = false;
            PointerDown = false;
            Pointer = Anchor;
            reactionLeft = 0;
            return;
        }

        if (ufo.Position.Y > bestY + 50f || ufo.IsInStartArea)
        {
            bestY = MathF.Max(bestY, ufo.Position.Y);
            sinceBest = 0;
        }
        else
        {
            sinceBest++;
        }

        if (Vector2.DistanceSquared(ufo.Position, stallAt) > 30f * 30f || ufo.IsInStartArea)
        {
            stallAt = ufo.Position;
            stallFrames = 0;
        }
        else
        {
            stallFrames++;
        }

        if (stallFrames > 0 && stallFrames % 500 == 0 && Environment.GetEnvironmentVariable("STARSLING_BOT_TRACE") == "1")
        {
            Console.WriteLine($"stalled {stallFrames}: pressed {pressed} cooldown {cooldown} v {ufo.Velocity} down {PointerDown} pointer {Pointer} scale {scene.Time.TimeScale} dragging {ExternalInputController.Instance?.IsDragging}");
        }

        if (pressed)
        {
            if (stallFrames > 60)
            {
                // Stuck where the look-ahead sees a way out that the world does not give: a hard pull away from the
                // nearer wall and upward, at a random angle.
                pressed = false;
                PointerDown = false;
                cooldown = 10;
                var away = ufo.Position.X > 0f ? 1f : -1f;
                var a = (10f + 50f * (float)random.NextDouble()) * away * MathF.PI / 180f;
                var d = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                Pointer = Anchor - ExternalInputController.PullOffset(d, Constants.ShootingPowerMax + 1f);
                stallAt = ufo.Position;
                stallFrames = 0;
                return;
            }

            if (aimLeft > 0)
            {
                aimLeft--;
                return;
            }

            Release(scene, controller, liveField, ufo);
            return;
        }

        if (cooldown > 0)
        {
            cooldown--;
            return;
        }

        if (reactionLeft > 0)
        {
            // Seen that a launch is due; the finger is on its way.
            if (--reactionLeft == 0)
            {
                Press();
            }

            return;
        }

        var v = ufo.Velocity;
        var trigger = false;
        if (ufo.IsInStartArea)
        {
            trigger = v.Length() < 120f;
        }
        else if (v.Y < 260f)
        {
            trigger = true;
        }
        else if (frame % 4 == 0)
        {
            ReadField(liveField, controller);
            field.Prepare(ufo.Position.Y, 1200f, 40);
            var keep = Lookahead.Fly(field, ReadShip(ufo), Vector2.Zero, 0, 40, collected);
            SimulatedSteps += keep.Steps;
            trigger = keep.Dies;
        }

        if (trigger && Profile.ReactionFrames > 0)
        {
            reactionLeft = Profile.ReactionFrames;
        }
        else if (trigger)
        {
            Press();
        }
    }

    private void Press()
    {
        pressed = true;
        PointerDown = true;
        Pointer = Anchor;
        aimLeft = Profile.AimFrames;
    }

    private void ReadField(PlayField liveField, GameController controller)
    {
        field.Read(liveField, controller.IsFreezeMode);
        if (Profile.OnScreenOnly)
        {
            field.KeepOnScreen();
        }
    }

    private void Release(Scene scene, GameController controller, PlayField liveField, UFO ufo)
    {
        pressed = false;
        PointerDown = false;
        cooldown = 3;
        ReadField(liveField, controller);
        var ship = ReadShip(ufo);
        field.Prepare(ship.Position.Y, 2400f, Horizon + 2);

        // This frame runs slowed by the touch: the steps it takes happen before the launch.
        var aimScale = scene.Time.TimeScale;
        var pending = scene.Time.Time - scene.Time.FixedTime;
        var pre = FlightModel.StepsInFrame(ref pending, 0.02f * aimScale);

        var best = float.NegativeInfinity;
        var bestDir = Vector2.Zero;
        var bestPower = 0f;

        // Not launching is a choice too (while the climb goes on).
        if (!ufo.IsInStartArea)
        {
            var stay = Lookahead.Fly(field, ship, Vector2.Zero, 0, Horizon, collected);
            SimulatedSteps += stay.Steps;
            best = Score(stay, ship.Position.Y) - 40f;
        }

        for (var a = -70; a <= 70; a += 10)
        {
            var rad = a * MathF.PI / 180f;
            var dir = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            for (var k = 0; k < Powers.Length; k++)
            {
                var f = Lookahead.Fly(field, ship, FlightModel.LaunchImpulse(dir, Powers[k]), pre, Horizon, collected);
                SimulatedSteps += f.Steps;
                var score = Score(f, ship.Position.Y);
                if (score > best)
                {
                    best = score;
                    bestDir = dir;
                    bestPower = Powers[k];
                }
            }
        }

        Decisions++;
        if (bestPower <= 0f)
        {
            // Keeping the flight: look again a little later.
            cooldown = 8;
            Pointer = Anchor;
            return;
        }

        // The hand's error, smaller when the game runs slower while aiming.
        var k2 = aimScale / Constants.SlowTimeScale;
        var angle = MathF.Atan2(-bestDir.X, bestDir.Y) + Gaussian() * AngleNoise * k2 * MathF.PI / 180f;
        var power = Math.Clamp(bestPower * (1f + Gaussian() * PowerNoise * k2), Constants.ShootingPowerMin + 0.5f, Constants.ShootingPowerMax);
        var d = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        Pointer = Anchor - ExternalInputController.PullOffset(d, power + 0.01f);
    }

    private static float Score(in Forecast f, float y0)
    {
        if (f.Dies)
        {
            return -100000f + f.DeathTime * 1000f;
        }

        var s = f.PeakY - y0 + f.ItemValue - 70f * f.Bounces + 1.5f * MathF.Min(f.Clearance, 120f);
        if (f.Warped)
        {
            s += 200f;
        }

        if (f.BackInStartArea)
        {
            s -= 400f;
        }

        return s;
    }

    private static ShipState ReadShip(UFO ufo) => new()
    {
        Position = ufo.Position,
        Velocity = ufo.Velocity,
        GravityScale = ufo.Rb2D!.GravityScale,
        Drag = ufo.Rb2D.LinearDrag,
        InStartArea = ufo.IsInStartArea,
    };

    private float Gaussian()
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}
