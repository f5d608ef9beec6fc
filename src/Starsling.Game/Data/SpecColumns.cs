using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Starsling.Data;

/// <summary>
/// How one public field of a table record is filled from a cell. Built once per record type (see
/// <see cref="SpecLayout{T}"/>): the store is a compiled field assignment and the parse works on the cell's
/// characters, so reading a table creates no reflection objects and no text other than text field values.
/// </summary>
internal abstract class SpecColumn<T>
    where T : class
{
    protected SpecColumn(FieldInfo field)
    {
        Field = field;
    }

    public FieldInfo Field { get; }

    /// <summary>Converts <paramref name="cell"/> and stores it; false with a description when it does not convert.</summary>
    public abstract bool TrySet(T record, ReadOnlySpan<char> cell, SpecTextPool texts, out string? error);

    protected static Action<T, TValue> CompileSetter<TValue>(FieldInfo field)
    {
        var record = Expression.Parameter(typeof(T), "record");
        var value = Expression.Parameter(typeof(TValue), "value");
        var body = Expression.Assign(Expression.Field(record, field), value);
        return Expression.Lambda<Action<T, TValue>>(body, record, value).Compile();
    }
}

/// <summary>Reads a value from a cell's characters; false when the cell does not hold one.</summary>
internal delegate bool CellParser<TValue>(ReadOnlySpan<char> cell, out TValue value);

/// <summary>A field of a simple value type (whole number, number, true/false): one parser and one error text each.</summary>
internal sealed class ValueColumn<T, TValue> : SpecColumn<T>
    where T : class
{
    private readonly Action<T, TValue> set;
    private readonly CellParser<TValue> parse;
    private readonly string errorFormat;

    /// <param name="errorFormat">The error for a cell that does not convert; {0} is the cell.</param>
    public ValueColumn(FieldInfo field, CellParser<TValue> parse, string errorFormat)
        : base(field)
    {
        set = CompileSetter<TValue>(field);
        this.parse = parse;
        this.errorFormat = errorFormat;
    }

    public override bool TrySet(T record, ReadOnlySpan<char> cell, SpecTextPool texts, out string? error)
    {
        if (parse(cell, out var value))
        {
            set(record, value);
            error = null;
            return true;
        }

        error = string.Format(CultureInfo.InvariantCulture, errorFormat, cell.ToString());
        return false;
    }
}

/// <summary>The parsers of the simple value columns.</summary>
internal static class CellParsers
{
    public static readonly CellParser<int> Int = static (ReadOnlySpan<char> cell, out int value) =>
        int.TryParse(cell, NumberStyles.AllowLeadingSign, NumberFormatInfo.InvariantInfo, out value);

    public static readonly CellParser<float> Float = static (ReadOnlySpan<char> cell, out float value) =>
        float.TryParse(cell, NumberStyles.Float, NumberFormatInfo.InvariantInfo, out value);

    public static readonly CellParser<bool> Bool = static (ReadOnlySpan<char> cell, out bool value) =>
    {
        value = cell.Equals("true", StringComparison.OrdinalIgnoreCase);
        return value || cell.Equals("false", StringComparison.OrdinalIgnoreCase);
    };
}

internal sealed class TextColumn<T> : SpecColumn<T>
    where T : class
{
    private readonly Action<T, string> set;

    public TextColumn(FieldInfo field)
        : base(field)
    {
        set = CompileSetter<string>(field);
    }

    public override bool TrySet(T record, ReadOnlySpan<char> cell, SpecTextPool texts, out string? error)
    {
        set(record, texts.Get(cell));
        error = null;
        return true;
    }
}

