using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Starsling.Gameplay.Patterns;

/// <summary>
/// Reads and writes pattern files: one JSON object per file, keys matched without regard to case, unknown keys
/// ignored and missing fields left at 0 or empty, so older files with fewer fields still load.
/// </summary>
public static class PatternJson
{
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };

    private static readonly JsonSerializerOptions LineOptions = new()
    {
        IncludeFields = true,
    };

    /// <summary>Parses one pattern; malformed text or anything but an object raises <see cref="JsonException"/>.</summary>
    public static PatternData Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var data = JsonSerializer.Deserialize<PatternData>(text, ReadOptions)
                   ?? throw new JsonException("The pattern file holds null instead of a pattern.");
        data.BlockList ??= new List<BlockPatternData>();
        data.ItemList ??= new List<ItemPatternData>();
        data.BlockList.RemoveAll(static b => b is null);
        data.ItemList.RemoveAll(static i => i is null);
        return data;
    }

    /// <summary>Parses UTF-8 bytes (a byte order mark is allowed).</summary>
    public static PatternData Parse(byte[] utf8)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        return Parse(new UTF8Encoding(false, true).GetString(utf8).TrimStart('\uFEFF'));
    }

    /// <summary>The pattern as the editor writes it: indented, keys in field order.</summary>
    public static string Write(PatternData data) => JsonSerializer.Serialize(data, WriteOptions);

    /// <summary>The pattern on one line, for log lines.</summary>
    public static string WriteLine(PatternData data) => JsonSerializer.Serialize(data, LineOptions);
}
