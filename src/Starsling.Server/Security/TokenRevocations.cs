using System.Collections.Concurrent;
using Starsling.Server.Storage;

namespace Starsling.Server.Security;

/// <summary>
/// The sign-outs that end tokens early: per id, a "not before" time kept in the database; tokens of that id
/// issued before it are refused. Each server holds the recent ones in memory, so checking a token costs a
/// dictionary look-up; its own sign-outs apply at once and those of other servers sharing the database as soon
/// as <see cref="RefreshAsync"/> reads them (every <see cref="StarslingServerOptions.RevocationRefreshInterval"/>).
/// </summary>
internal sealed class TokenRevocations(IGameStore store)
{
    // Rows committed late (a write that waited for a lock) carry a time before the newest one already read;
    // reading again from a little before it finds them.
    private const long OverlapMs = 60_000;

    private readonly ConcurrentDictionary<string, long> notBefore = new(StringComparer.Ordinal);
    private long newestSeen = long.MinValue;

    /// <summary>True when a token of <paramref name="userId"/> issued at <paramref name="issuedMs"/> was revoked.</summary>
    public bool IsRevoked(string userId, long issuedMs)
    {
        return !notBefore.IsEmpty && notBefore.TryGetValue(userId, out var since) && issuedMs < since;
    }

    /// <summary>Applies a revocation made by this server.</summary>
    public void Add(string userId, long notBeforeMs)
    {
        notBefore.AddOrUpdate(userId, notBeforeMs, (_, old) => Math.Max(old, notBeforeMs));
    }

    /// <summary>
    /// Reads the revocations made since the last read (by any server) and forgets those older than
    /// <paramref name="forgetBeforeMs"/> (no token issued before then is still valid).
    /// </summary>
    public async Task RefreshAsync(long nowMs, long forgetBeforeMs, CancellationToken cancellationToken)
    {
        var since = newestSeen == long.MinValue ? forgetBeforeMs : newestSeen - OverlapMs;
        foreach (var row in await store.RevocationsSinceAsync(since, cancellationToken))
        {
            Add(row.UserId, row.NotBeforeMs);
            newestSeen = Math.Max(newestSeen, row.NotBeforeMs);
        }
        // The next read starts near now even when nothing was revoked for a long time.
        newestSeen = Math.Max(newestSeen, nowMs);
        foreach (var (id, time) in notBefore)
        {
            if (time < forgetBeforeMs)
            {
                notBefore.TryRemove(new KeyValuePair<string, long>(id, time));
            }
        }
    }
}