/// <summary>An enumeration field: the exact, case-sensitive name of a value, or the number of a value.</summary>
internal sealed class EnumColumn<T, TEnum> : SpecColumn<T>
    where T : class
    where TEnum : struct, Enum
{
    private static readonly Dictionary<string, TEnum> ByName = BuildNames();
    private static readonly Dictionary<string, TEnum>.AlternateLookup<ReadOnlySpan<char>> ByNameSpan = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
    private static readonly Dictionary<long, TEnum> ByNumber = BuildNumbers();
    private readonly Action<T, TEnum> set;

    public EnumColumn(FieldInfo field)
        : base(field)
    {
        set = CompileSetter<TEnum>(field);
    }

    public override bool TrySet(T record, ReadOnlySpan<char> cell, SpecTextPool texts, out string? error)
    {
        if (ByNameSpan.TryGetValue(cell, out var value)
            || (long.TryParse(cell, NumberStyles.AllowLeadingSign, NumberFormatInfo.InvariantInfo, out var number)
                && ByNumber.TryGetValue(number, out value)))
        {
            set(record, value);
            error = null;
            return true;
        }

        error = $"'{cell}' is not a value of {typeof(TEnum).Name}";
        return false;
    }

    private static Dictionary<string, TEnum> BuildNames()
    {
        var names = new Dictionary<string, TEnum>(StringComparer.Ordinal);
        foreach (var value in Enum.GetValues<TEnum>())
        {
            names[value.ToString()] = value;
        }

        return names;
    }

    private static Dictionary<long, TEnum> BuildNumbers()
    {
        var numbers = new Dictionary<long, TEnum>();
        foreach (var value in Enum.GetValues<TEnum>())
        {
            numbers.TryAdd(Convert.ToInt64(value, CultureInfo.InvariantCulture), value);
        }

        return numbers;
    }
}

/// <summary>A public field whose type no table cell can hold; every non-empty cell of its column is reported.</summary>
internal sealed class UnsupportedColumn<T> : SpecColumn<T>
    where T : class
{
    public UnsupportedColumn(FieldInfo field)
        : base(field)
    {
    }

    public override bool TrySet(T record, ReadOnlySpan<char> cell, SpecTextPool texts, out string? error)
    {
        error = $"a field of type {Field.FieldType.Name} cannot be read from a table";
        return false;
    }
}

/// <summary>The columns a record type offers, by field name, and its constructor; built once per type.</summary>
internal static class SpecLayout<T>
    where T : class, new()
{
    public static readonly IReadOnlyDictionary<string, SpecColumn<T>> Columns = BuildColumns();

    public static readonly Func<T> Create = Expression.Lambda<Func<T>>(Expression.New(typeof(T))).Compile();

    private static Dictionary<string, SpecColumn<T>> BuildColumns()
    {
        var columns = new Dictionary<string, SpecColumn<T>>(StringComparer.Ordinal);
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsLiteral)
            {
                continue;
            }

            columns[field.Name] = MakeColumn(field);
        }

        return columns;
    }

    private static SpecColumn<T> MakeColumn(FieldInfo field)
    {
        var type = field.FieldType;
        if (type == typeof(int))
        {
            return new ValueColumn<T, int>(field, CellParsers.Int, "'{0}' is not a whole number");
        }

        if (type == typeof(float))
        {
            return new ValueColumn<T, float>(field, CellParsers.Float, "'{0}' is not a number with '.' as the decimal point");
        }

        if (type == typeof(bool))
        {
            return new ValueColumn<T, bool>(field, CellParsers.Bool, "'{0}' is neither true nor false");
        }

        Type columnType;
        if (type == typeof(string))
        {
            columnType = typeof(TextColumn<>).MakeGenericType(typeof(T));
        }
        else if (type.IsEnum)
        {
            columnType = typeof(EnumColumn<,>).MakeGenericType(typeof(T), type);
        }
        else
        {
            columnType = typeof(UnsupportedColumn<>).MakeGenericType(typeof(T));
        }

        return (SpecColumn<T>)Activator.CreateInstance(columnType, field)!;
    }
}

/// <summary>
/// Hands out one string per distinct short text within one table read, so repeated cells (sound names, sprite
/// names) share their string and a lookup allocates nothing. Longer texts (sentences) seldom repeat and are
/// made directly.
/// </summary>
internal sealed class SpecTextPool
{
    private readonly Dictionary<string, string> texts;
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup;

    public SpecTextPool()
    {
        texts = new Dictionary<string, string>(StringComparer.Ordinal);
        lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private const int MaxPooledLength = 48;

    public string Get(ReadOnlySpan<char> text)
    {
        if (text.Length > MaxPooledLength)
        {
            return text.ToString();
        }

        if (lookup.TryGetValue(text, out var existing))
        {
            return existing;
        }

        var made = text.ToString();
        texts[made] = made;
        return made;
    }
}
