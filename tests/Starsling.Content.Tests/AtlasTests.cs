/*
 * Compares the pictures under resources/ with two descriptions of them: the JSON index beside each
 * atlas texture, and the tables in ASSETS.md. AtlasIndexes, ReadAtlas and AllSprites turn the
 * indexes into SpriteRect lists, while AssetList and NamesInSection turn the markdown into names,
 * with numbered ranges written out. PngSize and JpegSize take dimensions from the file headers
 * alone, so no picture is decoded. The tests then join the two sides by sprite name or by asset
 * path. Nothing is cached between them except the two folder paths, so they can run in any order.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Starsling.Content.Tests;

/// <summary>
/// Checks the packaged pictures against their indexes and the asset list: every atlas index parses and
/// matches its texture, every sprite and picture the asset list names exists.
/// </summary>
public sealed partial class AtlasTests
{
    /// <summary>
    /// Static fields initialise in the order they are written, so Root has to stay above Resources,
    /// which is built from it.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static readonly string Resources = Path.Combine(Root, "resources");

    /// <summary>
    /// One entry of an atlas index, in texture pixels. Border elements 0 and 2 are measured along
    /// the width, 1 and 3 along the height.
    /// </summary>
    private sealed record SpriteRect(string Atlas, string Name, int X, int Y, int W, int H, int[] Border);

    private static string FindRoot() => Starsling.Testing.RepositoryRoot.Find();

    /// <summary>Width and height from a PNG's IHDR chunk; fails on anything that is not a PNG.</summary>
    private static (int W, int H) PngSize(string path)
    {
        // 24 bytes reach just far enough: 8 of signature, 4 of chunk length, 4 of chunk type, then
        // 4 each for width and height. A shorter file fails the read count below.
        var head = new byte[24];
        using (var f = File.OpenRead(path)) Assert.Equal(24, f.Read(head, 0, 24));
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(head.AsSpan(0, 8).SequenceEqual(signature), $"{path} is not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(head, 12, 4));
        // PNG stores its integers big-endian; width sits at offset 16 and height at 20.
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>Width and height from a baseline or progressive JPEG's SOF marker.</summary>
    private static (int W, int H) JpegSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8, $"{path} is not a JPEG");
        // Starts after the two-byte start-of-image marker and hops from segment to segment until
        // the frame header.
        int i = 2;
        // The furthest byte read in the loop is i + 8, so this bound keeps a truncated file from
        // indexing past the array.
        while (i + 9 < b.Length)
        {
            Assert.Equal(0xFF, b[i]);
            byte marker = b[i + 1];
            // Shifts bind tighter than |, so bytes 0x01 0x2C give 300. The value counts its own
            // two bytes but not the two marker bytes, hence the step of 2 + len.
            int len = b[i + 2] << 8 | b[i + 3];
            // The frame header holds marker, length and one precision byte, then height at i + 5
            // and width at i + 7; the tuple turns them round to width first.
            if (marker is >= 0xC0 and <= 0xC2)
                return (b[i + 7] << 8 | b[i + 8], b[i + 5] << 8 | b[i + 6]);
            i += 2 + len;
        }
        throw new InvalidDataException($"{path} has no frame header");
    }

    /// <summary>
    /// A missing property or a non-integer number throws here, which fails the calling test. Ranges
    /// and the number of border values are left for the test to check.
    /// </summary>
    private static List<SpriteRect> ReadAtlas(string jsonPath)
    {
        string atlas = Path.GetFileNameWithoutExtension(jsonPath);
        using var doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
        var list = new List<SpriteRect>();
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
        {
            var v = s.Value;
            var border = v.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            list.Add(new SpriteRect(atlas, s.Name, v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(),
                v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32(), border));
        }
        return list;
    }

    /// <summary>
    /// Ordinal sorting gives the same order, and so the same first failure, on any file system or
    /// culture.
    /// </summary>
    private static IEnumerable<string> AtlasIndexes() =>
        Directory.GetFiles(Path.Combine(Resources, "Atlases"), "*.json").OrderBy(p => p, StringComparer.Ordinal);

    private static List<SpriteRect> AllSprites() => AtlasIndexes().SelectMany(ReadAtlas).ToList();

    /// <summary>
    /// The checks inside build on one another: the border must have four values before its elements
    /// are indexed, and the texture size must be known before the bounds are compared.
    /// </summary>
    [Fact]
    public void Every_atlas_index_parses_and_matches_its_texture()
    {
        var indexes = AtlasIndexes().ToList();
        Assert.NotEmpty(indexes);
        foreach (var json in indexes)
        {
            var (tw, th) = PngSize(Path.ChangeExtension(json, ".png"));
            Assert.InRange(tw, 1, 2048);
            Assert.InRange(th, 1, 2048);
            var sprites = ReadAtlas(json);
            Assert.NotEmpty(sprites);
            foreach (var s in sprites)
            {
                string where = $"{s.Atlas}/{s.Name}";
                Assert.True(s.W > 0 && s.H > 0, $"{where} is empty");
                // Right and bottom edges are exclusive: x 2000 with width 48 just fits a 2048
                // texture.
                Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= tw && s.Y + s.H <= th, $"{where} lies outside its {tw}x{th} texture");
                Assert.True(s.Border.Length == 4, $"{where} border needs four values");
                Assert.True(s.Border.All(b => b >= 0), $"{where} has a negative border");
                // Opposite borders may meet but not cross: 10 + 10 is accepted in a sprite 20
                // wide, 10 + 11 is not.
                Assert.True(s.Border[0] + s.Border[2] <= s.W && s.Border[1] + s.Border[3] <= s.H, $"{where} borders exceed the sprite");
            }
            // no two sprites share a pixel
            for (int i = 0; i < sprites.Count; i++)
                for (int j = i + 1; j < sprites.Count; j++)
                {
                    var a = sprites[i];
                    var b = sprites[j];
                    // Strict comparisons let neighbours touch: a sprite at x 0 with width 10 and
                    // another at x 10 do not overlap, because 10 < 10 is false.
                    bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                    Assert.False(overlap, $"{a.Atlas}: {a.Name} overlaps {b.Name}");
                }
        }
    }

    /// <summary>
    /// Other tests look sprites up by bare name, and the size test builds a dictionary that throws
    /// on a repeated key.
    /// </summary>
    [Fact]
    public void Sprite_names_are_unique_across_atlases()
    {
        var dupes = AllSprites().GroupBy(s => s.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
    }

    /// <summary>
    /// Group 2 takes part only when an ellipsis and a second quoted name follow, which is how a
    /// range is told from a single name.
    /// </summary>
    [GeneratedRegex(@"`([^`]+)`(?:\s*…\s*`([^`]+)`)?")]
    private static partial Regex NameOrRange();

    /// <summary>
    /// The lazy prefix leaves the whole run of digits to group 2: a_01 splits into "a_" and "01",
    /// where a greedy one would keep the zero.
    /// </summary>
    [GeneratedRegex(@"^(.*?)(\d+)$")]
    private static partial Regex TrailingNumber();

    /// <summary>Names quoted in backticks in one section of the asset list; "`a_01` … `a_07`" stands for the whole run.</summary>
    internal static List<string> NamesInSection(string markdown, string section)
    {
        // The newline in the search text makes the heading match to its end, so the markdown must
        // use bare \n line ends.
        int start = markdown.IndexOf("## " + section + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"section {section} missing from ASSETS.md");
        int end = markdown.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        string body = end < 0 ? markdown[start..] : markdown[start..end];
        var names = new List<string>();
        foreach (Match m in NameOrRange().Matches(body))
        {
            string first = m.Groups[1].Value;
            if (!m.Groups[2].Success)
            {
                names.Add(first);
                continue;
            }
            var a = TrailingNumber().Match(first);
            var b = TrailingNumber().Match(m.Groups[2].Value);
            Assert.True(a.Success && b.Success && a.Groups[1].Value == b.Groups[1].Value, $"bad range {m.Value}");
            // The zero padding is taken from the first name, so a_08 to a_11 gives a_08, a_09,
            // a_10, a_11.
            int from = int.Parse(a.Groups[2].Value), to = int.Parse(b.Groups[2].Value), width = a.Groups[2].Value.Length;
            for (int i = from; i <= to; i++) names.Add(a.Groups[1].Value + i.ToString().PadLeft(width, '0'));
        }
        return names;
    }

    /// <summary>
    /// Line ends are made uniform because NamesInSection looks for headings by their \n.
    /// </summary>
    private static string AssetList() => File.ReadAllText(Path.Combine(Resources, "ASSETS.md")).Replace("\r\n", "\n");

    [Fact]
    public void Every_sprite_in_the_asset_list_is_in_an_atlas()
    {
        // The pattern drops quoted text that is not a sprite name, such as paths with a slash or
        // words with capitals.
        var names = NamesInSection(AssetList(), "Atlases and sprites")
            .Where(n => Regex.IsMatch(n, "^[a-z][a-z0-9_]*$"))
            .Distinct()
            .ToList();
        // Without a floor, a parser that found next to nothing would leave missing empty and the
        // test would pass.
        Assert.True(names.Count > 150, $"only {names.Count} sprite names read from ASSETS.md");
        var present = AllSprites().Select(s => s.Name).ToHashSet();
        var missing = names.Where(n => !present.Contains(n)).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Group 1 keeps the backticks of the first cell, which may hold a range, so that it can be
    /// handed to NamesInSection.
    /// </summary>
    [GeneratedRegex(@"^\| (`[^|]+`) \| (\d+)x(\d+)", RegexOptions.Multiline)]
    private static partial Regex SizedRow();

    [Fact]
    public void Sprites_have_the_size_the_asset_list_gives()
    {
        string md = AssetList();
        // Cuts the text down to the sprite section, so sized rows of later tables are not looked
        // up as sprites.
        int start = md.IndexOf("## Atlases and sprites", StringComparison.Ordinal), end = md.IndexOf("## Backgrounds", StringComparison.Ordinal);
        var sizes = AllSprites().ToDictionary(s => s.Name, s => (s.W, s.H));
        int checkedRows = 0;
        foreach (Match row in SizedRow().Matches(md[start..end]))
        {
            var expected = (int.Parse(row.Groups[2].Value), int.Parse(row.Groups[3].Value));
            // Wraps the cell in a tiny document of its own so that ranges are expanded by the same
            // code as whole sections.
            foreach (var name in NamesInSection("## X\n" + row.Groups[1].Value + "\n", "X"))
            {
                Assert.True(sizes.TryGetValue(name, out var actual), $"{name} missing");
                Assert.True(expected == actual, $"{name} is {actual.W}x{actual.H}, the asset list says {expected.Item1}x{expected.Item2}");
                // Counts sprites rather than rows: a row for a_01 to a_03 adds three.
                checkedRows++;
            }
        }
        Assert.True(checkedRows > 100, $"only {checkedRows} sized sprites read");
    }

    /// <summary>
    /// Asks for a file with positive dimensions; exact sizes are compared for chosen pictures in
    /// Full_pictures_have_the_listed_size.
    /// </summary>
    [Theory]
    [InlineData("Backgrounds")]
    [InlineData("Effects")]
    [InlineData("Other pictures")]
    public void Every_picture_in_the_asset_list_exists_and_has_its_size(string section)
    {
        string md = AssetList();
        var paths = NamesInSection(md, section).Where(n => n.Contains('/')).Distinct().ToList();
        Assert.NotEmpty(paths);
        foreach (var asset in paths)
        {
            string png = Path.Combine(Resources, asset + ".png"), jpg = Path.Combine(Resources, asset + ".jpg");
            Assert.True(File.Exists(png) || File.Exists(jpg), $"{asset} missing");
            // The PNG is preferred when both files exist.
            var (w, h) = File.Exists(png) ? PngSize(png) : JpegSize(jpg);
            Assert.True(w > 0 && h > 0, $"{asset} has no pixels");
        }
    }

    /// <summary>
    /// Covers a range, two names in one cell, unquoted cells being ignored, and the stop at the
    /// next heading, which keeps z out.
    /// </summary>
    [Fact]
    public void Asset_list_reads_ranges_and_single_names()
    {
        const string md = "## S\n| `a_01` … `a_03` | x |\n| `b`, `c_click` | y |\n## T\n`z`\n";
        Assert.Equal(["a_01", "a_02", "a_03", "b", "c_click"], NamesInSection(md, "S"));
    }

    [Theory]
    [InlineData("Background/BG_01", 1024, 1820)]
    [InlineData("Background/BG_Fever", 1024, 1820)]
    [InlineData("Background/Stars_01", 1024, 1024)]
    [InlineData("Effect/efx_bound_01", 192, 192)]
    [InlineData("Icon/icon", 256, 256)]
    public void Full_pictures_have_the_listed_size(string asset, int w, int h)
    {
        string png = Path.Combine(Resources, asset + ".png");
        var size = File.Exists(png) ? PngSize(png) : JpegSize(Path.Combine(Resources, asset + ".jpg"));
        Assert.Equal((w, h), size);
    }

    /// <summary>
    /// Position in these arrays is the index the asset list must show, so reordering them changes
    /// what is expected: blocks[0] needs the text "| 0 | `block_meteor_01`".
    /// </summary>
    [Fact]
    public void Block_and_item_variants_exist_in_holder_order()
    {
        var present = AllSprites().Where(s => s.Atlas == "Game").Select(s => s.Name).ToHashSet();
        string[] blocks = ["block_meteor_01", "block_meteor_02", "block_meteor_03", "block_meteor_bar", "block_fire_01", "block_fire_02",
            "block_shooter", "block_metal_bar", "block_wormhole_in", "block_wormhole_out"];
        string[] items = ["item_coin_s", "item_coin_l", "item_freeze", "item_shield", "item_fever", "item_magnet", "item_clock"];
        Assert.All(blocks.Concat(items), n => Assert.Contains(n, present));
        // the asset list's holder tables name the same sprites at the same indexes
        string md = AssetList();
        for (int i = 0; i < blocks.Length; i++) Assert.Contains($"| {i} | `{blocks[i]}`", md);
        for (int i = 0; i < items.Length; i++) Assert.Contains($"| {i} | `{items[i]}`", md);
    }
}
