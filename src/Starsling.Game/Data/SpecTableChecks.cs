namespace Starsling.Data;

/// <summary>The data errors the table managers refuse to start with, and their messages.</summary>
internal static class SpecTableChecks
{
    /// <summary>
    /// Adds every record to <paramref name="map"/> under its key, in file order; a key seen before raises an error
    /// naming the table, both rows (data rows from 1) and the key.
    /// </summary>
    public static void AddUnique<TKey, TSpec>(string table, IReadOnlyList<TSpec> records, Func<TSpec, TKey> keyOf, string keyName, Dictionary<TKey, TSpec> map)
        where TKey : notnull
    {
        var rowOf = new Dictionary<TKey, int>();
        for (var i = 0; i < records.Count; i++)
        {
            var key = keyOf(records[i]);
            if (!rowOf.TryAdd(key, i + 1))
            {
                throw Duplicate(table, i + 1, keyName, key, rowOf[key]);
            }

            map[key] = records[i];
        }
    }

    public static InvalidDataException Duplicate(string table, int row, string keyName, object key, int firstRow) =>
        new($"{table}: row {row} repeats {keyName} {key} of row {firstRow}; identifiers must be unique.");

    public static InvalidDataException Missing(string table, string what) =>
        new($"{table}: {what}.");

    public static InvalidDataException BadRow(string table, int row, string keyName, object key, string what) =>
        new($"{table}: row {row} ({keyName} {key}) {what}.");

    public static KeyNotFoundException NotFound(string table, string keyName, object key) =>
        new($"{table} has no row with {keyName} {key}.");
}
