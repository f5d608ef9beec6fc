using System.Net;

namespace Starsling.Server.Hosting;

/// <summary>
/// Plain HTTP only on loopback; every other address must be HTTPS, unless trusted proxies terminate TLS in front
/// of the server (then <see cref="TransportPolicy"/> accepts plain HTTP only from them).
/// </summary>
internal static class AddressPolicy
{
    /// <summary>Throws when an address would serve plain HTTP beyond this machine without trusted proxies.</summary>
    public static void Check(IEnumerable<string> urls, bool behindTrustedProxies = false)
    {
        foreach (var url in urls)
        {
            var normalised = url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(normalised, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new InvalidOperationException($"Not an http or https address: {url}");
            }
            if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri.Host) && !behindTrustedProxies)
            {
                throw new InvalidOperationException($"Plain HTTP is served only on loopback or behind trusted proxies; use https for {url}");
            }
        }
    }

    private static bool IsLoopback(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }
}
