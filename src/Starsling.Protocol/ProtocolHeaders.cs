namespace Starsling.Protocol;

/// <summary>Request headers of the protocol besides "Content-Type" and "Authorization".</summary>
public static class ProtocolHeaders
{
    /// <summary>
    /// The credential that proves a token request: the device secret of a guest identity, or the refresh
    /// credential of an account. Sent only with token requests and sign-out; never logged.
    /// </summary>
    public const string Credential = "X-Starsling-Credential";

    /// <summary>
    /// On a sign-out instead of <see cref="Credential"/>: the lower-case hexadecimal SHA-256 of the credential's UTF-8
    /// bytes. A game that signed out while the server could not be reached keeps only this (it revokes the
    /// credential but proves nothing else) and sends it once the server answers again.
    /// </summary>
    public const string CredentialHash = "X-Starsling-Credential-Hash";

    /// <summary>
    /// The game's build name (<see cref="BuildInfo.BuildName"/>), sent with every request. The server keeps it
    /// with the request when it is well formed and treats the build as unknown otherwise; it refuses nothing for it.
    /// </summary>
    public const string ClientBuild = "X-Starsling-Build";
}
