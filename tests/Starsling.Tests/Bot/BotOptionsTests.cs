/*
 * Calls BotOptions.Parse on argument arrays and compares the resulting values, or the exact text
 * of the exception for a bad line. No bot is started.
 */
using Starsling.Bot;

namespace Starsling.Tests.Bot;

/// <summary>The bot's command line: its values, its defaults and its one-line refusals.</summary>
public sealed class BotOptionsTests
{
    [Fact]
    public void Reads_values_keeps_defaults_and_counts_the_last_of_a_repeated_option()
    {
        var defaults = BotOptions.Parse([]);
        Assert.Equal((20, 1L, 0, 0.8, 80, 20, false, false), (defaults.Runs, defaults.Seed, defaults.Boosters, defaults.Share, defaults.Attempts, defaults.Round, defaults.Validate, defaults.Help));
        Assert.Null(defaults.Profile);

        // Values are given both as a separate argument and after an equals sign, here with a
        // negative seed. The runs option comes twice, 5 and then 6, and the later one counts.
        var o = BotOptions.Parse(["--runs", "5", "--seed=-7", "--boosters", "20", "--validate", "--share", "0.5", "--attempts", "3", "--round", "2", "--markdown", "out.md", "--runs", "6", "--verbose", "--profile", "novice"]);
        Assert.Equal((6, -7L, 20, 0.5, 3, 2, true, true), (o.Runs, o.Seed, o.Boosters, o.Share, o.Attempts, o.Round, o.Validate, o.Verbose));
        Assert.Equal(PilotProfile.Novice, o.Profile);
        // A relative path comes back as a full one, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("out.md"), o.MarkdownPath);
        Assert.True(BotOptions.Parse(["-h"]).Help);
    }

    [Theory]
    [InlineData("--runs 0", "--runs expects a whole number of at least 1, not '0'.")]
    [InlineData("--boosters 21", "--boosters goes up to 20.")]
    [InlineData("--boosters -1", "--boosters expects a whole number of at least 0, not '-1'.")]
    [InlineData("--share 1.5", "--share expects a number from 0 to 1, not '1.5'.")]
    [InlineData("--seed x", "--seed expects a whole number, not 'x'.")]
    [InlineData("--replay", "--replay needs a value.")]
    [InlineData("--verbose=1", "--verbose takes no value.")]
    [InlineData("--fast", "Unknown option '--fast'.")]
    [InlineData("--profile expert", "--profile expects practised or novice, not 'expert'.")]
    [InlineData("--round 0", "--round expects a whole number of at least 1, not '0'.")]
    public void A_bad_command_line_is_one_line_naming_it(string commandLine, string message)
    {
        // Splitting on spaces means a row cannot hold an argument that contains one. Assert.Throws
        // accepts ArgumentException itself and not a derived type, and the message must match in
        // full, so a parameter name appended to it would fail the row.
        var e = Assert.Throws<ArgumentException>(() => BotOptions.Parse(commandLine.Split(' ')));
        Assert.Equal(message, e.Message);
    }
}
