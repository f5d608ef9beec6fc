using System.Numerics;

namespace Starsling.Engine;

/// <summary>Angle helpers for rotations about the z axis.</summary>
public static class AngleMath
{
    /// <summary>The rotation of <paramref name="degrees"/> about z.</summary>
    public static Quaternion FromZDegrees(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>The z angle of a rotation in degrees, in [0, 360).</summary>
    public static float ZDegrees(Quaternion q)
    {
        // Angle of the rotated x axis projected on the xy plane.
        var x = Vector3.Transform(Vector3.UnitX, q);
        var deg = MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        return deg < 0f ? deg + 360f : deg;
    }
}
