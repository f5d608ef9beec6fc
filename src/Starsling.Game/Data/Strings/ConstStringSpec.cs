namespace Starsling.Data.Strings;

/// <summary>One text in seven languages: a row of "ConstString_Data".</summary>
public sealed class ConstStringSpec
{
    /// <summary>The key, exactly the name of a <see cref="ConstStringEnum"/> value.</summary>
    public string? UniqueName;

    public string? KO;
    public string? EN;
    public string? PT;
    public string? ES;
    public string? TW;
    public string? CN;
    public string? TH;

    /// <summary>The text in <paramref name="lang"/>; the English text when that cell is empty; else an empty text.</summary>
    public string GetStringFor(LanguageType lang)
    {
        string? text;
        switch (lang)
        {
            case LanguageType.EN: text = EN; break;
            case LanguageType.KO: text = KO; break;
            case LanguageType.PT: text = PT; break;
            case LanguageType.ES: text = ES; break;
            case LanguageType.TW: text = TW; break;
            case LanguageType.CN: text = CN; break;
            case LanguageType.TH: text = TH; break;
            default: return string.Empty;
        }

        if (string.IsNullOrEmpty(text))
        {
            text = EN;
        }

        return text ?? string.Empty;
    }
}
