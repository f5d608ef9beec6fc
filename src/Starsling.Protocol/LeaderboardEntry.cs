namespace Starsling.Protocol;

/// <summary>One row of the leaderboard.</summary>
public sealed class LeaderboardEntry
{
    /// <summary>1 for the best score; equal scores share a rank.</summary>
    public int Rank { get; set; }

    /// <summary>The player's display name (never an id).</summary>
    public string DisplayName { get; set; } = string.Empty;

    /// <summary>The player's best score.</summary>
    public long Score { get; set; }

    /// <summary>True for the row of the player who asked.</summary>
    public bool IsPlayer { get; set; }
}
