using System.Text;

namespace Starsling.Tools.ThaiBreaks;

/// <summary>
/// Puts a word-boundary mark (U+200B, zero width space) wherever a line may break between two Thai letters, and
/// nowhere else: the game's labels break Thai lines only at these marks (and at spaces), never inside a word.
/// The boundaries are ICU's, corrected by <see cref="WholeWords"/>. Any marks already in the text are taken out
/// first, so marking is repeatable.
/// </summary>
public static class ThaiWordMarks
{
    /// <summary>The word-boundary mark.</summary>
    public const char Mark = '\u200B';

    /// <summary>
    /// Words of the string table that ICU's dictionary cuts in two (loanwords it splits into syllables, compounds
    /// it reads the wrong way round). Each stays whole, with a boundary at either end.
    /// </summary>
    public static readonly string[] WholeWords =
    [
        "บันทึก", "คืบหน้า", "ข้อกำหนด", "ภายหลัง", "ผู้เยี่ยมชม", "ออริจินัล", "สโลว์โมชัน", "อาร์เคด", "บูสเตอร์",
        "อัปเกรด", "ไอเทม", "ออฟไลน์", "พรุ่งนี้", "วันนี้", "ตอนนี้", "ขณะนี้", "ตั้งค่า", "แจ้งเตือน", "ร้านค้า",
        "แช่แข็ง", "แม่เหล็ก", "ปรับแต่ง", "ปลดล็อก", "รายได้",
    ];

    /// <summary><paramref name="text"/> with its Thai word boundaries marked.</summary>
    public static string Apply(IcuLineBreaks icu, string text)
    {
        var plain = text.Replace(Mark.ToString(), string.Empty, StringComparison.Ordinal);
        if (!plain.Any(IsThai))
        {
            return plain;
        }

        var boundary = new bool[plain.Length + 1];
        foreach (var at in icu.Breaks(plain))
        {
            boundary[at] = IsThai(plain[at - 1]) && IsThai(plain[at]);
        }

        foreach (var word in WholeWords)
        {
            for (var at = plain.IndexOf(word, StringComparison.Ordinal); at >= 0; at = plain.IndexOf(word, at + word.Length, StringComparison.Ordinal))
            {
                var end = at + word.Length;
                Array.Fill(boundary, false, at + 1, word.Length - 1);
                boundary[at] = at > 0 && IsThai(plain[at - 1]) && StartsCluster(plain[at]);
                boundary[end] = end < plain.Length && IsThai(plain[end]) && StartsCluster(plain[end]);
            }
        }

        var result = new StringBuilder(plain.Length + 16);
        for (var i = 0; i < plain.Length; i++)
        {
            if (boundary[i])
            {
                result.Append(Mark);
            }

            result.Append(plain[i]);
        }

        return result.ToString();
    }

    /// <summary>Letters, vowels and marks of the Thai block.</summary>
    public static bool IsThai(char c) => c is >= '\u0E01' and <= '\u0E5B';

    /// <summary>A consonant or a vowel written before it: a character a Thai syllable can begin with.</summary>
    private static bool StartsCluster(char c) => c is >= '\u0E01' and <= '\u0E2E' or >= '\u0E40' and <= '\u0E44';
}
