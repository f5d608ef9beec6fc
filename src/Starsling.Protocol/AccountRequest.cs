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
