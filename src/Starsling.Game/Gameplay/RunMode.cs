namespace Starsling.Gameplay;

/// <summary>The kind of run being played.</summary>
public enum RunMode
{
    /// <summary>The normal game: stages one after another, a continue after a loss.</summary>
    Adventure = 0,

    /// <summary>Against the clock: as high as possible before the time runs out; no continue.</summary>
    TimeAttack = 1,

    /// <summary>The day's run: the time-attack rules on the seed every player gets that UTC day.</summary>
    Daily = 2,
}

/// <summary>How each run mode is written in files and on the wire.</summary>
public static class RunModeNames
{
    public const string Adventure = "adventure";
    public const string TimeAttack = "timeattack";
    public const string Daily = "daily";

    public static string ToName(this RunMode mode) => mode switch
    {
        RunMode.TimeAttack => TimeAttack,
        RunMode.Daily => Daily,
        _ => Adventure,
    };

    /// <summary>The mode written as <paramref name="name"/>; false for any other text.</summary>
    public static bool TryParse(string? name, out RunMode mode)
    {
        switch (name)
        {
            case Adventure:
                mode = RunMode.Adventure;
                return true;
            case TimeAttack:
                mode = RunMode.TimeAttack;
                return true;
            case Daily:
                mode = RunMode.Daily;
                return true;
            default:
                mode = RunMode.Adventure;
                return false;
        }
    }

    /// <summary>True for the modes played against the clock (and with no continue).</summary>
    public static bool IsTimed(this RunMode mode) => mode is RunMode.TimeAttack or RunMode.Daily;
}
