using Starsling.Core;
using System.Net;
using Starsling.Core.Scenes;

namespace Starsling.Services.CrossPromotion;

/// <summary>
/// The plain HTTP GETs of cross promotion (the availability request, the click report and the pictures): no token,
/// no envelope, no retries. Only https addresses, or http to a loopback host, are fetched; answers are read up to
/// a size limit. Requests run off the main loop; callers hand their completions to it.
/// </summary>
public static class PromotionHttp
{
    /// <summary>Seconds before a request is given up.</summary>
    public const int TimeoutSeconds = 10;

    private static readonly object Gate = new();

    // One client for the process, as the HTTP stack wants (it pools connections and keeps no state of a scene).
    private static HttpClient? shared;

    /// <summary>
    /// The client the active scene uses: the process's, unless a test gave its scene one over its own handler.
    /// Read it on the scene's thread and hand it to the worker that sends.
    /// </summary>
    public static HttpClient Client
    {
        get
        {
            if (SceneState<Own>.Current.Client is { } own)
            {
                return own;
            }

            lock (Gate)
            {
                return shared ??= new HttpClient { Timeout = TimeSpan.FromSeconds(TimeoutSeconds) };
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SceneState<Own>.Current.Client = value;
        }
    }

    /// <summary>True for an absolute https address, or an http address whose host is a loopback one.</summary>
    public static bool IsAllowed(string? address, out Uri uri)
    {
        uri = null!;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme == Uri.UriSchemeHttps)
        {
            uri = parsed;
            return true;
        }

        if (parsed.Scheme == Uri.UriSchemeHttp && (parsed.IsLoopback || IsLoopbackAddress(parsed.Host)))
        {
            uri = parsed;
            return true;
        }

        return false;
    }

    /// <summary>
    /// GETs <paramref name="uri"/>; the status and at most <paramref name="maxBytes"/> bytes of the body. A longer
    /// body gives <see cref="FetchResult.TooLarge"/>; no answer at all gives status 0. Never throws.
    /// </summary>
    public static async Task<FetchResult> GetAsync(HttpClient client, Uri uri, int maxBytes, CancellationToken cancel = default)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
            {
                return new FetchResult(status, Array.Empty<byte>(), TooLarge: true);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (buffer.Length + n > maxBytes)
                {
                    return new FetchResult(status, Array.Empty<byte>(), TooLarge: true);
                }

                buffer.Write(chunk, 0, n);
            }

            return new FetchResult(status, buffer.ToArray(), TooLarge: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong on the way (no network, time-out, a refused or broken answer) counts as no answer,
            // so every caller's completion still runs.
            return new FetchResult(0, Array.Empty<byte>(), TooLarge: false);
        }
    }

    private static bool IsLoopbackAddress(string host) =>
        IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>A scene's own client (a test's).</summary>
    private sealed class Own
    {
        public HttpClient? Client;
    }
}
