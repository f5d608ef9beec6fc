/*
 * Exercises the start-up checks for pictures and fonts by feeding them one sound sample and copies
 * damaged in known ways. The byte-level checks return null for a sound file and a problem text for
 * a damaged one, so the tests look for a telling phrase in that text. Font tests go on to register
 * the file with DesktopFonts and compare measured widths. Folder tests write damaged files to a
 * temporary directory and follow them through FindProblems, or through Start and then
 * ThrowIfDamaged, which turns the list into one exception.
 */
using Starsling.Engine.Assets;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Desktop.Startup;

namespace Starsling.Tests.Desktop;

/// <summary>Damaged pictures and fonts are caught at start-up, with the file named.</summary>
public sealed class AssetFileCheckTests
{
    // A 1×1 opaque red PNG.
    private static readonly byte[] GoodPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    /// <summary>
    /// Each row holds a label, the damage to apply and a phrase the report must contain. A PNG
    /// opens with an 8-byte signature and a 25-byte IHDR chunk, so a cut at 33 falls exactly
    /// between chunks, while 45 and 50 lie inside the chunk that follows. The closing IEND chunk
    /// has no data and takes 12 bytes, so dropping the last 12 leaves whole chunks but no end.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> PngDamage() => new()
    {
        { "flipped data byte", b => Flip(b, 45), "fails its CRC" },
        { "cut inside a chunk", b => b[..50], "past the end" },
        { "cut between chunks", b => b[..33], "cut short" },
        { "no end chunk", b => b[..^12], "cut short" },
        { "not a png", b => "GIF89a"u8.ToArray(), "not a PNG" },
    };

    [Fact]
    public void Sound_png_passes() => Assert.Null(PngFileCheck.Check(GoodPng));

    [Theory]
    [MemberData(nameof(PngDamage))]
    public void Damaged_png_is_reported(string what, Func<byte[], byte[]> damage, string expected)
    {
        // Damage functions return a new array or slice, so the shared sample stays intact for the
        // other rows.
        var problem = PngFileCheck.Check(damage(GoodPng));
        Assert.True(problem is not null && problem.Contains(expected, StringComparison.Ordinal), $"{what}: {problem}");
    }

    [Fact]
    public void Cut_jpeg_is_reported()
    {
        // Begins with the start marker FF D8 and closes with the end marker FF D9. The segment
        // between them declares 16 bytes but only 10 are there before the array ends, and the
        // sample still passes, so the check does not hold segments to their declared length.
        byte[] jpeg = { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0xFF, 0xD9 };
        Assert.Null(StartupAssetCheck.CheckJpeg(jpeg));
        // Dropping two bytes removes just the end marker, which is enough to count as cut short.
        Assert.Contains("cut short", StartupAssetCheck.CheckJpeg(jpeg[..^2]));
        Assert.Contains("not a JPEG", StartupAssetCheck.CheckJpeg(GoodPng));
    }

    [Fact]
    public void Shipped_or_system_font_passes_and_measures()
    {
        // Without the shipped font a system one is used, so the limits below are loose enough to
        // suit different faces. Having neither fails the test with a message.
        var file = ShippedFont() ?? DesktopFonts.FindSystemFallback();
        Assert.True(file is not null, "the game ships its fonts under resources/Fonts");
        Assert.Null(FontFileCheck.Check(File.ReadAllBytes(file!)));

        using var fonts = new DesktopFonts();
        fonts.RegisterFiles(0, new[] { file! });
        var narrow = fonts.MeasureWidth("iiii", 0, 40f);
        var wide = fonts.MeasureWidth("WWWW", 0, 40f);
        Assert.True(narrow > 0f && wide > narrow * 1.5f, $"iiii {narrow}, WWWW {wide}");
        Assert.InRange(fonts.LineHeight(0, 40f), 40f, 70f);

        // Part of a builder measures like the same text on its own.
        var builder = new System.Text.StringBuilder("xxWWWWxx");
        // Start 2 and length 4 pick out WWWW from the builder and leave the x on either side
        // unmeasured.
        Assert.Equal(wide, fonts.MeasureWidth(builder, 2, 4, 0, 40f), 3);
    }

