namespace Starsling.Data.Strings;

/// <summary>The languages of the string table; the number is the one stored in the preferences.</summary>
public enum LanguageType
{
    /// <summary>English.</summary>
    EN = 0,

    /// <summary>Korean.</summary>
    KO = 1,

    /// <summary>Portuguese.</summary>
    PT = 2,

    /// <summary>Spanish.</summary>
    ES = 3,

    /// <summary>Traditional Chinese.</summary>
    TW = 4,

    /// <summary>Simplified Chinese.</summary>
    CN = 5,

    /// <summary>Thai.</summary>
    TH = 6,
}
