using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Starsling.Protocol;

namespace Starsling.Server.Security;

/// <summary>
/// The seed of each UTC day's run: HMAC-SHA256 of the day ("yyyy-MM-dd") under a key derived (HKDF, its own label)
/// from the server's signing key, so every instance that shares the signing key — as instances on one database
/// must, for their tokens — gives every player the same seed, and nobody without the key can tell a coming day's
/// seed before it starts. A day's seed reveals nothing of the key or of other days.
/// </summary>
internal sealed class DailySeeds
{
    private static readonly byte[] Label = "starsling daily run seed"u8.ToArray();
    private readonly byte[] key;
    private readonly TimeProvider clock;

    public DailySeeds(byte[] signingKey, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(signingKey);
        key = HKDF.DeriveKey(HashAlgorithmName.SHA256, signingKey, 32, salt: null, info: Label);
        this.clock = clock;
    }

    /// <summary>Today's run (UTC).</summary>
    public DailyRun Today() => For(clock.GetUtcNow());

    /// <summary>The run of the UTC day holding <paramref name="now"/>, with the whole seconds left of that day (rounded up).</summary>
    public DailyRun For(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        var day = utc.Date;
        var date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var left = (int)Math.Ceiling((day.AddDays(1) - utc).TotalSeconds);
        return new DailyRun(date, SeedOf(date), left);
    }

    /// <summary>The seed of the day written as "yyyy-MM-dd": a non-negative 63-bit number.</summary>
    public long SeedOf(string date)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(date), mac);
        return BinaryPrimitives.ReadInt64LittleEndian(mac) & long.MaxValue;
    }
}
