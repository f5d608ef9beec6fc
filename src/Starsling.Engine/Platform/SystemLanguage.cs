namespace Starsling.Engine.Platform;

/// <summary>The language the system is set to.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Korean,
    Japanese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Thai,
    Spanish,
    Portuguese,
    French,
    German,
    Italian,
    Russian,
    Vietnamese,
    Indonesian,
    Turkish,
    Arabic,
}
