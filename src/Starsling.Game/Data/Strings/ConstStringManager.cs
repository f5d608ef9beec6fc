namespace Starsling.Data.Strings;

/// <summary>
/// The texts of the current language, keyed by <see cref="ConstStringEnum"/>. A key's text is found by the
/// key's number: the n-th distinct name of the table holds the text of key n. Keys numbered
/// <see cref="NamedKeyStart"/> and above (the texts added for the desktop, in blocks per area) are found by name
/// instead: their row is stored under the member's own number as well.
/// </summary>
public sealed class ConstStringManager
{
    /// <summary>The first key number looked up by the row's name rather than by its place in the table.</summary>
    public const int NamedKeyStart = 1000;

    /// <summary>The string table's asset path.</summary>
    public const string TablePath = "ConstString_Data";

    private readonly Dictionary<int, string> stringMap = new();
    private readonly StrSymbolManager symbolManager = new();

    /// <summary>The language of the texts held.</summary>
    public LanguageType Language { get; private set; }

    /// <summary>The symbols of the key names, in table order.</summary>
    public StrSymbolManager SymbolManager => symbolManager;

    /// <summary>The notices reported by the last read of the table.</summary>
    public IReadOnlyList<string> Notices { get; private set; } = Array.Empty<string>();

    /// <summary>A new manager holding the texts of <paramref name="lang"/> from "ConstString_Data".</summary>
    public static ConstStringManager Create(LanguageType lang)
    {
        var manager = new ConstStringManager();
        manager.Reload(lang, TablePath);
        return manager;
    }

    /// <summary>A manager holding the texts of <paramref name="lang"/> from a table given as text.</summary>
    internal static ConstStringManager CreateFromText(LanguageType lang, string nameForNotices, string table)
    {
        var manager = new ConstStringManager();
        manager.Reload(lang, new SpecLoader<ConstStringSpec>(nameForNotices, table));
        return manager;
    }

    /// <summary>Rebuilds the texts from the table at <paramref name="dataPath"/> in <paramref name="lang"/>.</summary>
    public void Reload(LanguageType lang, string dataPath) => Reload(lang, new SpecLoader<ConstStringSpec>(dataPath));

    /// <summary>The text of <paramref name="value"/>, or an empty text when the table has none.</summary>
    public string FindString(ConstStringEnum value) =>
        stringMap.TryGetValue((int)value, out var text) ? text : string.Empty;

    /// <summary>The text stored under the symbol number, reporting whether there is one.</summary>
    public bool TryGetValue(int symbol, out string result)
    {
        if (stringMap.TryGetValue(symbol, out var text))
        {
            result = text;
            return true;
        }

        result = string.Empty;
        return false;
    }

    private static readonly Dictionary<string, int> NamedKeys = BuildNamedKeys();

    private static Dictionary<string, int> BuildNamedKeys()
    {
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var value in Enum.GetValues<ConstStringEnum>())
        {
            if ((int)value >= NamedKeyStart)
            {
                keys[value.ToString()] = (int)value;
            }
        }

        return keys;
    }

    private void Reload(LanguageType lang, SpecLoader<ConstStringSpec> table)
    {
        table.EnsureReadable();
        Notices = table.Notices;
        Language = lang;
        stringMap.Clear();
        var rows = table.GetAllSpecListReadOnly();
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (string.IsNullOrWhiteSpace(row.UniqueName))
            {
                throw new InvalidDataException($"{table.TablePath}: row {i + 1} has no UniqueName; every row must name its key.");
            }

            var text = row.GetStringFor(lang);
            stringMap[symbolManager.Register(row.UniqueName)] = text;
            if (NamedKeys.TryGetValue(row.UniqueName, out var key))
            {
                stringMap[key] = text;
            }
        }
    }
}
