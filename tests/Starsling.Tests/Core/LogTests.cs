/*
 * Covers Log's level filter, message formatting, file output, per-thread capture and level-name
 * parsing. Log keeps its configuration in static state, so the class belongs to a collection that
 * runs alone. The file tests configure, write, disable and only then read the file back.
 */
using Starsling.Core;
using Starsling.Engine;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Core;

[Collection(LogFileCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "starsling-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Closing the log comes before the delete, since Windows refuses to remove a folder that
        // holds an open file.
        Log.Disable();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Writes_levels_at_or_above_the_minimum_with_expanded_text()
    {
        // Neither the folder nor "sub" exists yet, so the log has to create the missing
        // directories itself.
        var path = Path.Combine(folder, "sub", Log.DefaultFileName);
        Log.Configure(LogLevel.Warning, path);

        Log.Notice("hidden {0}", 1);
        Log.Warning("warned {0} of {1}", 2, "three");
        // Without arguments the text is not formatted, so the placeholder must reach the file as
        // it stands.
        Log.Error("plain {0}");
        Log.Exception("boom {0:D2}", 7);
        Log.InternalLogger.Log("also hidden");
        Log.InternalLogger.LogError("direct");
        Log.Disable();
        Log.Error("after close");

        var lines = File.ReadAllLines(path);
        Assert.Collection(
            lines,
            l => Assert.EndsWith(" WARNING warned 2 of three", l),
            l => Assert.EndsWith(" ERROR plain {0}", l),
            l => Assert.EndsWith(" EXCEPTION boom 07", l),
            l => Assert.EndsWith(" ERROR direct", l));
    }

    [Fact]
    public void Silent_by_default_but_formatting_still_happens_and_never_throws()
    {
        var lines = new List<(LogLevel, string)>();
        using (Log.CaptureOnThisThread(lines))
        {
            Assert.False(Log.IsEnabled(LogLevel.Exception));
            Log.Notice("{0}+{1}", 1, 2);
            // A format string that cannot be expanded falls back to the raw text followed by its
            // arguments in brackets, giving "broken {0 [5]".
            Log.Warning("broken {0", 5);
            Log.Error("missing {3}", "a");
        }

        Assert.Equal(
            new[] { (LogLevel.Notice, "1+2"), (LogLevel.Warning, "broken {0 [5]"), (LogLevel.Error, "missing {3} [a]") },
            lines);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void The_development_log_goes_to_the_data_folder()
    {
        Application.SetDataPath(folder);
        try
        {
            var path = Log.ConfigureInDataFolder(LogLevel.Notice);
            Log.Notice("hello {0}", "file");
            Log.Disable();
            Assert.Equal(Path.Combine(folder, Log.DefaultFileName), path);
            Assert.EndsWith(" NOTICE hello file", Assert.Single(File.ReadAllLines(path)));
        }
        finally
        {
            // The data path is process-wide, so it is reset even when an assertion fails.
            Application.ResetPlatformForTests();
        }
    }

    /// <summary>
    /// Names match in any letter case and with surrounding spaces. Numbers and comma lists, which
    /// Enum.TryParse would accept, are refused, and a refused text yields Notice as the out value.
    /// </summary>
    [Theory]
    [InlineData("notice", true, LogLevel.Notice)]
    [InlineData(" Warning ", true, LogLevel.Warning)]
    [InlineData("ERROR", true, LogLevel.Error)]
    [InlineData("exception", true, LogLevel.Exception)]
    [InlineData("1", false, LogLevel.Notice)]
    [InlineData("notice,error", false, LogLevel.Notice)]
    [InlineData("", false, LogLevel.Notice)]
    [InlineData(null, false, LogLevel.Notice)]
    public void Parses_level_names(string? text, bool ok, LogLevel expected)
    {
        Assert.Equal(ok, Log.TryParseLevel(text, out var level));
        Assert.Equal(expected, level);
    }
}

/// <summary>Tests that open the development log run alone: the log file is the process's, every scene writes to it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    public const string Name = "Development log file";
}
