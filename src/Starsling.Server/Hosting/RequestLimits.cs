using Microsoft.AspNetCore.Http;
using Starsling.Server.Security;
using Starsling.Server.Storage;

namespace Starsling.Server.Hosting;

/// <summary>
/// Rate limits counted in the database, in fixed one-minute windows, so that every server sharing the database
/// sees the same count: a limit kept in one process's memory would let a client multiply it by the number of
/// servers. The keys (client addresses, login names, ids) are stored only as hashes.
/// </summary>
internal sealed class RequestLimits(IGameStore store, TimeProvider clock, ServerMetrics metrics)
{
    /// <summary>The length of a counting window.</summary>
    public const long WindowMs = 60_000;

    /// <summary>Counts a request of <paramref name="key"/> against a limit; true while the count is within it.</summary>
    public async Task<bool> TryTakeAsync(string limit, string key, int perMinute, CancellationToken cancellationToken)
    {
        return await TakeAsync([(limit, key)], perMinute, cancellationToken) is null;
    }

    /// <summary>
    /// The credential limits of a request, counted together: per client address, and per login name or id when
    /// given. 429 when either is beyond the limit.
    /// </summary>
    public async Task RequireCredentialAsync(HttpContext context, StarslingServerOptions options, string? name)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? string.Empty;
        (string, string)[] keys = name is null ? [("credential_address", address)] : [("credential_address", address), ("credential_name", name)];
        if (await TakeAsync(keys, options.CredentialRequestsPerMinute, context.RequestAborted) is not null)
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, "Too many requests; try again later.");
        }
    }

    /// <summary>Counts the request under each key; the first limit it exceeds, or null.</summary>
    private async Task<string?> TakeAsync((string Limit, string Key)[] keys, int perMinute, CancellationToken cancellationToken)
    {
        if (perMinute <= 0)
        {
            return null;
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var buckets = keys.Select(k => k.Limit + ":" + SecretHash.Of(k.Key)[..32]).ToArray();
        var refused = await store.CountRequestsAsync(buckets, now - now % WindowMs, perMinute, cancellationToken);
        if (refused < 0)
        {
            return null;
        }
        metrics.RateLimited(keys[refused].Limit);
        return keys[refused].Limit;
    }
}
