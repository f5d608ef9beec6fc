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
        if (perMinute <= 0)
        {
            return true;
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var bucket = limit + ":" + SecretHash.Of(key)[..32];
        var hits = await store.CountRequestAsync(bucket, now - now % WindowMs, cancellationToken);
        if (hits <= perMinute)
        {
            return true;
        }
        metrics.RateLimited(limit);
        return false;
    }

    /// <summary>Like <see cref="TryTakeAsync"/>, answering 429 beyond the limit.</summary>
    public async Task RequireAsync(string limit, string key, int perMinute, CancellationToken cancellationToken)
    {
        if (!await TryTakeAsync(limit, key, perMinute, cancellationToken))
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, "Too many requests; try again later.");
        }
    }

    /// <summary>The credential limits of a request: per client address, then per login name or id when given.</summary>
    public async Task RequireCredentialAsync(HttpContext context, StarslingServerOptions options, string? name)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? string.Empty;
        await RequireAsync("credential_address", address, options.CredentialRequestsPerMinute, context.RequestAborted);
        if (name is not null)
        {
            await RequireAsync("credential_name", name, options.CredentialRequestsPerMinute, context.RequestAborted);
        }
    }
}
