/*
 * Tests Preferences, a store of typed values in a JSON file, mostly by saving through one instance
 * and opening another on the same path, since the constructor does the loading. Loading ends as
 * Read, RestoredFromBackup or Reset, and a damaged file is moved aside under a timestamped name.
 * Two further tests cover Unix permissions of the files and the data folder; OwnerOnly keeps a
 * static list of the paths it narrowed, so they clear it first. Each test works in its own
 * temporary folder.
 */
using Starsling.Engine.Platform;

namespace Starsling.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "starsling-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder does not exist at first, so in tests that do not make it, saving has to.
    /// </summary>
    private string FilePath => Path.Combine(folder, Preferences.FileName);

    public void Dispose()
    {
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
        // With nothing changed, Save succeeds without writing, so merely opening a store leaves no
        // file.
        Assert.True(prefs.Save());
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Values_round_trip_through_the_file_with_their_kinds()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("COINS", -7);
        prefs.SetLong("BIG", long.MaxValue);
        prefs.SetString("NAME", "별 \"quoted\"\nline");
        prefs.SetString("GONE", "x");
        prefs.SetInt("REPLACED", 1);
        // Setting another kind replaces the old entry, so reading REPLACED as an int later gives
        // the fallback 9.
        prefs.SetString("REPLACED", "now text");
        prefs.DeleteKey("GONE");
        Assert.True(prefs.HasUnsavedChanges);
        Assert.True(prefs.Save());

        var again = new Preferences(FilePath);
        Assert.Equal(-7, again.GetInt("COINS"));
        Assert.Equal(-7L, again.GetLong("COINS"));
        Assert.Equal(long.MaxValue, again.GetLong("BIG"));
        // A small int can be read as a long, but long.MaxValue does not fit an int, so the
        // fallback 5 comes back instead of a cut-off number.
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
        // Named the way an atomic write names its temporary file, with half-written JSON inside.
        var leftover = FilePath + AtomicFile.TempMarker + "deadbeef";
        File.WriteAllText(leftover, "{\"version\":1,\"val");
        var prefs = new Preferences(FilePath);
        // Checked before any save, so it is opening the store that clears the leftover.
        Assert.False(File.Exists(leftover));

        for (var i = 0; i < 3; i++)
        {
            prefs.SetInt("N", i);
            Assert.True(prefs.Save());
        }

        // GetFiles promises no order, hence the sort. Three saves leave one file and one backup,
        // not a backup for each save.
        Assert.Equal(new[] { Preferences.FileName, Preferences.FileName + Preferences.BackupSuffix },
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(2, new Preferences(FilePath).GetInt("N"));
    }

    /// <summary>
    /// Besides broken JSON, the rows hold well-formed JSON that breaks the store's format: a wrong
    /// root, a wrong value type, two kinds in one entry, an unknown kind, an int beyond 32 bits and
    /// missing values. The last row escapes half of a surrogate pair, which is not valid text.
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
        // A fixed clock makes the name predictable: 2025-03-04 05:06:07 UTC becomes
        // 20250304-050607.
        var time = new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        var prefs = new Preferences(FilePath, time);

        Assert.Equal(0, prefs.Count);
        // No save has happened yet, so there is no backup to restore and the outcome is Reset.
        Assert.Equal(Preferences.LoadOutcome.Reset, prefs.Outcome);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(FilePath + ".damaged-20250304-050607", prefs.SetAsidePath);
        // The file is moved with its content untouched, so a user's damaged data can still be
        // examined.
        Assert.Equal(content, File.ReadAllText(prefs.SetAsidePath!));

        // A second damaged file in the same second gets its own name.
        File.WriteAllText(FilePath, content);
        var second = new Preferences(FilePath, time);
        Assert.Equal(FilePath + ".damaged-20250304-050607-2", second.SetAsidePath);

        // A store that was reset can be used and saved as usual.
        second.SetInt("A", 3);
        Assert.True(second.Save());
        Assert.Equal(3, new Preferences(FilePath).GetInt("A"));
    }

    /// <summary>
    /// Null deletes the file instead of overwriting it; the empty string leaves a file of zero
    /// length.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"A\":{\"int\":")]
    [InlineData("")]
    [InlineData(null)]
    public void A_damaged_or_missing_file_comes_back_from_the_copy_of_its_last_save(string? damage)
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("SOUND", 0);
        prefs.SetString("GUEST_KEY", "g1");
        Assert.True(prefs.Save());
        // The second save tells a current backup from one that lags behind: restoring must give 1,
        // where a copy of the earlier save would give 0.
        prefs.SetInt("SOUND", 1);
        Assert.True(prefs.Save());
        Assert.Equal(Preferences.LoadOutcome.Read, new Preferences(FilePath).Outcome);

        if (damage is null)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.WriteAllText(FilePath, damage);
        }

        var again = new Preferences(FilePath);
        Assert.Equal(Preferences.LoadOutcome.RestoredFromBackup, again.Outcome);
        Assert.Equal(1, again.GetInt("SOUND"));
        Assert.Equal("g1", again.GetString("GUEST_KEY"));
        // For a deleted file both sides are false, as there was nothing to set aside. Otherwise
        // the file set aside must hold exactly the damaged text.
        Assert.Equal(damage is not null, again.SetAsidePath is not null && File.ReadAllText(again.SetAsidePath) == damage);

        // The restored values are written back as the file; with both damaged the store starts empty.
        Assert.True(again.Save());
        Assert.Equal(Preferences.LoadOutcome.Read, new Preferences(FilePath).Outcome);
        // Damaging both copies leaves no source to restore from.
        File.WriteAllText(FilePath, "x");
        File.WriteAllText(again.BackupPath, "y");
        var lost = new Preferences(FilePath);
        Assert.Equal(Preferences.LoadOutcome.Reset, lost.Outcome);
        Assert.Equal(0, lost.Count);
    }

    [Fact]
    public void Only_the_latest_damaged_files_are_kept_aside()
    {
        Directory.CreateDirectory(folder);
        // Five damaged files are set aside, and the three newest remain. The two from 05:06:07 go,
        // and the repeated midnight time yields a plain name and one ending in -2.
        var times = new[] { "2025-03-04T05:06:07Z", "2025-03-04T05:06:07Z", "2025-03-04T05:06:08Z", "2025-03-05T00:00:00Z", "2025-03-05T00:00:00Z" };
        foreach (var t in times)
        {
            File.WriteAllText(FilePath, "damaged " + t);
            // Nothing is saved in this loop, so no backup exists and each load ends in Reset.
            Assert.Equal(Preferences.LoadOutcome.Reset, new Preferences(FilePath, new FixedTime(DateTimeOffset.Parse(t, System.Globalization.CultureInfo.InvariantCulture))).Outcome);
        }

        var kept = Directory.GetFiles(folder, Preferences.FileName + ".damaged-*").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[]
        {
            Preferences.FileName + ".damaged-20250304-050608",
            Preferences.FileName + ".damaged-20250305-000000",
            Preferences.FileName + ".damaged-20250305-000000-2",
        }, kept);
    }

    [Fact]
    public void The_files_are_the_owners_alone_and_a_wider_one_is_narrowed_when_the_store_opens()
    {
        // Unix file modes are not supported on Windows, where the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        OwnerOnly.ResetForTests();
        var prefs = new Preferences(FilePath);
        prefs.SetString("GUEST_SECRET", "s");
        Assert.True(prefs.Save());
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(FilePath));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(prefs.BackupPath));
        // A file that already has the owner-only mode is not reported as mended.
        Assert.False(new Preferences(FilePath).PermissionsMended);

        // A file an older build wrote with the usual 0644.
        File.SetUnixFileMode(FilePath, OwnerOnly.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var again = new Preferences(FilePath);
        Assert.True(again.PermissionsMended);
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(FilePath));
        Assert.Equal("s", again.GetString("GUEST_SECRET"));
        // Only the main file was widened, so the backup must not be listed.
        Assert.Equal(new[] { FilePath }, OwnerOnly.TakeMended());
    }

    [Fact]
    public void The_data_folder_is_made_or_narrowed_to_its_owner_but_a_shared_sticky_folder_is_left_alone()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        OwnerOnly.ResetForTests();
        // Two levels are missing, so preparing the folder has to create both.
        var made = Path.Combine(folder, "new", "data");
        Assert.True(DataFolders.TryPrepare(made, out _));
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(made));

        var open = Path.Combine(folder, "open");
        Directory.CreateDirectory(open);
        File.SetUnixFileMode(open, OwnerOnly.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Assert.True(DataFolders.TryPrepare(open, out _));
        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(open));
        // The folder made above is absent, because creating one with the right mode is not
        // mending. Taking the list also empties it, so the last check concerns the shared folder
        // alone.
        Assert.Equal(new[] { Path.GetFullPath(open) }, OwnerOnly.TakeMended());

        var shared = Path.Combine(folder, "shared");
        Directory.CreateDirectory(shared);
        // The mode of a folder like /tmp: everyone may write, and the sticky bit stops users from
        // deleting each other's files. Narrowing it would lock the others out.
        var sticky = OwnerOnly.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute | UnixFileMode.StickyBit;
        File.SetUnixFileMode(shared, sticky);
        Assert.True(DataFolders.TryPrepare(shared, out _));
        Assert.Equal(sticky, File.GetUnixFileMode(shared));
        Assert.Empty(OwnerOnly.TakeMended());
    }

    /// <summary>
    /// Replaces only the UTC reading, from which the names of the damaged files are built.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
