using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Starsling.Server.Security;

/// <summary>
/// Salted slow password hashes: PBKDF2 with HMAC-SHA256, a 16-byte random salt and a 32-byte result, stored as
/// "pbkdf2-sha256$rounds$salt$hash" (Base64). The rounds are stored with the hash, so raising them later keeps
/// old hashes readable.
/// </summary>
internal sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly Lazy<string> decoy = new(() => new PasswordHasher(iterations).Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(12))));

    /// <summary>A new hash of the password.</summary>
    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when the password gives the stored hash. A damaged stored hash never verifies.</summary>
    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of one verification, so that an unknown login name answers as slowly as a wrong password.</summary>
    public void VerifyDecoy(string password)
    {
        Verify(password, decoy.Value);
    }
}
