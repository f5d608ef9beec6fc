namespace Starsling.Data;

/// <summary>One kind of block: a row of "StageSpec_Block".</summary>
public sealed class BlockSpec
{
    /// <summary>Identifier of the kind; pattern files refer to it.</summary>
    public int UniqueID;

    /// <summary>Difficulty level, used to draw random block kinds.</summary>
    public int BlockLevel;

    public float ScaleMin;
    public float ScaleMax;

    /// <summary>Rotation range in degrees.</summary>
    public int AngleMin;
    public int AngleMax;

    public BlockSkillType SkillType;

    /// <summary>Read from the table; nothing depends on it.</summary>
    public float SkillCoolTime;

    /// <summary>Constant spin range, degrees per second.</summary>
    public int RotationSpeedMin;
    public int RotationSpeedMax;

    /// <summary>Direction range of the back-and-forth movement, degrees from +x.</summary>
    public int MovementAngleMin;
    public int MovementAngleMax;

    /// <summary>Length range of that movement, field units.</summary>
    public int MovementRangeMin;
    public int MovementRangeMax;

    /// <summary>Duration range of one way of that movement, seconds.</summary>
    public int MovementDurationMin;
    public int MovementDurationMax;

    /// <summary>Bonus score when a block of this kind is smashed in fever.</summary>
    public int DestroyScore;

    /// <summary>Which visual variant of the block holder shows this kind (from 0).</summary>
    public int BlockIndex;

    /// <summary>Asset path of the skill's sound effect; null: none.</summary>
    public string? SkillSound;

    /// <summary>Asset path of the sound played when the block is smashed; null: none.</summary>
    public string? DestroySound;
}
