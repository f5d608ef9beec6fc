/*
 * Checks that the --ads launch option, written as two words or with an equals sign, reaches
 * AdsManager as the right mode, and that an unknown or empty value is refused with an error naming
 * the option.
 */
using Starsling.Engine;
using Starsling.Services;
using Starsling.Services.Ads;
using Starsling.Tests.Net;

namespace Starsling.Tests.Services;

[Collection(ServicesCollection.Name)]
public sealed class AdsLaunchOptionTests
{
    [Theory]
    [InlineData(new[] { "--ads", "none" }, AdsMode.None)]
    [InlineData(new[] { "--ads=INSTANT" }, AdsMode.Instant)]
    [InlineData(new string[0], AdsMode.Normal)]
    public void The_ads_option_picks_the_videos_mode(string[] args, AdsMode expected)
    {
        Assert.True(Program.TryParseCommandLine(args, out _, out var options, out var error), error);
        try
        {
            AdsManager.UseLaunchOption(options.Ads);
            Assert.Equal(expected, AdsManager.Mode);
        }
        finally
        {
            // Mode is static, so it is put back even after a failed assertion; later tests would
            // inherit it otherwise.
            AdsManager.Mode = AdsMode.Normal;
        }
    }

    [Theory]
    [InlineData("sometimes")]
    [InlineData("")]
    public void Another_ads_value_is_refused_by_name(string value)
    {
        Assert.False(Program.TryParseCommandLine(new[] { "--ads=" + value }, out _, out _, out var error));
        Assert.Contains("--ads", error, StringComparison.Ordinal);
    }
}
