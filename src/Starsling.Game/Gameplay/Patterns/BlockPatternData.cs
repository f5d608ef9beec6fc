namespace Starsling.Gameplay.Patterns;

/// <summary>One block of a pattern: its kind and where and how it sits, in units from the pattern's centre.</summary>
public sealed class BlockPatternData
{
    /// <summary>Identifier of the block kind in the block table.</summary>
    public int UniqueID;

    /// <summary>From −512 (left) to 512 (right).</summary>
    public int PosX;

    /// <summary>From −640 (bottom) to 640 (top).</summary>
    public int PosY;

    public float Scale;

    /// <summary>Degrees, counter-clockwise.</summary>
    public int Angle;

    /// <summary>Length of the back-and-forth path; 0 or less keeps the block in place.</summary>
    public int MovementRange;

    /// <summary>Seconds for one way of the path.</summary>
    public float MovementDuration;

    /// <summary>Direction of the path, degrees from +x.</summary>
    public int MovementAngle;

    /// <summary>Spin in degrees per second; 0 does not spin.</summary>
    public int RotationSpeed;
}
