/*
 * Checks how LaunchOptions.TryParse turns command-line arguments into options or into a single
 * error message. Successful parses are compared field by field, and the parser's message is passed
 * to the assertion so that an unexpected refusal explains itself. Failures are compared by their
 * full text, so rewording a message in the parser means changing its row here.
 */
namespace Starsling.Engine.Tests.Platform;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Reads_every_option_in_both_forms()
    {
        // Mixes a separate value with the "=" form. The path keeps its space, and the log level
        // and the X in the window size are accepted in either case.
        Assert.True(LaunchOptions.TryParse(
            new[] { "--data-dir", "/tmp/s data", "--log=WARNING", "--window", "720X1280", "--test-browser", "--no-sound" },
            out var o, out var error), error);
        Assert.Equal("/tmp/s data", o.DataDir);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.TestBrowser && o.NoSound && !o.ShowHelp);

        // A value may begin with one dash, so -42 is a seed; an argument beginning with two dashes
        // is not taken as one.
        Assert.True(LaunchOptions.TryParse(new[] { "--seed", "-42", "--pattern-editor" }, out var seeded, out error), error);
        Assert.Equal(-42L, seeded.Seed);
        Assert.True(seeded.PatternEditor);
        // Nine billion does not fit in 32 bits, so the seed has to be parsed as a long.
        Assert.True(LaunchOptions.TryParse(new[] { "--seed=9000000000" }, out seeded, out error), error);
        Assert.Equal(9_000_000_000L, seeded.Seed);
        Assert.True(LaunchOptions.TryParse(new[] { "--ui-dump", "out/ui.json" }, out var dumped, out error), error);
        // A relative path is made absolute against the current directory.
        Assert.Equal(Path.GetFullPath("out/ui.json"), dumped.UIDumpPath);
        Assert.Null(seeded.UIDumpPath);

        Assert.True(LaunchOptions.TryParse(new[] { "--version" }, out var version, out error), error);
        Assert.True(version.ShowVersion && !version.ShowHelp);
        Assert.False(LaunchOptions.TryParse(new[] { "--version=2" }, out _, out error));
        Assert.Equal("--version takes no value.", error);

        Assert.True(LaunchOptions.TryParse(Array.Empty<string>(), out var defaults, out _));
        // Relies on options comparing by value: an empty command line must equal a freshly
        // constructed instance.
        Assert.Equal(new LaunchOptions(), defaults);
        Assert.Equal((540, 960), (defaults.WindowWidth, defaults.WindowHeight));
        Assert.Null(defaults.LogLevel);
    }

    /// <summary>
    /// Plain http passes here only for loopback hosts. An address without a path gains a final
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.org", "https://play.example.org/")]
    [InlineData("http://127.0.0.1:5417", "http://127.0.0.1:5417/")]
    [InlineData("http://localhost:5417/", "http://localhost:5417/")]
    public void A_server_address_is_https_or_loopback_http(string text, string expected)
    {
        Assert.True(LaunchOptions.TryParse(new[] { "--server", text }, out var o, out var error), error);
        Assert.Equal(expected, o.ServerUrl?.ToString());
        Assert.False(o.Offline);
    }

    /// <summary>
    /// A missing value and an empty one after "=" give different messages. An option following
    /// --data-dir is not swallowed as its value, and an https address carrying a user name and
    /// password is refused.
    /// </summary>
    [Theory]
    [InlineData("--log", "--log needs a value.")]
    [InlineData("--log verbose", "--log expects notice, warning, error or exception, not 'verbose'.")]
    [InlineData("--data-dir", "--data-dir needs a value.")]
    [InlineData("--data-dir --no-sound", "--data-dir needs a value.")]
    [InlineData("--data-dir=", "--data-dir needs a folder path.")]
    [InlineData("--window 540", "--window expects WIDTHxHEIGHT in pixels (64 to 16384 each), not '540'.")]
    [InlineData("--window 10x10", "--window expects WIDTHxHEIGHT in pixels (64 to 16384 each), not '10x10'.")]
    [InlineData("--window -540x960", "--window expects WIDTHxHEIGHT in pixels (64 to 16384 each), not '-540x960'.")]
    [InlineData("--window 540x960x2", "--window expects WIDTHxHEIGHT in pixels (64 to 16384 each), not '540x960x2'.")]
    [InlineData("--no-sound=yes", "--no-sound takes no value.")]
    [InlineData("--no-sound --no-sound", "--no-sound is given more than once.")]
    [InlineData("--seed", "--seed needs a value.")]
    [InlineData("--seed 1.5", "--seed expects a whole number, not '1.5'.")]
    [InlineData("--seed --offline", "--seed needs a value.")]
    [InlineData("--ui-dump", "--ui-dump needs a value.")]
    [InlineData("--ui-dump=", "--ui-dump needs a file path.")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'.")]
    [InlineData("stray", "Unexpected argument 'stray'.")]
    [InlineData("--server http://203.0.113.5:5417", "--server expects an https address (or http on 127.0.0.1 / localhost), not 'http://203.0.113.5:5417'.")]
    [InlineData("--server https://user:pw@example.org", "--server expects an https address (or http on 127.0.0.1 / localhost), not 'https://user:pw@example.org'.")]
    [InlineData("--server example.org", "--server expects an https address (or http on 127.0.0.1 / localhost), not 'example.org'.")]
    [InlineData("--server https://example.org --offline", "--server and --offline cannot be given together.")]
    public void Bad_input_gives_one_clear_message(string commandLine, string message)
    {
        // Splitting at spaces turns "--log verbose" into two arguments, so a row cannot express an
        // argument that contains a space.
        Assert.False(LaunchOptions.TryParse(commandLine.Split(' '), out _, out var error));
        Assert.Equal(message, error);
        Assert.Equal(2, LaunchOptions.BadArgumentsExitCode);
    }
}
