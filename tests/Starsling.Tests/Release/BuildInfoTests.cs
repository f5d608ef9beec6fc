/*
 * Pins down how BuildInfo takes apart, validates and composes the strings that identify a build. A
 * build name has the form version+revision/runtime, with the revision optional. The first two
 * tests feed fixed strings to the splitter and the validator; the last one checks that the running
 * build's own values agree with the shared props file and with each other.
 */
using Starsling.Protocol;

namespace Starsling.Tests.Release;

/// <summary>The build's version and build name: what --version, the settings, crash reports and the server see.</summary>
public sealed class BuildInfoTests
{
    /// <summary>
    /// The text is cut at the plus sign and the revision is shortened to at most seven characters,
    /// so a full commit hash becomes 9712e79 while abc stays whole. A missing or empty revision
    /// gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", "")]
    [InlineData("1.0.0+9712e790f647cafbc35528bcb6e1e137f4861feb", "1.0.0", "9712e79")]
    [InlineData("2.1.0-beta.2+abc", "2.1.0-beta.2", "abc")]
    [InlineData("1.0.0+", "1.0.0", "")]
    public void The_informational_version_splits_into_version_and_short_revision(string informational, string version, string revision)
    {
        Assert.Equal((version, revision), BuildInfo.SplitVersion(informational));
    }

    /// <summary>
    /// Both sides of a single slash must be present. Spaces, parentheses and line breaks are
    /// refused, which matters because a recording writes the name into one header line.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+9712e79/linux-x64", true)]
    [InlineData("1.0.0/win-x64", true)]
    [InlineData("2.1.0-beta.2+abc/osx-arm64", true)]
    [InlineData("1.0.0", false)]
    [InlineData("/linux-x64", false)]
    [InlineData("1.0.0/", false)]
    [InlineData("1.0.0/linux/x64", false)]
    [InlineData("1.0.0 (x)/linux-x64", false)]
    [InlineData("1.0.0/linux-x64\r\nX-Evil: 1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_well_formed_build_names_are_taken_from_a_request(string? text, bool wellFormed)
    {
        Assert.Equal(wellFormed, BuildInfo.IsWellFormed(text));
    }

    [Fact]
    public void The_running_build_names_its_version_from_the_shared_props_and_its_runtime()
    {
        var props = File.ReadAllText(Path.Combine(Starsling.Testing.RepositoryRoot.Find(), "Directory.Build.props"));
        // Reading the expected version from the props file means a version bump needs no edit
        // here. If the element is missing, the group is empty and the comparison below fails.
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Equal(version, BuildInfo.Version);
        Assert.True(BuildInfo.IsWellFormed(BuildInfo.BuildName), BuildInfo.BuildName);
        Assert.EndsWith("/" + BuildInfo.RuntimeId, BuildInfo.BuildName);
        Assert.Equal(BuildInfo.Compose(BuildInfo.Version, BuildInfo.Revision, BuildInfo.RuntimeId), BuildInfo.BuildName);
        Assert.StartsWith("Starsling " + version + " (", BuildInfo.DisplayLine);
        Assert.Contains(BuildInfo.RuntimeId, BuildInfo.DisplayLine);
    }
}
