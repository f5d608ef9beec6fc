using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Timing;

namespace Starsling.Gameplay;

/// <summary>
/// How the ship's picture moves, on top of its flight: while the player pulls it turns to face the aim and crouches
/// a little with the power; a launch stretches it along its flight and it springs back through a squash; resting
/// in the start area it stands upright and bobs gently instead of tilting with its wander. Only the body's picture
/// (<see cref="UFO.BodyObject"/>) is turned, scaled and moved; the body, its colliders and its flight are the
/// ship's own, so the play is the same with or without it. Real time; allocates nothing.
/// </summary>
public sealed class ShipPose : Component, ILateUpdatable
{
    /// <summary>A rise in speed (units a second, from one frame to the next) that counts as a launch.</summary>
    public const float LaunchSpeedJump = 900f;

    /// <summary>Real seconds of the launch's stretch and spring back.</summary>
    public const float SpringSeconds = 0.5f;

    /// <summary>How far the resting ship bobs up and down, in field units.</summary>
    public const float BobHeight = 6f;

    /// <summary>Bobs a second.</summary>
    public const float BobRate = 0.45f;

    /// <summary>How fast the resting ship turns upright, per second.</summary>
    public const float UprightRate = 8f;

    private float lastSpeed;
    private double launchAt = double.NaN;
    private float angle;
    private float bob;

    /// <summary>The ship.</summary>
    public UFO? Ship { get; set; }

    /// <summary>The scale of the body's picture <paramref name="t"/> real seconds after a launch (x across, y along the flight).</summary>
    public static Vector2 SpringScale(float t)
    {
        // No launch yet (NaN), before it or after the spring: the ship's own shape.
        if (!(t >= 0f) || t >= SpringSeconds)
        {
            return Vector2.One;
        }

        var k = MathF.Exp(-t * 8f) * MathF.Cos(t * 22f);
        return new Vector2(1f - 0.22f * k, 1f + 0.35f * k);
    }

    /// <summary>The crouch of a pull with <paramref name="power"/>: wider and shorter as the power rises.</summary>
    public static Vector2 CrouchScale(float power)
    {
        var k = AimArrow.Strength(power);
        return new Vector2(1f + 0.1f * k, 1f - 0.14f * k);
    }

    public void LateUpdate()
    {
        if (Ship is not { BodyObject: { } body } ship || ship.Rb2D is not { } rb)
        {
            return;
        }

        var now = Time.RealtimeSinceStartup;
        var dt = Time.RealtimeDeltaTime;
        var speed = rb.Velocity.Length();
        if (speed - lastSpeed > LaunchSpeedJump)
        {
            launchAt = now;
        }

        lastSpeed = speed;
        var arrow = ship.Arrow;
        var aiming = arrow is { IsShown: true } && arrow.LastDirection != Vector2.Zero;
        var resting = !aiming && ship.IsInStartArea && rb.GravityScale == 0f;
        var body2 = body.Transform;

        // Facing: the aim while pulling, upright while resting, else the flight's (set by the flight each step).
        if (aiming)
        {
            angle = AimAngle(arrow!.LastDirection);
            body2.LocalAngleZ = angle;
        }
        else if (resting)
        {
            angle = AngleTowards(angle, 0f, UprightRate * dt);
            body2.LocalAngleZ = angle;
        }
        else
        {
            angle = body2.LocalAngleZ;
        }

        // Bob while resting, back to the middle otherwise.
        var bobTarget = resting ? BobHeight * MathF.Sin((float)(now * BobRate * 2.0 * Math.PI)) : 0f;
        bob = resting ? bobTarget : bob + (bobTarget - bob) * MathF.Min(1f, dt * 10f);
        body2.LocalPosition = new Vector3(0f, bob, 0f);

        var scale = aiming ? CrouchScale(arrow!.LastPower) : SpringScale((float)(now - launchAt));
        if (!double.IsNaN(launchAt) && now - launchAt >= SpringSeconds)
        {
            launchAt = double.NaN;
        }

        body2.LocalScale = new Vector3(scale.X, scale.Y, 1f);
    }

    /// <summary>The body's angle that faces <paramref name="direction"/>: degrees from straight up, counter-clockwise.</summary>
    public static float AimAngle(Vector2 direction) => MathF.Atan2(-direction.X, direction.Y) * 180f / MathF.PI;

    private static float AngleTowards(float from, float to, float rate)
    {
        var d = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + d * MathF.Min(1f, rate);
    }
}
