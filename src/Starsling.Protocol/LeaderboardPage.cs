namespace Starsling.Protocol;

/// <summary>A page of the leaderboard.</summary>
public sealed class LeaderboardPage
{
    /// <summary>Rows, best first.</summary>
    public List<LeaderboardEntry> Entries { get; set; } = [];

    /// <summary>The rank of the player who asked, or 0 when the player has no score.</summary>
    public int PlayerRank { get; set; }

    /// <summary>True when the player who asked has a run for this board still waiting for its check.</summary>
    public bool PlayerPending { get; set; }
}
