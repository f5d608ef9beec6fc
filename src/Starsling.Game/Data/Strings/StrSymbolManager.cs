namespace Starsling.Data.Strings;

/// <summary>Hands out a number (a symbol) for each distinct text, from 0 in the order the texts are registered.</summary>
public sealed class StrSymbolManager
{
    /// <summary>The symbol of no text.</summary>
    public const int InvalidSymbol = -1;

    private readonly Dictionary<string, int> symbolMap = new(StringComparer.Ordinal);
    private readonly List<string> texts = new();
    private int nextSymbol;

    /// <summary>The symbol of <paramref name="str"/>, handing out the next number when it has none yet.</summary>
    public int Register(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (symbolMap.TryGetValue(str, out var symbol))
        {
            return symbol;
        }

        symbol = nextSymbol++;
        symbolMap[str] = symbol;
        texts.Add(str);
        return symbol;
    }

    /// <summary>The symbol of <paramref name="str"/>; <see cref="InvalidSymbol"/> when it is blank or has none.</summary>
    public int FindSymbol(string? str)
    {
        if (string.IsNullOrWhiteSpace(str))
        {
            return InvalidSymbol;
        }

        return symbolMap.TryGetValue(str, out var symbol) ? symbol : InvalidSymbol;
    }

    /// <summary>The text registered under <paramref name="symbol"/>, or an empty text.</summary>
    public string DebugFindStringFromSymbol(int symbol) =>
        symbol >= 0 && symbol < texts.Count ? texts[symbol] : string.Empty;
}
