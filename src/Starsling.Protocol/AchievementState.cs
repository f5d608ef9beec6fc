namespace Starsling.Protocol;

/// <summary>The state of one achievement of a player.</summary>
public sealed class AchievementState
{
    /// <summary>The achievement's id.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>Progress from 0 to 100.</summary>
    public double Progress { get; set; }

    /// <summary>True at progress 100.</summary>
    public bool Completed { get; set; }
}
