using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Starsling.Engine.Platform;

/// <summary>
/// The persistent key-value store of the player's settings: 32-bit ints, 64-bit ints and texts by key, kept in
/// one JSON file in the data folder. Changes live in memory until <see cref="Save"/> (and the shared store saves
/// itself when the application quits). Saving writes a temporary file, flushes it to the disk and renames it over
/// the old one, so the file is always whole; a copy of it is kept beside it (".bak").
/// A file that cannot be read as a store is moved aside under a name with a timestamp (the latest
/// <see cref="KeptDamagedFiles"/> are kept) and the store starts from
/// the kept copy when that one reads (<see cref="Outcome"/> tells which), else empty. On Unix the files
/// are the owner's alone (0600), and one found wider is narrowed when the store opens. Nothing here throws for a
/// bad file or a failed write. Main loop only; not shared with other threads.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>Damaged files kept aside at most; older ones are deleted when another is set aside.</summary>
    public const int KeptDamagedFiles = 3;

    /// <summary>Added to the file's name for the copy of the last save kept beside it.</summary>
    public const string BackupSuffix = ".bak";

    private const int FormatVersion = 1;
    private static readonly object SharedGate = new();
    private static Preferences? shared;

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private bool dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/> (missing: empty).</summary>
    public Preferences(string filePath, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.time = time ?? TimeProvider.System;
        Load();
    }

    /// <summary>What opening the file found.</summary>
    public enum LoadOutcome
    {
        /// <summary>The file read (or there was none yet).</summary>
        Read,

        /// <summary>The file was damaged (or gone while its copy was not); the values come from the kept copy.</summary>
        RestoredFromBackup,

        /// <summary>The file was damaged and no readable copy was kept: the store started empty.</summary>
        Reset,
    }

    private enum Kind
    {
        Int,
        Long,
        Text,
    }

    /// <summary>
    /// The game's store, in <see cref="FileName"/> of <see cref="Application.DataPath"/>, opened on first use and
    /// saved when the application quits. Tests and tools may replace it. A scene with a store of its own in its
    /// services (a headless game beside others in one process) reads that one.
    /// </summary>
    public static Preferences Shared
    {
        get
        {
            if (Scene.Active?.Services.Find<Preferences>() is { } own)
            {
                return own;
            }

            lock (SharedGate)
            {
                if (shared is null)
                {
                    shared = new Preferences(Path.Combine(Application.DataPath, FileName));
                    Application.Quitting += SaveShared;
                }

                return shared;
            }
        }

        set
        {
            lock (SharedGate)
            {
                shared = value;
            }
        }
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>Where the last damaged file was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The copy of the last save kept beside the file.</summary>
    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>What opening the file found.</summary>
    public LoadOutcome Outcome { get; private set; }

    /// <summary>True when the file (or its kept copy) could be read by other users and was narrowed to its owner.</summary>
    public bool PermissionsMended { get; private set; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Number of keys.</summary>
    public int Count => values.Count;

    /// <summary>The keys, in no particular order.</summary>
    public IEnumerable<string> Keys => values.Keys;

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when none (or a value of another kind).</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Number : defaultValue;

    /// <summary>The 64-bit int under <paramref name="key"/> (an int counts too), or <paramref name="defaultValue"/>.</summary>
    public long GetLong(string key, long defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind is Kind.Int or Kind.Long ? e.Number : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when none (or a value of another kind).</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value there.</summary>
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, null));

    /// <summary>Stores a 64-bit int under <paramref name="key"/>, replacing any value there.</summary>
    public void SetLong(string key, long value) => Put(key, new Entry(Kind.Long, value, null));

    /// <summary>Stores a text under <paramref name="key"/>, replacing any value there.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.Text, 0, value));
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            dirty = true;
        }
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to its file when it has changes. False (with a warning on the log hook) when the write
    /// failed; the changes stay in memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        if (!dirty)
        {
            return true;
        }

        try
        {
            // The file first, then its copy: a save cut off between the two leaves the copy one save behind, never torn.
            var text = Serialize();
            AtomicFile.WriteAllText(FilePath, text, ownerOnly: true);
            AtomicFile.WriteAllText(BackupPath, text, ownerOnly: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log(LogType.Warning, $"The preferences could not be saved to {FilePath}: {e.Message}", string.Empty);
            return false;
        }
    }

    private static void SaveShared()
    {
        Preferences? store;
        lock (SharedGate)
        {
            store = shared;
        }

        store?.Save();
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }

        values[key] = entry;
        dirty = true;
    }

    private string Serialize()
    {
        var map = new JsonObject();
        foreach (var (key, e) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            map[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = (int)e.Number },
                Kind.Long => new JsonObject { ["long"] = e.Number },
                _ => new JsonObject { ["text"] = e.Text },
            };
        }

        var root = new JsonObject { ["version"] = FormatVersion, ["values"] = map };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private void Load()
    {
        AtomicFile.DeleteLeftovers(FilePath);
        AtomicFile.DeleteLeftovers(BackupPath);
        PermissionsMended = OwnerOnly.RestrictFile(FilePath) | OwnerOnly.RestrictFile(BackupPath);
        var main = TryReadFile(FilePath, out var text);
        if (main == FileRead.Unreadable)
        {
            // Unreadable is not damaged: leave the file alone (a later save may still replace it).
            return;
        }

        if (main == FileRead.Read && TryParse(text!, values))
        {
            return;
        }

        values.Clear();
        var damaged = main == FileRead.Read;
        if (damaged)
        {
            SetAside();
        }

        // Damaged, or gone while its copy is still there.
        if (TryReadFile(BackupPath, out var previous) == FileRead.Read && TryParse(previous!, values))
        {
            dirty = true;
            Outcome = LoadOutcome.RestoredFromBackup;
            Application.Log(LogType.Warning, $"The preferences were restored from {BackupPath}.", string.Empty);
            return;
        }

        values.Clear();
        if (damaged)
        {
            Outcome = LoadOutcome.Reset;
        }
    }

    private enum FileRead
    {
        Missing,
        Read,
        Unreadable,
    }

    private static FileRead TryReadFile(string path, out string? text)
    {
        text = null;
        try
        {
            if (!File.Exists(path))
            {
                return FileRead.Missing;
            }

            text = File.ReadAllText(path);
            return FileRead.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log(LogType.Warning, $"The preferences file {path} could not be read: {e.Message}", string.Empty);
            return FileRead.Unreadable;
        }
    }

    private static bool TryParse(string text, Dictionary<string, Entry> into)
    {
        // A name given twice, at any depth, makes the file damaged: which of the two values was meant is unknown.
        var options = new JsonDocumentOptions { AllowDuplicateProperties = false };
        try
        {
            using var document = JsonDocument.Parse(text, options);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var map) ||
                map.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var item in map.EnumerateObject())
            {
                if (!TryReadEntry(item.Value, out var entry))
                {
                    return false;
                }

                into[item.Name] = entry;
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text with a broken escape (a lone surrogate).
            return false;
        }
    }

    private static bool TryReadEntry(JsonElement cell, out Entry entry)
    {
        entry = default;
        if (cell.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        using var members = cell.EnumerateObject();
        if (!members.MoveNext())
        {
            return false;
        }

        var only = members.Current;
        if (members.MoveNext())
        {
            return false;
        }

        var value = only.Value;
        switch (only.Name)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, null);
                return true;
            case "long" when value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l):
                entry = new Entry(Kind.Long, l, null);
                return true;
            case "text" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.Text, 0, value.GetString());
                return true;
            default:
                return false;
        }
    }

    private void SetAside()
    {
        var stamp = time.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = FilePath + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target); n++)
        {
            target = FilePath + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            DeleteOldDamagedFiles();
            Application.Log(LogType.Warning, $"The preferences file was damaged and was moved to {target}.", string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log(LogType.Warning, $"The damaged preferences file {FilePath} could not be moved aside: {e.Message}", string.Empty);
        }
    }

    private void DeleteOldDamagedFiles()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var prefix = Path.GetFileName(FilePath) + ".damaged-";
        // The names carry the time they were set aside, then "-n" for the n-th one of that second.
        var old = Directory.EnumerateFiles(folder, prefix + "*")
            .Select(f => (Path: f, Tail: Path.GetFileName(f)[prefix.Length..]))
            .Select(static f => (f.Path, Stamp: f.Tail.Length >= 15 ? f.Tail[..15] : f.Tail,
                Number: f.Tail.Length > 16 && int.TryParse(f.Tail[16..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1))
            .OrderByDescending(static f => f.Stamp, StringComparer.Ordinal)
            .ThenByDescending(static f => f.Number)
            .Skip(KeptDamagedFiles);
        foreach (var file in old)
        {
            try
            {
                File.Delete(file.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Application.Log(LogType.Warning, $"An old damaged preferences file could not be deleted: {e.Message}", string.Empty);
            }
        }
    }

    private readonly record struct Entry(Kind Kind, long Number, string? Text);
}
