using System.Numerics;
using Starsling.Core;
using Starsling.Core.Config;

namespace Starsling.Bot;

/// <summary>The ship's body as the look-ahead carries it from step to step.</summary>
internal struct ShipState
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float GravityScale;
    public float Drag;
    public bool InStartArea;

    /// <summary>The ship is out of the start area's trigger, but the contact's end reaches it only after the next step.</summary>
    public bool Leaving;
}

/// <summary>
/// The ship's flight re-simulated step by step, as the physics world integrates a dynamic body: each fixed step
/// adds gravity × the body's gravity scale and force / mass to the velocity, damps it by (1 − step × drag), at least 0,
/// and moves the body by step × velocity. A launch zeroes the velocity and lets its force act for one step. The
/// start area (a trigger) switches gravity off while the ship overlaps it and on, with the flight drag, from the
/// step after it left. The test <c>BotFlightModelTests</c> holds this against the real play.
/// </summary>
internal static class FlightModel
{
    public const float Step = Constants.FixedStepSeconds;

    /// <summary>Speed a launch of <paramref name="power"/> gives (after its one step of force).</summary>
    public static float LaunchSpeed(float power) => MathF.Min(power, Constants.ShootingPowerMax) * Constants.ForceSensivity * Step / Constants.UFOMass;

    /// <summary>The velocity change of a launch: direction × power × 0.6 acting for one step on the ship's mass.</summary>
    public static Vector2 LaunchImpulse(Vector2 direction, float power)
    {
        var dir = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.Zero;
        return dir * MathF.Min(power, Constants.ShootingPowerMax) * Constants.ForceSensivity * Step / Constants.UFOMass;
    }

    /// <summary>One fixed step; <paramref name="impulse"/> is a launch's velocity change (zero otherwise).</summary>
    public static void Advance(ref ShipState s, Vector2 impulse)
    {
        var g = new Vector2(0f, -Constants.WorldGravity * s.GravityScale);
        var v = s.Velocity + Step * g + impulse;
        v *= Math.Clamp(1f - Step * s.Drag, 0f, 1f);
        s.Velocity = v;
        s.Position += Step * v;
    }

    /// <summary>
    /// One fixed step of a flight that may start inside the start area: while the ship overlaps the area's trigger it
    /// has no gravity, and from the step after the launch's the area's drag (the trigger's enter, raised again once a
    /// launch wakes a resting ship, sets it); two steps after it has left (the contact's end is found in the next step and told after it), gravity and the
    /// flight drag. True on the step the ship is told.
    /// </summary>
    public static bool AdvanceNearStartArea(ref ShipState s, Vector2 impulse, Vector2 startArea, float reach)
    {
        if (s.InStartArea)
        {
            s.GravityScale = 0f;
            if (impulse == Vector2.Zero)
            {
                s.Drag = Constants.StartAreaLinearDrag;
            }
        }

        Advance(ref s, impulse);
        if (!s.InStartArea)
        {
            return false;
        }

        if (s.Leaving)
        {
            s.Leaving = false;
            s.InStartArea = false;
            s.GravityScale = Constants.GravitySensivity;
            s.Drag = Constants.FlightLinearDrag;
            return true;
        }

        // The world finds the overlap gone in the next step's contact update and tells the ship after that step.
        s.Leaving = Vector2.DistanceSquared(s.Position, startArea) >= reach * reach;
        return false;
    }

    /// <summary>Fixed steps a frame of <paramref name="gameSeconds"/> will run, from the scene's pending fixed time.</summary>
    public static int StepsInFrame(ref double pending, float gameSeconds, int maxSteps = 8)
    {
        pending += gameSeconds;
        var steps = 0;
        while (pending >= Step - 1e-6f && steps < maxSteps)
        {
            pending -= Step;
            steps++;
        }

        return steps;
    }
}
