namespace Starsling.Server.Hosting;

/// <summary>An answer other than success, raised by a handler and written as the envelope by <see cref="ErrorHandling"/>.</summary>
internal sealed class ApiException(int status, string message) : Exception(message)
{
    /// <summary>The HTTP status of the answer.</summary>
    public int Status { get; } = status;
}
