using System.Globalization;

namespace Starsling.Engine.Platform;

/// <summary>Reads the system language from locale names.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// The system language: the first set of LC_ALL, LC_MESSAGES and LANG (the order POSIX gives them), else the
    /// user interface culture, else English.
    /// </summary>
    public static SystemLanguage Detect(Func<string, string?> env, CultureInfo uiCulture)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (!string.IsNullOrEmpty(value))
            {
                var found = FromLocale(value);
                if (found != SystemLanguage.Unknown)
                {
                    return found;
                }

                // "C" or "POSIX" names no language; a set variable still wins over the ones after it.
                break;
            }
        }

        var ui = FromLocale(uiCulture?.Name);
        return ui == SystemLanguage.Unknown ? SystemLanguage.English : ui;
    }

    /// <summary>
    /// The language of a locale name in POSIX form ("ko_KR.UTF-8", "zh_TW", "pt_BR@euro") or BCP 47 form
    /// ("zh-Hant-HK", "es-419"). Chinese is Traditional with the Hant script or the regions TW, HK and MO,
    /// Simplified with Hans or CN and SG, and plain Chinese otherwise. Unknown for "C", "POSIX" and unknown languages.
    /// </summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return SystemLanguage.Unknown;
        }

        var text = locale.Trim();
        var cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            text = text[..cut];
        }

        var parts = text.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        switch (language)
        {
            case "en":
                return SystemLanguage.English;
            case "ko":
                return SystemLanguage.Korean;
            case "ja":
                return SystemLanguage.Japanese;
            case "th":
                return SystemLanguage.Thai;
            case "es":
                return SystemLanguage.Spanish;
            case "pt":
                return SystemLanguage.Portuguese;
            case "fr":
                return SystemLanguage.French;
            case "de":
                return SystemLanguage.German;
            case "it":
                return SystemLanguage.Italian;
            case "ru":
                return SystemLanguage.Russian;
            case "vi":
                return SystemLanguage.Vietnamese;
            case "id":
                return SystemLanguage.Indonesian;
            case "tr":
                return SystemLanguage.Turkish;
            case "ar":
                return SystemLanguage.Arabic;
            case "zh":
                return Chinese(parts);
            default:
                return SystemLanguage.Unknown;
        }
    }

    private static SystemLanguage Chinese(string[] parts)
    {
        for (var i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "HANT":
                case "TW":
                case "HK":
                case "MO":
                    return SystemLanguage.ChineseTraditional;
                case "HANS":
                case "CN":
                case "SG":
                    return SystemLanguage.ChineseSimplified;
            }
        }

        return SystemLanguage.Chinese;
    }
}
