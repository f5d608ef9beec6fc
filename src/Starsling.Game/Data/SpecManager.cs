using System.Text;

namespace Starsling.Data;

/// <summary>
/// The records of one game data table, read once from its packaged asset, in file order. The records are shared:
/// every caller gets the same objects and must not change them.
/// </summary>
public class SpecManager<T>
    where T : class, new()
{
    private readonly List<T> list = new();

    /// <summary>Reads the table at <paramref name="specPath"/> (a packaged text asset).</summary>
    public SpecManager(string specPath)
        : this(specPath, string.Empty)
    {
    }

    /// <summary>Reads the table at <paramref name="specPath"/> and <paramref name="specName"/> joined; notices name <paramref name="specPath"/>.</summary>
    public SpecManager(string specPath, string specName)
    {
        TablePath = specPath;
        var asset = TextFileAsset.Load(specPath, specName);
        Read(specPath, asset.Bytes);
        asset.UnloadAsset();
    }

    /// <summary>Reads a table given as bytes, with <paramref name="nameForNotices"/> as its name.</summary>
    internal SpecManager(string nameForNotices, byte[] bytes)
    {
        TablePath = nameForNotices;
        Read(nameForNotices, bytes);
    }

    /// <summary>The table's path, as notices name it.</summary>
    public string TablePath { get; }

    /// <summary>False when the table could not be read at all; the list is then empty.</summary>
    public bool IsReadable { get; private set; }

    /// <summary>The notices reported while reading the table.</summary>
    public IReadOnlyList<string> Notices { get; private set; } = Array.Empty<string>();

    /// <summary>A new list holding the records in file order; the caller may filter or reorder it.</summary>
    public List<T> GetAllSpecList() => new(list);

    /// <summary>The manager's own list of records in file order.</summary>
    public IReadOnlyList<T> GetAllSpecListReadOnly() => list;

    /// <summary>Raises an error naming the table when it could not be read.</summary>
    internal void EnsureReadable()
    {
        if (!IsReadable)
        {
            var reason = Notices.Count > 0 ? Notices[^1] : "unknown reason";
            throw new InvalidDataException($"The table {TablePath} cannot be read: {reason}");
        }
    }

    private void Read(string name, byte[] bytes)
    {
        var reader = new CSVReader<T>(name, bytes);
        var records = reader.ReadCSV();
        IsReadable = records is not null;
        if (records is not null)
        {
            list.AddRange(records);
        }

        Notices = reader.Notices;
    }

    internal static byte[] Encode(string text) => Encoding.UTF8.GetBytes(text);
}
