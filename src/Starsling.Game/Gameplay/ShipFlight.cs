using System.Collections;
using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;

namespace Starsling.Gameplay;

/// <summary>
/// How the ship moves: the launch force, the aiming arrow, the fly-in of a start, retry or revive, the gentle wander
/// inside the start area with its pull back into the wander radius, the sideways move and straight climb of fever,
/// and the body turned to face the flight. Positions are field units.
/// </summary>
public sealed class ShipFlight
{
    private static readonly Vector2 Up = new(0f, 1f);

    private readonly UFO ship;
    private RandomGenerator wanderRandom = new(1);
    private bool isInStartArea = true;
    private Vector3 nextRandomPosition;
    private Vector3 nextRandomDirection;
    private bool randomPositionReached = true;
    private float exitVelocity;
    private Coroutine? flyInRoutine;

    internal ShipFlight(UFO ship)
    {
        this.ship = ship;
    }

    /// <summary>True while the ship sits in the start area.</summary>
    public bool IsInStartArea => isInStartArea;

    /// <summary>Speed at or below which a ship outside the wander radius counts as at rest.</summary>
    public float ExitVelocity => exitVelocity;

    /// <summary>The current wander target.</summary>
    public Vector3 NextRandomPosition => nextRandomPosition;

    /// <summary>The direction of the last wander push.</summary>
    public Vector3 NextRandomDirection => nextRandomDirection;

    /// <summary>The ship's world position in field units.</summary>
    public Vector2 Position => ship.Rb2D is { } rb && ship.GameObject.ActiveInHierarchy
        ? rb.Position
        : new Vector2(ship.Transform.Position.X, ship.Transform.Position.Y);

    /// <summary>Wander draws come from a generator of their own, seeded one above the game's.</summary>
    internal void SeedWander(long seed) => wanderRandom = new RandomGenerator(seed);

    /// <summary>In the start area, a wander target due, the rest speed for this physics step.</summary>
    internal void ResetToStartArea()
    {
        isInStartArea = true;
        randomPositionReached = true;
        exitVelocity = Time.FixedDeltaTime * 12f;
    }

    internal void MeasureExitVelocity() => exitVelocity = Time.FixedDeltaTime * 12f;

    /// <summary>The ship at the field's origin, at rest, its collider off and its arrow hidden (the title).</summary>
    internal void MoveToCenter()
    {
        StopFlyIn();
        ship.GameObject.SetActive(true);
        ship.Transform.LocalPosition = Vector3.Zero;
        ClearArrow();
        SetCollider(false);
        ship.Powers.SetFeverCollider(false);
        if (ship.Rb2D is { } rb)
        {
            rb.GravityScale = 0f;
            rb.Velocity = Vector2.Zero;
            rb.LinearDrag = Constants.StartAreaLinearDrag;
            rb.Position = new Vector2(ship.Transform.Position.X, ship.Transform.Position.Y);
        }

        isInStartArea = true;
        randomPositionReached = true;
        ship.TrailParticle?.Stop();
    }

