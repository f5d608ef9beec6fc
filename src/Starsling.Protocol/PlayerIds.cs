using System.Security.Cryptography;

namespace Starsling.Protocol;

/// <summary>
/// The forms of the ids the server accepts. A guest id is "{device}_{seconds}": 32 lower-case hexadecimal
/// digits of a random 128-bit value made once on the device, and the whole seconds since 1970 at that moment.
/// An account id is "acct_" followed by 32 lower-case hexadecimal digits, handed out by the account service.
/// </summary>
public static class PlayerIds
{
    /// <summary>Longest id, device identifier or achievement id accepted in a path.</summary>
    public const int MaxLength = 64;

    /// <summary>Prefix of every account id.</summary>
    public const string AccountPrefix = "acct_";

    /// <summary>A new guest id for a device that has none yet.</summary>
    public static string CreateGuestId(DateTimeOffset now)
    {
        return RandomHex(16) + "_" + now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A new account id.</summary>
    public static string CreateAccountId()
    {
        return AccountPrefix + RandomHex(16);
    }

    /// <summary>A new secret of 256 random bits in URL-safe Base64, for a guest's device secret.</summary>
    public static string CreateSecret()
    {
        return Base64Url(RandomNumberGenerator.GetBytes(32));
    }

    /// <summary>True for 1 to 64 characters of letters, digits, '.', '_' and '-', other than "null".</summary>
    public static bool IsWellFormed(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength || id.Equals("null", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        foreach (var c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the id has the guest form.</summary>
    public static bool IsGuestId(string? id)
    {
        if (id is null || id.Length < 34 || id.Length > 32 + 1 + 19 || id[32] != '_')
        {
            return false;
        }
        for (var i = 0; i < 32; i++)
        {
            if (!char.IsAsciiHexDigitLower(id[i]) && !char.IsAsciiDigit(id[i]))
            {
                return false;
            }
        }
        for (var i = 33; i < id.Length; i++)
        {
            if (!char.IsAsciiDigit(id[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the id has the account form.</summary>
    public static bool IsAccountId(string? id)
    {
        if (id is null || id.Length != AccountPrefix.Length + 32 || !id.StartsWith(AccountPrefix, StringComparison.Ordinal))
        {
            return false;
        }
        for (var i = AccountPrefix.Length; i < id.Length; i++)
        {
            if (!char.IsAsciiHexDigitLower(id[i]) && !char.IsAsciiDigit(id[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static string RandomHex(int bytes)
    {
        return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
    }

    private static string Base64Url(byte[] bytes)
    {
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
