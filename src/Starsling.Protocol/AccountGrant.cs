namespace Starsling.Protocol;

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