    [Fact]
    public void Character_widths_follow_the_scale_and_the_registered_font()
    {
        var regular = ShippedFont() ?? DesktopFonts.FindSystemFallback();
        var bold = Resources.FindFile("Fonts/Latin-Bold", new[] { ".ttf", ".otf" });
        Assert.True(regular is not null && bold is not null, "the game ships its fonts under resources/Fonts");

        using var fonts = new DesktopFonts();
        fonts.RegisterFiles(0, new[] { regular! });
        var builder = new System.Text.StringBuilder("aWa");
        // Coming back to 1 at the end catches a width remembered from another scale.
        foreach (var scale in new[] { 1f, 0.5f, 1.37f, 1f })
        {
            fonts.PixelScale = scale;
            // GetFont returns a font sized for the pixel scale, so its raw width is divided by the
            // scale to get back to unscaled units. The comparison is exact: MeasureWidth has to
            // arrive at the very same float.
            var direct = fonts.GetFont(0, 40f)!.MeasureString("W").X / scale;
            Assert.Equal(direct, fonts.MeasureWidth("W", 0, 40f));
            Assert.Equal(direct, fonts.MeasureWidth(builder, 1, 1, 0, 40f));
        }

        // A chain registered again measures with its new faces.
        var regularW = fonts.MeasureWidth("W", 0, 40f);
        fonts.RegisterFiles(0, new[] { bold! });
        // The loop left the scale at 1, so the raw width needs no division here.
        var boldW = fonts.GetFont(0, 40f)!.MeasureString("W").X;
        Assert.NotEqual(regularW, boldW);
        Assert.Equal(boldW, fonts.MeasureWidth("W", 0, 40f));
    }

    [Fact]
    public void Damaged_font_is_reported_with_its_name()
    {
        var file = ShippedFont() ?? DesktopFonts.FindSystemFallback();
        Assert.True(file is not null, "the game ships its fonts under resources/Fonts");
        var dir = Directory.CreateTempSubdirectory().FullName;
        var broken = Path.Combine(dir, "Broken.ttf");
        var bytes = File.ReadAllBytes(file!);
        // One changed byte in the middle leaves the length and the file header as they were, so
        // the damage can only be found by checking the contents.
        File.WriteAllBytes(broken, Flip(bytes, bytes.Length / 2));
        File.WriteAllBytes(Path.Combine(dir, "Picture.png"), GoodPng[..50]);

        using var fonts = new DesktopFonts();
        // Registering a damaged file throws at once, and the message carries its full path.
        var e = Assert.Throws<InvalidDataException>(() => fonts.RegisterFiles(0, new[] { broken }));
        Assert.Contains(broken, e.Message);

        // The folder scan collects problems instead of throwing at the first, so the font and the
        // picture are both listed.
        var problems = StartupAssetCheck.FindProblems(dir);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("Broken.ttf") && p.Contains("font"));
        Assert.Contains(problems, p => p.Contains("Picture.png") && p.Contains("picture"));
    }

    [Fact]
    public void Background_check_stops_on_damage_and_leaves_preloaded_pictures_cached()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        File.WriteAllBytes(Path.Combine(dir, "Sound.png"), GoodPng);
        File.WriteAllBytes(Path.Combine(dir, "Cut.png"), GoodPng[..50]);
        Directory.CreateDirectory(Path.Combine(dir, "Sub"));
        File.WriteAllBytes(Path.Combine(dir, "Sub", "Flipped.png"), Flip(GoodPng, 45));

        // A concurrent bag, because the callback may be called from background threads.
        var decoded = new System.Collections.Concurrent.ConcurrentBag<Texture>();
        var check = StartupAssetCheck.Start(dir, ["Icon/icon", "No/Such/Picture"], decoded.Add);
        var e = Assert.Throws<InvalidDataException>(() => StartupAssetCheck.ThrowIfDamaged(check));
        var lines = e.Message.Split('\n');
        Assert.Equal("Damaged game files:", lines[0]);
        // One heading and one line for each damaged file: the sound picture adds none, and the
        // file in the subfolder is found too.
        Assert.Equal(3, lines.Length);
        Assert.Contains("Cut.png", lines[1]);
        Assert.Contains("Flipped.png", lines[2]);

        // The preloaded picture (and every atlas) went through the callback and sits in the asset cache.
        Assert.Contains(Resources.Load<Texture>("Icon/icon"), decoded);
        Assert.Contains(decoded, t => t.Name.StartsWith(SpriteAtlases.Folder + "/", StringComparison.Ordinal));
        Assert.DoesNotContain(decoded, t => t.Name == "No/Such/Picture");

        // A folder that does not exist counts as having no damage, and the callback may be left
        // out.
        StartupAssetCheck.ThrowIfDamaged(StartupAssetCheck.Start(Path.Combine(dir, "None"), []));
    }

    [Fact]
    public void Shipped_resources_are_sound()
    {
        Assert.Empty(StartupAssetCheck.FindProblems(Resources.Root));
    }

    private static string? ShippedFont() => Resources.FindFile("Fonts/Latin-Regular", new[] { ".ttf", ".otf" });

    private static byte[] Flip(byte[] source, int index)
    {
        // Works on a copy, since callers pass the shared sample. XOR with a nonzero value is
        // certain to change the byte, whatever it held.
        var copy = (byte[])source.Clone();
        copy[index] ^= 0x5A;
        return copy;
    }
}
