using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Starsling.Engine.Desktop.Rendering;

namespace Starsling.Content.Tests;

/// <summary>
/// Thai drawn with the shipped fonts: the marks of shaped text sit where the Thai face's own mark-to-base anchors put
/// them (the anchors are read from the font's GPOS table by tools/fonts when it builds the fonts), lines are shaped once
/// and found again without allocating, and the letters of player names can be drawn.
/// </summary>
public sealed class ThaiShapingTests : IDisposable
{
    private const float PixelSize = 48f;

    private static readonly string Fonts = Path.Combine(Starsling.Testing.RepositoryRoot.Find(), "resources", "Fonts");

    private readonly DesktopFonts fonts = new();

    public ThaiShapingTests()
    {
        fonts.RegisterFiles(0, DesktopFonts.DefaultChain.Select(FontFile).ToList());
        Assert.Null(fonts.ShapingUnavailable);
    }

    public void Dispose() => fonts.Dispose();

    // The face anchors the marks of the letters whose stems would meet them (the tall stems of PO PLA, FO FAN, the
    // tail of NO NU); over the others its marks are drawn in place.
    [Theory]
    [InlineData("ฟีเวอร์", 1)]
    [InlineData("เปิด", 1)]
    [InlineData("โล่ป้องกัน", 1)]
    [InlineData("โบนัส", 1)]
    [InlineData("ฟื้นคืนชีพ", 1)]
    public void Marks_of_shaped_Thai_sit_on_the_anchors_of_their_base(string word, int marks)
    {
        var anchors = Anchors.Load();
        var thai = Array.IndexOf(DesktopFonts.DefaultChain, "Fonts/Thai-Regular");
        var scale = ThaiPixelsPerUnit();
        var run = fonts.GetShaped(word.AsSpan(), 0, PixelSize);
        Assert.NotNull(run);

        var checkedMarks = 0;
        for (var i = 1; i < run.Count; i++)
        {
            Assert.Equal(thai, run.FaceOf(i));
            if (!anchors.Marks.TryGetValue(run.GlyphOf(i), out var mark) || !anchors.Bases.TryGetValue(run.GlyphOf(i - 1), out var baseAnchors))
            {
                continue;
            }

            var cls = mark.Keys.Single(c => baseAnchors.ContainsKey(c));
            var (bx, by) = baseAnchors[cls];
            var (mx, my) = mark[cls];
            var expected = run.OffsetOf(i - 1) + new System.Numerics.Vector2((bx - mx) * scale, -(by - my) * scale);
            var actual = run.OffsetOf(i);
            Assert.True(MathF.Abs(actual.X - expected.X) <= 1f && MathF.Abs(actual.Y - expected.Y) <= 1f,
                $"{word}: glyph {run.GlyphOf(i)} at {actual}, its anchor puts it at {expected}");
            checkedMarks++;
        }

        Assert.Equal(marks, checkedMarks);
    }

    // Alone over a letter, a tone mark takes the font's low form instead of floating where a vowel above would be;
    // over a vowel it stays high.
    [Theory]
    [InlineData("เล่น", 2, true)]
    [InlineData("ต่อ", 1, true)]
    [InlineData("ร้านค้า", 1, true)]
    [InlineData("ที่", 2, false)]
    public void A_tone_mark_alone_over_its_letter_takes_the_low_form(string word, int index, bool low)
    {
        var run = fonts.GetShaped(word.AsSpan(), 0, PixelSize);
        Assert.NotNull(run);
        var nominal = Anchors.NominalGlyph(word[index]);
        var shapedGlyph = Enumerable.Range(0, run.Count).Select(run.GlyphOf).ToArray();
        Assert.Equal(word.Length, run.Count);
        Assert.Equal(low, shapedGlyph[index] != nominal);
    }

