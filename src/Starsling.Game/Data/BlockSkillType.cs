namespace Starsling.Data;

/// <summary>What a block does besides being in the way.</summary>
public enum BlockSkillType
{
    /// <summary>A plain obstacle the ship bounces off.</summary>
    None = 0,

    /// <summary>A burning block whose touch destroys the ship.</summary>
    Flame = 1,

    /// <summary>A turret firing a laser beam in a fixed cycle while on screen.</summary>
    Shooter = 2,

    /// <summary>The entry of a wormhole.</summary>
    WarpIn = 3,

    /// <summary>The exit of a wormhole.</summary>
    WarpOut = 4,
}
