using System.Security.Cryptography;
using System.Text;
using Starsling.Engine.Platform;
using Starsling.Protocol;

namespace Starsling.Services.Social;

/// <summary>
/// The signed-in account kept between runs: its player id, display name and the refresh credential the server
/// handed out at login, in the identity store. The credential proves token requests for the account until it is
/// revoked; it is sent only with those requests, and never logged or shown. Signing out forgets it at once and keeps
/// only its hash (<see cref="PendingSignOuts"/>), which can revoke it on the server but proves nothing else, until
/// the server confirms the revocation.
/// </summary>
public static class SocialAccountStore
{
    public const string AccountIdKey = "SOCIAL_ACCOUNT_ID";
    public const string DisplayNameKey = "SOCIAL_DISPLAY_NAME";
    public const string CredentialKey = "SOCIAL_CREDENTIAL";

    /// <summary>The hashes of signed-out credentials the server has not yet confirmed revoked, separated by spaces.</summary>
    public const string PendingSignOutsKey = "SOCIAL_SIGNOUT_PENDING";

    /// <summary>Revocations kept waiting at most (the oldest go first; a credential also expires on its own).</summary>
    public const int MaxPendingSignOuts = 8;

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

    /// <summary>The hashes of signed-out credentials waiting for the server's confirmation, oldest first.</summary>
    public static IReadOnlyList<string> PendingSignOuts =>
        Prefs.GetString(PendingSignOutsKey).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Signs the stored account out on this computer: its credential is replaced by its hash among
    /// <see cref="PendingSignOuts"/>, and the account is forgotten, on disk at once.
    /// </summary>
    public static void ForgetSigningOut()
    {
        var credential = Prefs.GetString(CredentialKey);
        if (credential.Length > 0)
        {
            var pending = PendingSignOuts.ToList();
            var hash = HashOf(credential);
            if (!pending.Contains(hash))
            {
                pending.Add(hash);
            }

            SetPending(pending.Skip(Math.Max(0, pending.Count - MaxPendingSignOuts)));
        }

        Forget();
    }

    /// <summary>The server confirmed (or can no longer use) the credential of <paramref name="hash"/>: it waits no more.</summary>
    public static void SignOutSettled(string hash)
    {
        var pending = PendingSignOuts.Where(h => h != hash).ToList();
        SetPending(pending);
        Prefs.Save();
    }

    /// <summary>The hash the server keeps of a credential: lower-case hexadecimal SHA-256 of its UTF-8 bytes.</summary>
    public static string HashOf(string credential) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));

    private static void SetPending(IEnumerable<string> hashes)
    {
        var text = string.Join(' ', hashes);
        if (text.Length == 0)
        {
            Prefs.DeleteKey(PendingSignOutsKey);
        }
        else
        {
            Prefs.SetString(PendingSignOutsKey, text);
        }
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