    [Fact]
    public void A_line_is_shaped_once_per_size_and_found_again_without_allocating()
    {
        var text = new StringBuilder("เล่นต่อ");
        var width = fonts.MeasureWidth(text, 0, text.Length, 0, PixelSize);
        Assert.True(width > 0f);
        Assert.Equal(1, fonts.ShapeCount);
        var first = fonts.GetShaped(text, 0, PixelSize);
        Assert.Equal(1, fonts.ShapeCount);
        Assert.Equal(width, first!.Advance, 3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Assert.Same(first, fonts.GetShaped(text, 0, PixelSize));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, fonts.ShapeCount);

        fonts.GetShaped(text, 0, PixelSize * 2f);
        Assert.Equal(2, fonts.ShapeCount);

        // Text that needs no shaping is left to the rasteriser.
        Assert.Null(fonts.GetShaped(new StringBuilder("Play 12345"), 0, PixelSize));
        Assert.Equal(2, fonts.ShapeCount);
    }

    [Theory]
    [InlineData("Téster ü 한국", true)]
    [InlineData("Ǆemal Łukasz Øyvind Şükrü Nguyễn", true)]
    [InlineData("Ζωή Жанна Ґанна Ӂ", true)]
    [InlineData("สมชาย ฎีกา ฤๅษี", true)]
    [InlineData("김뷁", false)] // 뷁 is not among the KS X 1001 syllables
    [InlineData("龘", false)]
    [InlineData("ℵ", false)]
    public void The_chain_draws_the_letters_of_player_names(string name, bool drawable)
    {
        var all = name.Where(c => c != ' ').All(c => fonts.CanDraw(c, 0));
        Assert.Equal(drawable, all);
    }

    /// <summary>Window pixels per font unit of the Thai face: it is drawn at the em of the chain's first face.</summary>
    private static float ThaiPixelsPerUnit()
    {
        var latin = File.ReadAllBytes(FontFile("Fonts/Latin-Regular"));
        var thai = File.ReadAllBytes(FontFile("Fonts/Thai-Regular"));
        var emPixels = PixelSize * UnitsPerEm(latin) / Height(latin);
        return emPixels / UnitsPerEm(thai);
    }

    private static int UnitsPerEm(byte[] font) => BinaryPrimitives.ReadUInt16BigEndian(Table(font, "head").AsSpan(18));

    private static int Height(byte[] font)
    {
        var hhea = Table(font, "hhea");
        return BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4)) - BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
    }

    private static byte[] Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var rec = font.AsSpan(12 + i * 16, 16);
            if (Encoding.ASCII.GetString(rec[..4]) == tag)
            {
                return font.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..])).ToArray();
            }
        }

        throw new InvalidDataException($"no {tag} table");
    }

    private static string FontFile(string name)
    {
        var stem = Path.Combine(Fonts, Path.GetFileName(name));
        return File.Exists(stem + ".ttf") ? stem + ".ttf" : stem + ".otf";
    }

    /// <summary>The fixture written by tools/fonts: mark and base anchors of the Thai face by glyph id and mark class.</summary>
    private sealed record Anchors(Dictionary<int, Dictionary<string, (int X, int Y)>> Marks, Dictionary<int, Dictionary<string, (int X, int Y)>> Bases)
    {
        public static Anchors Load()
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "thai-anchors.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return new Anchors(Read(doc.RootElement.GetProperty("marks")), Read(doc.RootElement.GetProperty("bases")));
        }

        public static int NominalGlyph(char c)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "thai-anchors.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.GetProperty("cmap").GetProperty($"U+{(int)c:X4}").GetInt32();
        }

        private static Dictionary<int, Dictionary<string, (int X, int Y)>> Read(JsonElement map) =>
            map.EnumerateObject().ToDictionary(
                g => int.Parse(g.Name, System.Globalization.CultureInfo.InvariantCulture),
                g => g.Value.EnumerateObject().ToDictionary(c => c.Name, c => (c.Value[0].GetInt32(), c.Value[1].GetInt32())));
    }
}
