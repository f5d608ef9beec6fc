using Starsling.Engine.Platform;
using Starsling.Protocol;

namespace Starsling.Services.Social;

/// <summary>
/// The signed-in account kept between runs: its player id, display name and the refresh credential the server
/// handed out at login, in the identity store. The credential proves token requests for the account until it is
/// revoked; it is sent only with those requests and with the sign-out, and never logged or shown.
/// </summary>
public static class SocialAccountStore
{
    public const string AccountIdKey = "SOCIAL_ACCOUNT_ID";
    public const string DisplayNameKey = "SOCIAL_DISPLAY_NAME";
    public const string CredentialKey = "SOCIAL_CREDENTIAL";

    private static Preferences Prefs => Player.PlayerIdentityStore.Store;

    /// <summary>The stored account id, or empty.</summary>
    public static string AccountId => PlayerIds.IsAccountId(Prefs.GetString(AccountIdKey)) ? Prefs.GetString(AccountIdKey) : string.Empty;

    /// <summary>The stored display name, or empty.</summary>
    public static string DisplayName => Prefs.GetString(DisplayNameKey);

    /// <summary>An account id and its credential are stored.</summary>
    public static bool HasAccount => AccountId.Length > 0 && Prefs.GetString(CredentialKey).Length > 0;

    /// <summary>The credential of <paramref name="accountId"/>, or null when another account (or none) is stored.</summary>
    public static string? CredentialFor(string? accountId)
    {
        if (string.IsNullOrEmpty(accountId) || accountId != AccountId)
        {
            return null;
        }

        var credential = Prefs.GetString(CredentialKey);
        return credential.Length > 0 ? credential : null;
    }

    /// <summary>Keeps the account of <paramref name="grant"/> and writes it to disk at once.</summary>
    public static void Store(AccountGrant grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        Prefs.SetString(AccountIdKey, grant.PlayerId);
        Prefs.SetString(DisplayNameKey, grant.DisplayName);
        Prefs.SetString(CredentialKey, grant.RefreshCredential);
        Prefs.Save();
    }

    /// <summary>Forgets the stored account (after a sign-out or a refused credential).</summary>
    public static void Forget()
    {
        Prefs.DeleteKey(AccountIdKey);
        Prefs.DeleteKey(DisplayNameKey);
        Prefs.DeleteKey(CredentialKey);
        Prefs.Save();
    }
}
