using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>Conversions between scene units and the solver's metres, and angle arithmetic in degrees.</summary>
internal static class SolverMath
{
    internal static AVector2 ToSolver(Vector2 v) => new(v.X * PhysicsWorld.MetresPerUnit, v.Y * PhysicsWorld.MetresPerUnit);

    internal static float DeltaAngle(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }
}
