namespace Starsling.Net;

/// <summary>One queued request: its body (or none) and the operation that builds and sends it.</summary>
public sealed class ClientRequestContext
{
    public ClientRequestContext(object? content, Action action)
    {
        Content = content;
        Action = action ?? throw new ArgumentNullException(nameof(action));
    }

    /// <summary>The request body as an object (written as JSON when sent), or null for none.</summary>
    public object? Content { get; }

    /// <summary>Builds the HTTP request from the path, method and body and sends it; run again for a retry.</summary>
    public Action Action { get; }
}
