/*
 * Runs the desktop host with data folders it cannot use and checks how it gives up. Each case gets
 * its own temporary folder, made in the constructor and removed in Dispose, with a plain file
 * inside to get in the way. Standard error is captured during the run, so the test can count the
 * lines written as well as read the exit code.
 */
using Starsling.Engine.Desktop;

namespace Starsling.Tests.Desktop;

/// <summary>A data folder the game cannot use stops it before the window opens, with one line and exit code 2.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class DataFolderStartTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "starsling-datadir-" + Guid.NewGuid().ToString("N"));

    public DataFolderStartTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The first two paths are relative to the test's folder: one is the plain file itself, the
    /// other would need that file to be a directory. The third is rooted and used as it stands.
    /// </summary>
    public static TheoryData<string, string> BadFolders => new()
    {
        { "file", "is a file, not a folder" },
        { "file/below", "cannot be made or written" },
        { "/proc/starsling-test", "cannot be made or written" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void An_unusable_data_folder_gives_one_line_and_exit_code_two(string dataDir, string reason)
    {
        File.WriteAllText(Path.Combine(folder, "file"), "not a folder");
        var path = Path.IsPathRooted(dataDir) ? dataDir : Path.Combine(folder, dataDir);
        var started = false;
        var error = new StringWriter();
        var old = Console.Error;
        // The error writer belongs to the whole process, so the finally block puts the old one
        // back even when Run throws.
        Console.SetError(error);
        int code;
        try
        {
            // The callback only records that it was called; it must not be, because the folder is
            // checked first.
            code = DesktopHost.Run(["--data-dir", path], _ => started = true);
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.Equal(2, code);
        Assert.False(started);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("Starsling: the data folder " + Path.GetFullPath(path), line);
        Assert.Contains(reason, line);
        // An unusable folder is reported as a user's mistake, not a crash, so no report folder may
        // appear.
        Assert.Empty(Directory.GetDirectories(folder, "CrashReports", SearchOption.AllDirectories));
    }
}

/// <summary>Tests that swap the console writers run alone: the console is the process's.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time. Test classes that
    /// swap a console writer join the collection by this name.
    /// </summary>
    public const string Name = "Console output";
}
