using System.Net;
using Microsoft.AspNetCore.Http;
using Starsling.Protocol;

namespace Starsling.Server.Hosting;

/// <summary>
/// Who may speak plain HTTP to the server: clients on this machine, and the trusted proxies for requests their
/// clients made over HTTPS ("X-Forwarded-Proto: https"; health and metrics probes of the proxies need not say so).
/// Everyone else is answered 403, so that no token or credential crosses a network in the clear. Runs before the
/// forwarded headers are applied, on the connection's own address.
/// </summary>
internal sealed class TransportPolicy(RequestDelegate next, StarslingServerOptions options)
{
    private readonly HashSet<IPAddress> proxies = [.. options.TrustedProxies.Select(Normalise)];

    public Task InvokeAsync(HttpContext context)
    {
        if (context.Request.IsHttps)
        {
            return next(context);
        }
        var remote = context.Connection.RemoteIpAddress;
        if (remote is null || IPAddress.IsLoopback(remote))
        {
            return next(context);
        }
        if (proxies.Contains(Normalise(remote)))
        {
            var proto = context.Request.Headers["X-Forwarded-Proto"].ToString();
            var path = context.Request.Path;
            if (string.Equals(proto, "https", StringComparison.OrdinalIgnoreCase)
                || path == ApiPaths.Health || path == ApiPaths.Ready || path == ApiPaths.Metrics)
            {
                return next(context);
            }
        }
        return Envelope.Error(context, StatusCodes.Status403Forbidden, "HTTPS is required.");
    }

    private static IPAddress Normalise(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
