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

    /// <summary>
    /// True when the server computed this score by playing the run's recording again (every entry of the timed
    /// boards; on the adventure board, none today).
    /// </summary>
    public bool Verified { get; set; }

    /// <summary>The verified run behind the entry (its recording can be fetched to watch it or fly beside it); empty when none.</summary>
    public string Run { get; set; } = string.Empty;
}
