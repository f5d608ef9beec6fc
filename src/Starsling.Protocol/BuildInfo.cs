using System.Reflection;
using System.Runtime.InteropServices;

namespace Starsling.Protocol;

/// <summary>
/// Which build of Starsling is running. The version comes from Directory.Build.props (every project of the
/// checkout shares it), the source revision from the commit it was built from; the runtime id is the platform the
/// process runs on ("linux-x64", "win-x64", "osx-arm64").
/// </summary>
public static class BuildInfo
{
    /// <summary>The product name shown beside the version.</summary>
    public const string ProductName = "Starsling";

    /// <summary>The release version, "1.2.3" (pre-release suffix included when there is one).</summary>
    public static string Version { get; } = SplitVersion(Informational()).Version;

    /// <summary>The commit the build was made from, shortened to 7 characters; empty when unknown.</summary>
    public static string Revision { get; } = SplitVersion(Informational()).Revision;

    /// <summary>The runtime id of the running process.</summary>
    public static string RuntimeId { get; } = RuntimeInformation.RuntimeIdentifier;

    /// <summary>
    /// One token naming this build, "1.2.3+abcdef0/linux-x64": the version, the revision when known, and the
    /// runtime id. The game sends it to its server in <see cref="ProtocolHeaders.ClientBuild"/>, so that the
    /// server can tell which build wrote what it receives (replays are only comparable within one build).
    /// </summary>
    public static string BuildName { get; } = Compose(Version, Revision, RuntimeId);

    /// <summary>The line "--version" prints and the settings show: "Starsling 1.2.3 (abcdef0, linux-x64)".</summary>
    public static string DisplayLine { get; } = Describe(ProductName);

    /// <summary>"<paramref name="product"/> 1.2.3 (abcdef0, linux-x64)", the revision left out when unknown.</summary>
    public static string Describe(string product) => Revision.Length > 0
        ? $"{product} {Version} ({Revision}, {RuntimeId})"
        : $"{product} {Version} ({RuntimeId})";

    /// <summary>Builds the build name from its parts (see <see cref="BuildName"/>).</summary>
    public static string Compose(string version, string revision, string runtimeId) =>
        (revision.Length > 0 ? version + "+" + revision : version) + "/" + runtimeId;

    /// <summary>
    /// Splits an informational version "1.2.3+0123456789abcdef…" into the version and the revision shortened to
    /// 7 characters; a version without "+" has no revision.
    /// </summary>
    public static (string Version, string Revision) SplitVersion(string informational)
    {
        ArgumentNullException.ThrowIfNull(informational);
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, string.Empty);
        }

        var revision = informational[(plus + 1)..];
        return (informational[..plus], revision.Length > 7 ? revision[..7] : revision);
    }

    /// <summary>
    /// True when <paramref name="text"/> has the shape of a build name: at most 100 characters of letters, digits
    /// and ".+-/_", with one "/" before the runtime id. The server accepts anything else as unknown.
    /// </summary>
    public static bool IsWellFormed(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 100)
        {
            return false;
        }

        var slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || slash == text.Length - 1 || text.IndexOf('/', slash + 1) >= 0)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '+' or '-' or '/' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    private static string Informational() =>
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
