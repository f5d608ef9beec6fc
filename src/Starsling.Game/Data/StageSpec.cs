namespace Starsling.Data;

/// <summary>One stage: a row of "StageSpec_Data".</summary>
public sealed class StageSpec
{
    /// <summary>Stage number, from 1.</summary>
    public int Stage;

    /// <summary>Range of the levels of the patterns drawn for the stage, both included.</summary>
    public int PatternLevelMin;
    public int PatternLevelMax;

    /// <summary>Number of ordinary patterns that make up the stage.</summary>
    public int PatternCount;
}
