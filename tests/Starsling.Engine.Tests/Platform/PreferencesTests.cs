/*
 * Checks the preferences store against real files: defaults, round trips, clean-up of temporary
 * files and the handling of damaged ones. Each test builds a store on FilePath, changes and saves
 * it, then builds a second store on the same path, so what it asserts has come from disk and not
 * from memory. xUnit makes a new instance of the class for each test and each theory row, so each
 * gets its own folder, which Dispose removes.
 */
using Starsling.Engine.Platform;

namespace Starsling.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "starsling-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(folder, Preferences.FileName);

    public void Dispose()
    {
        // The missing-file test leaves no folder behind, and Directory.Delete throws on a path
        // that does not exist.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_with_defaults()
    {
        var prefs = new Preferences(FilePath);
        Assert.Equal(0, prefs.Count);
        Assert.False(prefs.HasKey("SOUND"));
        Assert.Equal(1, prefs.GetInt("SOUND", 1));
        Assert.Equal(-1L, prefs.GetLong("TIME", -1));
        Assert.Equal("", prefs.GetString("GUEST_KEY"));
        // With nothing changed, Save reports success without writing, so merely reading settings
        // creates no file.
        Assert.True(prefs.Save());
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Values_round_trip_through_the_file_with_their_kinds()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("COINS", -7);
        // long.MaxValue does not fit an int, so the later GetInt("BIG", 5) must give its fallback
        // 5 and not a truncated number, while the int COINS widens to a long without loss.
        prefs.SetLong("BIG", long.MaxValue);
        prefs.SetString("NAME", "별 \"quoted\"\nline");
        prefs.SetString("GONE", "x");
        prefs.SetInt("REPLACED", 1);
        // Setting a key again replaces its kind as well as its value: REPLACED ends as text, so
        // GetInt("REPLACED", 9) gives 9.
        prefs.SetString("REPLACED", "now text");
        prefs.DeleteKey("GONE");
        Assert.True(prefs.HasUnsavedChanges);
        Assert.True(prefs.Save());

        var again = new Preferences(FilePath);
        Assert.Equal(-7, again.GetInt("COINS"));
        Assert.Equal(-7L, again.GetLong("COINS"));
        Assert.Equal(long.MaxValue, again.GetLong("BIG"));
        Assert.Equal(5, again.GetInt("BIG", 5));
        Assert.Equal("별 \"quoted\"\nline", again.GetString("NAME"));
        Assert.Equal("now text", again.GetString("REPLACED"));
        Assert.Equal(9, again.GetInt("REPLACED", 9));
        Assert.False(again.HasKey("GONE"));
        // COINS, BIG, NAME and REPLACED remain; GONE was deleted before the save.
        Assert.Equal(4, again.Count);

        again.DeleteAll();
        again.Save();
        Assert.Equal(0, new Preferences(FilePath).Count);
    }

    [Fact]
    public void Saving_leaves_no_temporary_file_and_clears_leftovers_of_an_interrupted_write()
    {
        Directory.CreateDirectory(folder);
        var leftover = FilePath + AtomicFile.TempMarker + "deadbeef";
        File.WriteAllText(leftover, "{\"version\":1,\"val");
        var prefs = new Preferences(FilePath);
        // Building the store is enough to remove the leftover; no save has happened yet.
        Assert.False(File.Exists(leftover));

        for (var i = 0; i < 3; i++)
        {
            prefs.SetInt("N", i);
            Assert.True(prefs.Save());
        }

        // Listing the whole folder catches a stray temporary file under whatever name, after three
        // saves over the same target.
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(2, new Preferences(FilePath).GetInt("N"));
    }

    /// <summary>
    /// Each row is one way a file can be unreadable: cut short, wrong shape, wrong or unknown kind,
    /// two kinds for one value, a number too big for an int, no values, an empty file, or a lone
    /// surrogate that is not valid text.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "{\"version\":1,\"values\":{\"A\":{\"int\":",
        "not json at all",
        "[1,2,3]",
        "{\"version\":1,\"values\":{\"A\":{\"int\":\"seven\"}}}",
        "{\"version\":1,\"values\":{\"A\":{\"int\":1,\"text\":\"x\"}}}",
        "{\"version\":1,\"values\":{\"A\":{\"colour\":1}}}",
        "{\"version\":1,\"values\":{\"A\":{\"int\":99999999999}}}",
        "{\"version\":1}",
        "",
        // Repeated names, at every level: a store cannot say which value is meant.
        "{\"version\":1,\"values\":{\"A\":{\"int\":1},\"A\":{\"int\":2}}}",
        "{\"version\":1,\"values\":{\"A\":{\"int\":1,\"int\":2}}}",
        "{\"version\":1,\"values\":{},\"values\":{\"A\":{\"int\":1}}}",
        "{\"version\":1,\"version\":1,\"values\":{}}",
        "{\"version\":1,\"note\":{\"x\":[{\"y\":1,\"y\":2}]},\"values\":{}}",
        "{\"version\":1,\"values\":{\"A\":{\"text\":\"\\ud800\"}}}",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_a_timestamp_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);
        // The frozen clock makes the file name predictable, and sharing it between both stores
        // forces the name clash checked below.
        var time = new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        var prefs = new Preferences(FilePath, time);

        Assert.Equal(0, prefs.Count);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(FilePath + ".damaged-20250304-050607", prefs.SetAsidePath);
        // The damaged content must survive unchanged under the new name, so nothing the player had
        // is lost.
        Assert.Equal(content, File.ReadAllText(prefs.SetAsidePath!));

        // A second damaged file in the same second gets its own name.
        File.WriteAllText(FilePath, content);
        var second = new Preferences(FilePath, time);
        Assert.Equal(FilePath + ".damaged-20250304-050607-2", second.SetAsidePath);

        // A store that started from a damaged file must still be able to save to the normal path.
        second.SetInt("A", 3);
        Assert.True(second.Save());
        Assert.Equal(3, new Preferences(FilePath).GetInt("A"));
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
