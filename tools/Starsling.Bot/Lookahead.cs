using System.Numerics;
using Starsling.Core;
using Starsling.Core.Config;

namespace Starsling.Bot;

/// <summary>What a simulated launch would lead to.</summary>
internal struct Forecast
{
    public bool Dies;
    public float DeathTime;
    public PieceKind DeathBy;
    public bool Fell;
    public float PeakY;
    public float EndY;
    public float EndVy;
    public int Bounces;
    public float ItemValue;
    public float Clearance;
    public bool Warped;
    public bool CrossedLine;
    public bool BackInStartArea;
    public int Steps;
}

/// <summary>
/// Flies the ship ahead on the re-simulated flight (<see cref="FlightModel"/>) through the snapshot of the field:
/// the camera follows as the field's does, pieces glide, spin and fire on their own clocks, and each step the ship
/// is tested against every piece near it. A bounce is approximated (push out, reflect the normal speed with the
/// field's bounciness); fire, the beam and the field's lower edge end the flight; a wormhole or a stage line ends
/// it well.
/// </summary>
internal static class Lookahead
{
    public const float ShipRadius = Constants.UFOColliderRadius;
    public const float Restitution = Constants.Bounciness;

    /// <summary>How far from a beam a careful player keeps, beyond touching it.</summary>
    public const float LaserMargin = 15f;