    /// <summary>The fly-in's first half: any fly-in stopped, the ship shown at rest with its collider off.</summary>
    internal void PrepareFlyIn()
    {
        StopFlyIn();
        ship.GameObject.SetActive(true);
        SetCollider(false);
        if (ship.Rb2D is { } rb)
        {
            rb.Velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// The fly-in's motion. From (0, 0): the ship climbs from where it is at (end.y − start.y) / duration for 1.2 s
    /// of frame time. Otherwise it is put at <paramref name="start"/> and moved to <paramref name="end"/> over
    /// <paramref name="duration"/> real seconds. Its collider comes on at the end.
    /// </summary>
    internal void FlyIn(Vector2 start, Vector2 end, float duration)
    {
        if (start == Vector2.Zero)
        {
            var speed = duration > 0f ? (end.Y - start.Y) / duration : 0f;
            flyInRoutine = ship.StartCoroutine(ClimbIn(speed));
            return;
        }

        randomPositionReached = false;
        SetWorldPosition(start);
        flyInRoutine = ship.StartCoroutine(MoveIn(start, end, duration));
    }

    internal void StopFlyIn()
    {
        if (flyInRoutine is not null)
        {
            ship.StopCoroutine(flyInRoutine);
            flyInRoutine = null;
        }
    }

    /// <summary>
    /// Launches the ship: a player drag below power 20 does nothing; the power is capped at 100, the velocity
    /// zeroed, and a force of direction × power × 0.6 acts for one physics step. Pushes that are not player
    /// launches pass <paramref name="inStartArea"/> true: no minimum and no sound.
    /// </summary>
    internal void AddForce(Vector2 direction, float magnitude, bool inStartArea)
    {
        if (magnitude < Constants.ShootingPowerMin && !inStartArea)
        {
            return;
        }

        if (ship.Rb2D is not { } rb)
        {
            return;
        }

        magnitude = MathF.Min(magnitude, Constants.ShootingPowerMax);
        rb.Velocity = Vector2.Zero;
        var dir = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.Zero;
        rb.AddForce(dir * magnitude * Constants.ForceSensivity);
        if (!inStartArea)
        {
            rb.LinearDrag = Constants.FlightLinearDrag;
            UFO.PlaySound(SFXType.Shoot);
        }
    }

    /// <summary>Full power straight up.</summary>
    internal void LaunchUp(bool inStartArea) => AddForce(Up, Constants.ShootingPowerMax, inStartArea);

    /// <summary>Shows the aiming arrow for a drag (no minimum: it shows for drags too short to launch).</summary>
    internal void ShowArrow(Vector2 direction, float magnitude)
    {
        if (ship.ArrowObject is null)
        {
            return;
        }

        CommonProcedure.SetActive(ship.ArrowObject, true);
        ship.Arrow?.Show(direction, magnitude);
    }

    internal void ClearArrow() => CommonProcedure.SetActive(ship.ArrowObject, false);

    /// <summary>Moves the ship sideways (fever), kept within ±499.</summary>
    internal void MoveX(float dx)
    {
        var p = Position;
        SetWorldPosition(new Vector2(Math.Clamp(p.X + dx, -Constants.UFOMoveXLimit, Constants.UFOMoveXLimit), p.Y));
    }

    /// <summary>Fever's start: no gravity, at rest, in the middle of the field at the height it has.</summary>
    internal void HoldForFever()
    {
        if (ship.Rb2D is { } rb)
        {
            rb.GravityScale = 0f;
            rb.Velocity = Vector2.Zero;
        }
    }

    internal void CentreForFever()
    {
        var p = Position;
        SetWorldPosition(new Vector2(0f, p.Y));
    }

    /// <summary>The ship is in the start area: it floats there, without gravity or trail.</summary>
    internal void EnterStartArea()
    {
        if (ship.Rb2D is { } rb)
        {
            rb.GravityScale = 0f;
            rb.LinearDrag = Constants.StartAreaLinearDrag;
        }

        ship.TrailParticle?.Stop();
        isInStartArea = true;
    }

    /// <summary>The ship has left the start area: gravity (none in fever, where it climbs by itself) and its trail.</summary>
    internal void ExitStartArea(bool fever)
    {
        if (ship.Rb2D is { } rb)
        {
            rb.GravityScale = fever ? 0f : Constants.GravitySensivity;
            rb.LinearDrag = Constants.FlightLinearDrag;
        }

        ship.TrailParticle?.Play();
        isInStartArea = false;
    }

    /// <summary>
    /// One physics step: face the velocity; in the start area, push towards a new wander target when one is due and
    /// bring back a ship that drifted slowly out of the wander radius.
    /// </summary>
    internal void FixedStep()
    {
        if (ship.Rb2D is not { } rb)
        {
            return;
        }

        var v = rb.Velocity;
        if (ship.BodyObject is not null)
        {
            ship.BodyObject.Transform.LocalAngleZ = UFO.FacingAngle(v);
        }

        if (!isInStartArea)
        {
            return;
        }

        var center = ship.StartAreaCenter();
        if (randomPositionReached)
        {
            var r = wanderRandom.InsideUnitCircle() * Constants.WanderTargetRadius;
            nextRandomPosition = new Vector3(center.X + r.X, center.Y + r.Y, 0f);
            var to = new Vector2(nextRandomPosition.X, nextRandomPosition.Y) - rb.Position;
            var dir = to.LengthSquared() > 0f ? Vector2.Normalize(to) : Vector2.Zero;
            nextRandomDirection = new Vector3(dir.X, dir.Y, 0f);
            randomPositionReached = false;
            AddForce(dir, Constants.WanderPower, true);
            return;
        }

        var speed = v.Length();
        var d = ship.DistanceFromStartArea();
        if (speed > 0f && d > UFO.StartAreaBorderRadius && speed <= exitVelocity)
        {
            var away = rb.Position - center;
            var bearing = away.LengthSquared() > 0f ? Vector2.Normalize(away) : Up;
            rb.Position = center + bearing * UFO.StartAreaBorderRadius;
            rb.Velocity = Vector2.Zero;
            randomPositionReached = true;
        }
    }

    /// <summary>One frame of fever's climb straight up.</summary>
    internal void FeverClimb(float dt)
    {
        var p = Position;
        SetWorldPosition(new Vector2(p.X, p.Y + Constants.FeverMoveSpeed * dt));
    }

    internal void SetWorldPosition(Vector2 p)
    {
        if (ship.Rb2D is { } rb && ship.GameObject.ActiveInHierarchy)
        {
            rb.Position = p;
        }
        else
        {
            ship.Transform.Position = new Vector3(p.X, p.Y, ship.Transform.Position.Z);
        }
    }

    internal void SetCollider(bool on)
    {
        if (ship.UFOCollider is not null)
        {
            ship.UFOCollider.Enabled = on;
        }
    }

    private IEnumerator ClimbIn(float speed)
    {
        var elapsed = 0f;
        while (elapsed < Constants.StageStartUfoAnimSeconds)
        {
            yield return null;
            var dt = Time.DeltaTime;
            elapsed += dt;
            var p = Position;
            SetWorldPosition(new Vector2(p.X, p.Y + speed * dt));
        }

        SetCollider(true);
        flyInRoutine = null;
    }

    private IEnumerator MoveIn(Vector2 start, Vector2 end, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.RealtimeDeltaTime;
            var k = duration > 0f ? MathF.Min(elapsed / duration, 1f) : 1f;
            SetWorldPosition(Vector2.Lerp(start, end, k));
        }

        SetWorldPosition(end);
        randomPositionReached = true;
        SetCollider(true);
        flyInRoutine = null;
    }
}
