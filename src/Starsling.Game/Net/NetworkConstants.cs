using Starsling.Protocol;

namespace Starsling.Net;

/// <summary>The game server's address and the project number of every API path.</summary>
public static partial class NetworkConstants
{
    /// <summary>The project's four-character number: first variable segment of every API path.</summary>
    public const string ProjectNumber = ProjectInfo.ProjectNumber;

    /// <summary>
    /// The game server's base address without a trailing slash, or an empty text while none is known (offline,
    /// or the built-in server has not answered yet). Set through <see cref="ServerEndpoint"/>.
    /// </summary>
    public static string ServerAddress => ServerEndpoint.Current is { } address ? ServerEndpoint.ToBaseText(address) : string.Empty;
}