    /// <summary>
    /// Simulates <paramref name="steps"/> fixed steps from <paramref name="start"/>; the first step carries
    /// <paramref name="impulse"/> (a launch), and <paramref name="preSteps"/> free steps come before it.
    /// </summary>
    public static Forecast Fly(FieldSnapshot field, ShipState start, Vector2 impulse, int preSteps, int steps, Span<int> collected)
    {
        var s = start;
        var f = new Forecast { PeakY = s.Position.Y, Clearance = 1000f };
        var cameraY = field.CameraY;
        var collectedCount = 0;
        var t = 0f;
        var launched = impulse == Vector2.Zero;
        var total = preSteps + steps;
        var leftStartArea = !s.InStartArea;
        for (var i = 0; i < total; i++)
        {
            var kick = Vector2.Zero;
            if (i == preSteps && impulse != Vector2.Zero)
            {
                s.Velocity = Vector2.Zero;
                s.Drag = Constants.FlightLinearDrag;
                kick = impulse;
                launched = true;
            }

            var wasInArea = s.InStartArea;
            if (launched || kick != Vector2.Zero)
            {
                leftStartArea |= FlightModel.AdvanceNearStartArea(ref s, kick, field.StartArea, field.StartAreaRadius + ShipRadius);
            }
            else
            {
                FlightModel.Advance(ref s, kick);
            }

            t += FlightModel.Step;
            if (!launched)
            {
                continue;
            }

            if (!wasInArea && leftStartArea && Vector2.DistanceSquared(s.Position, field.StartArea) < Sq(field.StartAreaRadius + ShipRadius))
            {
                // Back in the start area: safe, and at rest again soon.
                f.BackInStartArea = true;
                Finish(ref f, s, i);
                return f;
            }

            if (s.GravityScale > 0f && s.Position.Y - cameraY > field.FollowLimit)
            {
                cameraY = s.Position.Y - field.FollowLimit;
            }

            if (s.Position.Y > f.PeakY)
            {
                f.PeakY = s.Position.Y;
            }
            else if (s.Velocity.Y < -250f && i > preSteps + 3)
            {
                // Well past the top: the player launches again before this, so the flight is judged up to here.
                Finish(ref f, s, i);
                return f;
            }

            // Side walls.
            var limit = field.WallInner - ShipRadius;
            if (s.Position.X > limit || s.Position.X < -limit)
            {
                s.Position.X = Math.Clamp(s.Position.X, -limit, limit);
                s.Velocity.X = -s.Velocity.X * Restitution;
                f.Bounces++;
            }

            if (!s.InStartArea && s.Position.Y - ShipRadius < cameraY + field.BottomTop)
            {
                f.Dies = true;
                f.Fell = true;
                f.DeathTime = t;
                Finish(ref f, s, i);
                return f;
            }

            for (var k = 0; k < field.Count; k++)
            {
                ref var p = ref field.Pieces[k];
                var reach = p.IsBox ? MathF.Max(p.HalfW, p.HalfH) : p.Radius;
                var prepared = i < field.PreparedSteps;
                var basePos = prepared ? field.StepPositions[i * field.Count + k] : PositionAt(ref p, t);
                var angleNow = prepared ? field.StepAngles[i * field.Count + k] : AngleAt(ref p, t);
                var dy = s.Position.Y - basePos.Y;
                if (p.Kind != PieceKind.Laser && MathF.Abs(dy) > reach + ShipRadius + 10f)
                {
                    continue;
                }

                switch (p.Kind)
                {
                    case PieceKind.Item:
                    {
                        if (Vector2.DistanceSquared(s.Position, basePos) < Sq(p.Radius + ShipRadius) && !Contains(collected, collectedCount, p.Id))
                        {
                            if (collectedCount < collected.Length)
                            {
                                collected[collectedCount++] = p.Id;
                            }

                            f.ItemValue += p.Value;
                        }

                        break;
                    }

                    case PieceKind.Line:
                    {
                        if (MathF.Abs(dy) < p.HalfH + ShipRadius)
                        {
                            f.CrossedLine = true;
                            s.Velocity = Vector2.Zero;
                            FlightModel.Advance(ref s, FlightModel.LaunchImpulse(Vector2.UnitY, Constants.ShootingPowerMax));
                            f.PeakY = MathF.Max(f.PeakY, s.Position.Y + 1500f);
                            Finish(ref f, s, i);
                            return f;
                        }

                        break;
                    }

                    case PieceKind.Laser:
                    {
                        if (!LaserOn(field, ref p, t, cameraY, basePos))
                        {
                            break;
                        }

                        var angle = angleNow;
                        var center = basePos + Rotate(p.LocalCenter, angle);
                        var d = BoxDistance(s.Position, center, p.HalfW, p.HalfH, angle, out _);
                        f.Clearance = MathF.Min(f.Clearance, d - ShipRadius);
                        if (d < ShipRadius + LaserMargin)
                        {
                            Die(ref f, s, i, t, PieceKind.Laser);
                            return f;
                        }

                        break;
                    }

                    default:
                    {
                        float d;
                        Vector2 normal;
                        if (p.IsBox)
                        {
                            d = BoxDistance(s.Position, basePos, p.HalfW, p.HalfH, angleNow, out normal);
                        }
                        else
                        {
                            var delta = s.Position - basePos;
                            var len = delta.Length();
                            normal = len > 1e-4f ? delta / len : Vector2.UnitY;
                            d = len - p.Radius;
                        }

                        if (p.Kind == PieceKind.Fire)
                        {
                            f.Clearance = MathF.Min(f.Clearance, d - ShipRadius);
                        }

                        if (d >= ShipRadius)
                        {
                            break;
                        }

                        if (p.Kind == PieceKind.Fire)
                        {
                            Die(ref f, s, i, t, PieceKind.Fire);
                            return f;
                        }

                        if (p.Kind == PieceKind.Warp)
                        {
                            f.Warped = true;
                            f.PeakY = MathF.Max(f.PeakY, p.Exit.Y + MathF.Max(0f, p.ExitDirection.Y) * 1200f);
                            Finish(ref f, s, i);
                            return f;
                        }

                        // A bounce: out of the piece along the normal, the normal speed reflected.
                        s.Position += normal * (ShipRadius - d);
                        var vn = Vector2.Dot(s.Velocity, normal);
                        if (vn < 0f)
                        {
                            s.Velocity -= (1f + Restitution) * vn * normal;
                        }

                        f.Bounces++;
                        break;
                    }
                }
            }
        }

        Finish(ref f, s, total);
        return f;
    }

    /// <summary>What most likely ended a ship lost at <paramref name="position"/>: the nearest fire, beam or the lower edge.</summary>
    public static DeathCause Classify(FieldSnapshot field, Vector2 position)
    {
        var best = position.Y - ShipRadius - (field.CameraY + field.BottomTop);
        var cause = DeathCause.Fall;
        for (var k = 0; k < field.Count; k++)
        {
            ref var p = ref field.Pieces[k];
            float d;
            // Where the piece is now: a gliding one is away from the start of its path.
            var at = PositionAt(ref p, 0f);
            if (p.Kind == PieceKind.Fire)
            {
                d = p.IsBox ? BoxDistance(position, at, p.HalfW, p.HalfH, p.AngleDeg, out _) : Vector2.Distance(position, at) - p.Radius;
            }
            else if (p.Kind == PieceKind.Laser)
            {
                d = BoxDistance(position, at + Rotate(p.LocalCenter, p.AngleDeg), p.HalfW, p.HalfH, p.AngleDeg, out _);
            }
            else
            {
                continue;
            }

            d -= ShipRadius;
            if (d < best)
            {
                best = d;
                cause = p.Kind == PieceKind.Fire ? DeathCause.Fire : DeathCause.Laser;
            }
        }

        return best < 60f ? cause : DeathCause.Other;
    }

