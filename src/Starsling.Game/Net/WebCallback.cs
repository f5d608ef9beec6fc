namespace Starsling.Net;

/// <summary>
/// The completion of one server request, called once on the main loop after the request's last attempt. On
/// success <paramref name="responseContent"/> is the envelope's payload; on failure its error text, "unknown
/// error" or "timeout". <paramref name="responseHeader"/> holds each response header with its first value.
/// </summary>
public delegate void WebCallback(int statusCode, string? responseContent, IReadOnlyDictionary<string, string> responseHeader);
