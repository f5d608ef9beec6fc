namespace Starsling.Protocol;

/// <summary>All achievement states of a player.</summary>
public sealed class AchievementList
{
    /// <summary>One state per reported achievement, by id.</summary>
    public List<AchievementState> Achievements { get; set; } = [];
}