    /// <summary>Where a piece is <paramref name="t"/> seconds from now.</summary>
    public static Vector2 PositionAt(ref Piece p, float t)
    {
        if (!p.Moving)
        {
            return p.Start;
        }

        var leg = (p.Elapsed + t) / p.Duration;
        var phase = leg % 2d;
        var k = (float)(phase <= 1d ? phase : 2d - phase);
        return p.Start + p.Offset * k;
    }

    private static float AngleAt(ref Piece p, float t) => p.AngleDeg + p.Spin * t;

    private static bool LaserOn(FieldSnapshot field, ref Piece p, float t, float cameraY, Vector2 blockPos)
    {
        if (p.Cycle <= -2f)
        {
            return p.LaserFrozenOn;
        }

        float c;
        if (p.Cycle < 0f)
        {
            // Not seen yet: its cycle starts when the block comes into view.
            var top = cameraY + field.ViewHalfHeight + 60f;
            var bottom = cameraY - field.ViewHalfHeight - 60f;
            if (blockPos.Y > top || blockPos.Y < bottom)
            {
                return false;
            }

            // In view already: it starts its charge now. Coming into view later: when is not tracked, so the beam
            // counts as out (a careful player keeps off a turret about to wake).
            var inViewNow = blockPos.Y <= field.CameraY + field.ViewHalfHeight + 60f;
            if (!inViewNow)
            {
                return true;
            }

            c = t % FieldSnapshot.CycleSeconds;
        }
        else
        {
            c = (p.Cycle + t) % FieldSnapshot.CycleSeconds;
        }

        // A little margin either side: the beam's edges in time are where a careful player keeps off.
        return c >= FieldSnapshot.FireFrom - 0.25f && c < FieldSnapshot.FireTo + 0.1f;
    }

    private static void Die(ref Forecast f, ShipState s, int i, float t, PieceKind by)
    {
        f.Dies = true;
        f.DeathTime = t;
        f.DeathBy = by;
        Finish(ref f, s, i);
    }

    private static void Finish(ref Forecast f, ShipState s, int steps)
    {
        f.EndY = s.Position.Y;
        f.EndVy = s.Velocity.Y;
        f.Steps = steps;
    }

    private static bool Contains(Span<int> ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var c = MathF.Cos(r);
        var sn = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * sn, v.X * sn + v.Y * c);
    }

    /// <summary>Distance from <paramref name="p"/> to a turned box (negative inside) and the outward normal there.</summary>
    private static float BoxDistance(Vector2 p, Vector2 center, float hw, float hh, float degrees, out Vector2 normal)
    {
        var r = -degrees * MathF.PI / 180f;
        var c = MathF.Cos(r);
        var sn = MathF.Sin(r);
        var d = p - center;
        var lx = d.X * c - d.Y * sn;
        var ly = d.X * sn + d.Y * c;
        var qx = MathF.Abs(lx) - hw;
        var qy = MathF.Abs(ly) - hh;
        Vector2 localNormal;
        float dist;
        if (qx > 0f || qy > 0f)
        {
            var ox = MathF.Max(qx, 0f);
            var oy = MathF.Max(qy, 0f);
            dist = MathF.Sqrt(ox * ox + oy * oy);
            localNormal = dist > 1e-4f ? new Vector2(ox * MathF.Sign(lx), oy * MathF.Sign(ly)) / dist : Vector2.UnitY;
        }
        else
        {
            dist = MathF.Max(qx, qy);
            localNormal = qx > qy ? new Vector2(MathF.Sign(lx), 0f) : new Vector2(0f, MathF.Sign(ly));
        }

        // Back to the world frame.
        normal = new Vector2(localNormal.X * c + localNormal.Y * sn, -localNormal.X * sn + localNormal.Y * c);
        return dist;
    }

    private static float Sq(float v) => v * v;
}
