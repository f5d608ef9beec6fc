namespace Starsling.Engine.UI;

/// <summary>
/// Where a line of text may break: after spaces, between the characters of Chinese and Japanese, and after a
/// word-boundary mark (<see cref="WordBoundary"/>, U+200B), which is how Thai text, written without spaces, says
/// where its words end (the string table carries the marks); never before a combining mark or closing punctuation,
/// nor after opening punctuation. Thai letters with no mark between them belong to one word. A word wider than a
/// whole line is cut (<see cref="CanCutAt"/>) between Thai clusters: not after a leading vowel (เ แ โ ใ ไ), not
/// before a following vowel (ะ า ำ ๅ) or a mark, not before the final consonant that a cluster written with ั or ็
/// always ends in, and not before a consonant silenced by ์.
/// </summary>
public static class LineBreaking
{
    /// <summary>The word-boundary mark (zero width space): a line may break after it; it is never drawn.</summary>
    public const char WordBoundary = '\u200B';

    /// <summary>True for the spaces that separate words.</summary>
    public static bool IsSpace(char c) => c is ' ' or '\u3000' or '\t';

    /// <summary>True for characters that take no room and are not drawn (the word-boundary mark).</summary>
    public static bool IsInvisible(char c) => c == WordBoundary;

    /// <summary>True when a line may end between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(char before, char after)
    {
        if (after == WordBoundary)
        {
            return false;
        }

        if (before == WordBoundary)
        {
            return !IsCombining(after) && !IsClosing(after);
        }

        if (IsCombining(after) || IsClosing(after) || IsOpening(before))
        {
            return false;
        }

        if (IsSpace(before))
        {
            return !IsSpace(after);
        }

        if (IsSpace(after))
        {
            return false;
        }

        return BreaksAnywhere(before) || BreaksAnywhere(after);
    }

    /// <summary>True when a line of <paramref name="text"/> may end before the character at <paramref name="index"/>.</summary>
    public static bool CanBreakAt(System.Text.StringBuilder text, int index) =>
        index > 0 && index < text.Length && CanBreakBetween(text[index - 1], text[index]);

    /// <summary>
    /// True when a word too wide for a line may be cut before the character at <paramref name="index"/>: not
    /// before a combining mark, and in Thai only between clusters.
    /// </summary>
    public static bool CanCutAt(System.Text.StringBuilder text, int index)
    {
        if (index <= 0 || index >= text.Length)
        {
            return false;
        }

        var before = text[index - 1];
        var after = text[index];
        if (IsCombining(after) || IsThaiLeadingVowel(before) || IsThaiFollowingVowel(after))
        {
            return false;
        }

        if (IsThaiConsonant(after) && index + 1 < text.Length && text[index + 1] == '\u0E4C')
        {
            return false;
        }

        for (var k = index - 1; k >= 0 && IsCombining(text[k]); k--)
        {
            if (text[k] is '\u0E31' or '\u0E47')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when a forced break may fall before <paramref name="c"/> (it is no combining mark).</summary>
    public static bool CanStartLine(char c) => !IsCombining(c);

    /// <summary>Characters of scripts written without spaces between words.</summary>
    public static bool BreaksAnywhere(char c) =>
        c is >= '\u3040' and <= '\u30FF' // kana
            or >= '\u3400' and <= '\u4DBF' // CJK extension A
            or >= '\u4E00' and <= '\u9FFF' // CJK unified ideographs
            or >= '\uF900' and <= '\uFAFF' // CJK compatibility ideographs
            or >= '\uFF00' and <= '\uFFEF' // full-width forms
            or >= '\u3000' and <= '\u303F'; // CJK punctuation

    /// <summary>Marks drawn on the character before them (Thai vowels and tone marks, general combining marks).</summary>
    public static bool IsCombining(char c)
    {
        if (c is '\u0E31' or >= '\u0E34' and <= '\u0E3A' or >= '\u0E47' and <= '\u0E4E')
        {
            return true;
        }

        if (c < '\u0300')
        {
            return false;
        }

        var cat = char.GetUnicodeCategory(c);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    private static bool IsThaiLeadingVowel(char c) => c is >= '\u0E40' and <= '\u0E44';

    private static bool IsThaiConsonant(char c) => c is >= '\u0E01' and <= '\u0E2E';

    private static bool IsThaiFollowingVowel(char c) => c is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45';

    private static bool IsClosing(char c) =>
        c is ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%'
            or '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〉' or '》'
            or '…' or 'ー' or '々' or 'ゝ' or 'ゞ' or '・' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ'
            or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or '\u0E2F' or '\u0E46';

    private static bool IsOpening(char c) =>
        c is '(' or '[' or '{' or '（' or '「' or '『' or '【' or '〈' or '《' or '“' or '‘';
}
