using System.Text.Json.Serialization;

namespace Starsling.Protocol;

/// <summary>Body of account creation and login.</summary>
public sealed class AccountRequest
{
    /// <summary>3 to 32 letters, digits, '.', '_' or '-'; compared without regard to case.</summary>
    public string? LoginName { get; set; }

    /// <summary>8 to 128 characters.</summary>
    public string? Password { get; set; }

    /// <summary>Creation only: the name shown on the leaderboard (1 to 24 characters); the login name when absent.</summary>
    public string? DisplayName { get; set; }
}

/// <summary>Answer of account creation and login: the opaque player id and the credential that signs in silently.</summary>
public sealed class AccountGrant
{
    /// <summary>The account's player id: the user id of every call made as this account.</summary>
    public string PlayerId { get; set; } = string.Empty;

    /// <summary>The name shown on the leaderboard.</summary>
    public string DisplayName { get; set; } = string.Empty;

    /// <summary>Kept by the game; proves token requests for <see cref="PlayerId"/> until signed out.</summary>
    public string RefreshCredential { get; set; } = string.Empty;
}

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

/// <summary>A page of the leaderboard.</summary>
public sealed class LeaderboardPage
{
    /// <summary>Rows, best first.</summary>
    public List<LeaderboardEntry> Entries { get; set; } = [];

    /// <summary>The rank of the player who asked, or 0 when the player has no score.</summary>
    public int PlayerRank { get; set; }
}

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

/// <summary>All achievement states of a player.</summary>
public sealed class AchievementList
{
    /// <summary>One state per reported achievement, by id.</summary>
    public List<AchievementState> Achievements { get; set; } = [];
}

/// <summary>One promoted entry of the cross-promotion answer; a click reports <see cref="TargetPID"/> and opens <see cref="Link"/>.</summary>
public sealed class CrossPromotionEntry
{
    /// <summary>The entry's title.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>The address of the entry's picture.</summary>
    public string Picture { get; set; } = string.Empty;

    /// <summary>The promoted entry's id.</summary>
    public string TargetPID { get; set; } = string.Empty;

    /// <summary>The address to open.</summary>
    public string Link { get; set; } = string.Empty;
}

/// <summary>System.Text.Json metadata for the protocol's messages; member names exactly as declared.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified, DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(AccountRequest))]
[JsonSerializable(typeof(AccountGrant))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(AchievementList))]
[JsonSerializable(typeof(List<CrossPromotionEntry>))]
public sealed partial class ProtocolJson : JsonSerializerContext
{
}
