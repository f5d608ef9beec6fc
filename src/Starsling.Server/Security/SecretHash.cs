using System.Security.Cryptography;
using System.Text;

namespace Starsling.Server.Security;

/// <summary>
/// Hashes of high-entropy secrets (device secrets, refresh credentials). They are random 256-bit values, so a
/// single SHA-256 is enough: the database never holds a secret that could be presented as it is.
/// </summary>
internal static class SecretHash
{
    /// <summary>Longest credential text accepted.</summary>
    public const int MaxSecretLength = 256;

    /// <summary>The lower-case hexadecimal SHA-256 of the secret's UTF-8 bytes.</summary>
    public static string Of(string secret)
    {
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
    }

    /// <summary>Compares two hashes in time that does not depend on where they differ.</summary>
    public static bool FixedTimeEquals(string a, string b)
    {
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
    }
}
