/*
 * Feeds argument lists to the command line parser and checks the options or the error message that
 * come out. One call fills two results, the host's options (window, data folder, sound, help) and
 * the game's (seed, log level, server, recording), and returns false with a single message when
 * the input is bad. Successful calls pass that message to the assertion, so an unexpected refusal
 * shows its reason. The help test captures the console output and compares it, together with the
 * readme, against one list of option names.
 */
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Desktop.Startup;

namespace Starsling.Tests.Desktop;

/// <summary>
/// Shares the console collection because the help test replaces Console.Out, which other tests in
/// the process would see.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class LaunchOptionsTests
{
    [Fact]
    public void Reads_every_option_in_both_forms()
    {
        // Values may follow as the next argument or after an equals sign. Upper case is accepted
        // in the log level and in the X between the window sizes.
        Assert.True(Program.TryParseCommandLine(
            new[] { "--data-dir", "/tmp/s data", "--log=WARNING", "--window", "720X1280", "--test-browser", "--no-sound" },
            out var o, out var g, out var error), error);
        Assert.Equal("/tmp/s data", o.DataDir);
        Assert.Equal(LogLevel.Warning, g.LogLevel);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.TestBrowser && o.NoSound && !o.ShowHelp);

        // A negative number is taken as the value, since it starts with one dash and not two.
        Assert.True(Program.TryParseCommandLine(new[] { "--seed", "-42", "--pattern-editor" }, out _, out var seeded, out error), error);
        Assert.Equal(-42L, seeded.Seed);
        Assert.True(seeded.PatternEditor);
        // Nine billion does not fit in 32 bits, so this fails if the seed is ever narrowed to an
        // int.
        Assert.True(Program.TryParseCommandLine(new[] { "--seed=9000000000" }, out _, out seeded, out error), error);
        Assert.Equal(9_000_000_000L, seeded.Seed);
        // Relative file paths are made absolute against the current directory during parsing, so a
        // later change of directory does not move them.
        Assert.True(Program.TryParseCommandLine(new[] { "--ui-dump", "out/ui.json", "--record=run.json" }, out _, out var dumped, out error), error);
        Assert.Equal(Path.GetFullPath("out/ui.json"), dumped.UIDumpPath);
        Assert.Equal(Path.GetFullPath("run.json"), dumped.RecordPath);
        Assert.Null(seeded.UIDumpPath);
        // A value may look like a short option: only "--" starts another option.
        Assert.True(Program.TryParseCommandLine(new[] { "--data-dir", "-h" }, out var dashed, out _, out error), error);
        Assert.Equal(Path.GetFullPath("-h"), dashed.DataDir);
        Assert.False(dashed.ShowHelp);

        Assert.True(Program.TryParseCommandLine(new[] { "--version" }, out var version, out _, out error), error);
        Assert.True(version.ShowVersion && !version.ShowHelp);
        // A switch refuses a value instead of ignoring it.
        Assert.False(Program.TryParseCommandLine(new[] { "--version=2" }, out _, out _, out error));
        Assert.Equal("--version takes no value.", error);
        foreach (var help in new[] { "--help", "-h" })
        {
            Assert.True(Program.TryParseCommandLine(new[] { help }, out var asked, out _, out error), error);
            Assert.True(asked.ShowHelp && !asked.ShowVersion);
        }

        Assert.True(Program.TryParseCommandLine(Array.Empty<string>(), out var defaults, out var gameDefaults, out _));
        // With no arguments both results equal freshly made option objects, so the defaults live
        // in those types and the parser adds none.
        Assert.Equal(new HostOptions(), defaults);
        Assert.Equal(new GameOptions(), gameDefaults);
        Assert.Equal((540, 960), (defaults.WindowWidth, defaults.WindowHeight));
        // Null records that no level was asked for, which differs from asking for any particular
        // one.
        Assert.Null(gameDefaults.LogLevel);
    }

    [Fact]
    public void The_generated_help_lists_every_option_the_readme_names()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            // Help goes straight to the console, so the writer is swapped for the call and put
            // back in the finally block.
            HostCommandLine.WriteHelp(GameCommandLine.Options);
        }
        finally
        {
            Console.SetOut(old);
        }

        var help = output.ToString();
        var readme = File.ReadAllText(Path.Combine(Starsling.Testing.RepositoryRoot.Find(), "README.md"));
        // This list is kept by hand: a new option is covered only once its name is added here, and
        // it must then appear in both the help and the readme.
        foreach (var option in new[] { "--data-dir", "--window", "--log", "--no-sound", "--test-browser", "--server", "--offline", "--seed", "--record", "--replay", "--ads", "--ui-dump", "--pattern-editor", "--version", "--help" })
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
            // Only the opening backtick is required, so the readme may write the option with a
            // value inside the same code span.
            Assert.Contains("`" + option, readme, StringComparison.Ordinal);
        }

        Assert.Contains("--window <WxH>", help, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plain http is accepted only for the local machine. The expected text ends in a slash even
    /// where the input has none, because Uri adds the root path.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.org", "https://play.example.org/")]
    [InlineData("http://127.0.0.1:5417", "http://127.0.0.1:5417/")]
    [InlineData("http://localhost:5417/", "http://localhost:5417/")]
    public void A_server_address_is_https_or_loopback_http(string text, string expected)
    {
        Assert.True(Program.TryParseCommandLine(new[] { "--server", text }, out _, out var o, out var error), error);
        Assert.Equal(expected, o.ServerUrl?.ToString());
        Assert.False(o.Offline);
    }

    /// <summary>
    /// A missing value and an empty one give different messages: a bare --data-dir, or one followed
    /// by another option, needs a value, while --data-dir= has a value that is not a folder path.
    /// Window sizes are refused for their form, as in 540 or 540x960x2, and for their range, as in
    /// 10x10, with the same text. Server addresses that contain a user name and password are
    /// refused even with https.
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
    [InlineData("--replay=", "--replay needs a file path.")]
    [InlineData("--log=", "--log expects notice, warning, error or exception, not ''.")]
    [InlineData("--seed 1 --seed=2", "--seed is given more than once.")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'.")]
    [InlineData("stray", "Unexpected argument 'stray'.")]
    [InlineData("--server http://203.0.113.5:5417", "--server expects an https address (or http on 127.0.0.1 / localhost), not 'http://203.0.113.5:5417'.")]
    [InlineData("--server https://user:pw@example.org", "--server expects an https address (or http on 127.0.0.1 / localhost), not 'https://user:pw@example.org'.")]
    [InlineData("--server example.org", "--server expects an https address (or http on 127.0.0.1 / localhost), not 'example.org'.")]
    [InlineData("--server https://example.org --offline", "--server and --offline cannot be given together.")]
    public void Bad_input_gives_one_clear_message(string commandLine, string message)
    {
        // Rows are split at each space, so a value in this table cannot contain one.
        Assert.False(Program.TryParseCommandLine(commandLine.Split(' '), out _, out _, out var error));
        // The whole message is compared, so any change of wording has to be made here too.
        Assert.Equal(message, error);
        Assert.Equal(2, HostCommandLine.BadArgumentsExitCode);
    }
}
