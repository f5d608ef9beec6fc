using System.Text;
using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Starsling.Engine.Assets;
using Starsling.Engine.Desktop.Startup;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;

namespace Starsling.Engine.Desktop.Rendering;

/// <summary>
/// Text metrics and glyphs from the fonts the game ships, through FontStashSharp: one <see cref="FontSystem"/> per
/// font chain (its faces in fallback order). Glyphs are rasterised at the size they cover in window pixels, so text
/// stays crisp at any window size; metrics are taken at that same size and returned in canvas units, so layout
/// matches what is drawn. Every face of a chain draws at the em size of its first face
/// (<see cref="EmMatchedFontLoader"/>). Chain 0 is the default and is used for ids that were never registered.
/// <para>Labels measure every character on its own to find line breaks; those widths are kept per chain, pixel size
/// and character, so only text never seen at that size goes through the font.</para>
/// <para>Text that needs OpenType shaping (Thai, combining marks; see <see cref="ChainShaper.NeedsShaping(ReadOnlySpan{char})"/>)
/// is shaped with HarfBuzz, measured by its shaped advance and drawn glyph by glyph where the font places them. Shaped
/// lines are kept per chain, pixel size and text, so a label's line is shaped once, when its text first shows at that
/// size; drawing it again finds it without allocating. When HarfBuzz cannot be loaded, text is drawn unshaped.</para>
/// </summary>
public sealed class DesktopFonts : IFontBackend, IDisposable
{
    /// <summary>The default chain: Latin first, then the other scripts the string table uses.</summary>
    public static readonly string[] DefaultChain =
    {
        "Fonts/Latin-Regular", "Fonts/CJK-KR-Regular", "Fonts/CJK-SC-Regular", "Fonts/CJK-TC-Regular", "Fonts/Thai-Regular",
        "Fonts/Names-Regular",
    };

    /// <summary>
    /// The display chain (<see cref="Fonts.DisplayId"/>): the display face for Latin, then the bold faces of the
    /// other scripts.
    /// </summary>
    public static readonly string[] DisplayChain =
    {
        "Fonts/Display", "Fonts/Latin-Bold", "Fonts/CJK-KR-Bold", "Fonts/CJK-SC-Bold", "Fonts/CJK-TC-Bold", "Fonts/Thai-Bold",
        "Fonts/Names-Regular",
    };

    /// <summary>The bold chain (<see cref="UILabel.BoldFontId"/>): the same scripts in their bold faces.</summary>
    public static readonly string[] BoldChain =
    {
        "Fonts/Latin-Bold", "Fonts/CJK-KR-Bold", "Fonts/CJK-SC-Bold", "Fonts/CJK-TC-Bold", "Fonts/Thai-Bold",
        "Fonts/Names-Regular",
    };

    /// <summary>At most this many shaped lines are kept; past it the cache starts again.</summary>
    public const int ShapedRunCapacity = 1024;

    private static readonly string[] FontExtensions = { ".ttf", ".otf" };

    private readonly Dictionary<int, FontSystem> chains = new();
    private readonly Dictionary<int, ChainShaper> shapers = new();
    private readonly Dictionary<int, EmMatchedFontLoader> loaders = new();
    private readonly Dictionary<long, Dictionary<string, ShapedRun>> shaped = new();
    private readonly Stack<ShapedRun> spareRuns = new();
    private char[] keyChars = new char[256];
    private int shapedCount;
    private readonly StringBuilder scratch = new(256);

    // Width in window pixels of one character: key = chain << 32 | pixel size << 16 | character.
    private readonly Dictionary<long, float> charWidths = new();

    /// <summary>Window pixels per canvas unit; the host updates it when the window changes size.</summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>How many times text was shaped (not found among the shaped lines), for tests and diagnostics.</summary>
    public int ShapeCount { get; private set; }

    /// <summary>Why shaping is off, or null while it is on.</summary>
    public string? ShapingUnavailable { get; private set; }

    /// <summary>The font files each chain was built from, for diagnostics.</summary>
    public Dictionary<int, List<string>> Files { get; } = new();

    /// <summary>
    /// Builds a chain from font asset paths (missing faces are skipped). When none of them exists, falls back to a
    /// system font so text still shows. A damaged file raises an <see cref="InvalidDataException"/> naming it. The
    /// default chain brings the bold chain with it (<see cref="UILabel.BoldFontId"/>) unless that is registered.
    /// </summary>
    public void RegisterChain(int fontId, IReadOnlyList<string> assetPaths)
    {
        RegisterChainFiles(fontId, assetPaths);
        if (fontId == 0 && ReferenceEquals(assetPaths, DefaultChain) && !chains.ContainsKey(UILabel.BoldFontId))
        {
            RegisterChainFiles(UILabel.BoldFontId, BoldChain);
        }
    }

    private void RegisterChainFiles(int fontId, IReadOnlyList<string> assetPaths)
    {
        var files = new List<string>();
        foreach (var path in assetPaths)
        {
            var file = Resources.FindFile(path, FontExtensions);
            if (file is not null)
            {
                files.Add(file);
            }
        }

        if (files.Count == 0 && FindSystemFallback() is { } fallback)
        {
            files.Add(fallback);
        }

        RegisterFiles(fontId, files);
    }

    /// <summary>Builds a chain from font files.</summary>
    public void RegisterFiles(int fontId, IReadOnlyList<string> files)
    {
        if (files.Count == 0)
        {
            throw new InvalidOperationException($"Font chain {fontId} has no font file.");
        }

        var settings = new FontSystemSettings
        {
            TextureWidth = 1024,
            TextureHeight = 1024,
            PremultiplyAlpha = true,
            GlyphRenderer = RenderGlyph,
        };
        var loader = new EmMatchedFontLoader(new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings
        {
            KernelWidth = settings.KernelWidth,
            KernelHeight = settings.KernelHeight,
            UseOldRasterizer = settings.StbTrueTypeUseOldRasterizer,
        }));
        settings.FontLoader = loader;
        // A character no face has shows the first face's missing-glyph box instead of vanishing.
        var system = new FontSystem(settings) { DefaultCharacter = EmMatchedFontLoader.GlyphCodepoint(0, 0) };
        try
        {
            foreach (var file in files)
            {
                AddChecked(system, file);
            }
        }
        catch
        {
            system.Dispose();
            throw;
        }

        if (chains.Remove(fontId, out var old))
        {
            old.Dispose();
        }

        charWidths.Clear();
        ClearShaped();
        if (shapers.Remove(fontId, out var oldShaper))
        {
            oldShaper.Dispose();
        }

        loaders[fontId] = loader;

        chains[fontId] = system;
        Files[fontId] = new List<string>(files);
        if (ShapingUnavailable is null)
        {
            try
            {
                shapers[fontId] = new ChainShaper(files);
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
            {
                ShapingUnavailable = e.Message;
            }
        }
    }

    /// <summary>Whether chain <paramref name="fontId"/> has a glyph for <paramref name="codepoint"/>.</summary>
    public bool CanDraw(int codepoint, int fontId)
    {
        if (!chains.ContainsKey(fontId))
        {
            fontId = 0;
        }

        if (shapers.TryGetValue(fontId, out var shaper))
        {
            return shaper.HasGlyph(codepoint);
        }

        if (!loaders.TryGetValue(fontId, out var loader))
        {
            return false;
        }

        foreach (var face in loader.Faces)
        {
            if (codepoint < EmMatchedFontLoader.GlyphCodepointBase && face.GetGlyphId(codepoint) is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The shaped form of <paramref name="text"/> in chain <paramref name="fontId"/> at <paramref name="pixelSize"/>
    /// window pixels, or null when it needs no shaping or shaping is off. Found again without allocating.
    /// </summary>
    public ShapedRun? GetShaped(StringBuilder text, int fontId, float pixelSize)
    {
        if (text.Length == 0 || !ChainShaper.NeedsShaping(text))
        {
            return null;
        }

        if (keyChars.Length < text.Length)
        {
            keyChars = new char[Math.Max(text.Length, keyChars.Length * 2)];
        }

        text.CopyTo(0, keyChars, text.Length);
        return GetShaped(keyChars.AsSpan(0, text.Length), fontId, pixelSize);
    }

    /// <summary>The same for characters.</summary>
    public ShapedRun? GetShaped(ReadOnlySpan<char> text, int fontId, float pixelSize)
    {
        if (text.IsEmpty || !ChainShaper.NeedsShaping(text))
        {
            return null;
        }

        if (!shapers.ContainsKey(fontId))
        {
            fontId = 0;
        }

        if (!shapers.TryGetValue(fontId, out var shaper) || !loaders.TryGetValue(fontId, out var loader) || pixelSize > ushort.MaxValue)
        {
            return null;
        }

        var key = ((long)fontId << 32) | (long)pixelSize;
        if (!shaped.TryGetValue(key, out var runs))
        {
            runs = new Dictionary<string, ShapedRun>(StringComparer.Ordinal);
            shaped[key] = runs;
        }

        var lookup = runs.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var found))
        {
            return found.Count > 0 || found.Advance > 0f ? found : null;
        }

        if (shapedCount >= ShapedRunCapacity)
        {
            ClearShaped();
            runs = new Dictionary<string, ShapedRun>(StringComparer.Ordinal);
            shaped[key] = runs;
            lookup = runs.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new ShapedRun();
        ShapeCount++;
        if (!shaper.Shape(text, pixelSize, loader.Faces, run))
        {
            // Kept empty, so the text is drawn unshaped without being tried again.
            run.Count = 0;
            run.Advance = 0f;
        }

        lookup[text] = run;
        shapedCount++;
        return run.Count > 0 || run.Advance > 0f ? run : null;
    }

    /// <summary>The font of chain <paramref name="fontId"/> for text <paramref name="size"/> canvas units high.</summary>
    public DynamicSpriteFont? GetFont(int fontId, float size) => GetFontAtPixels(fontId, PixelSize(size));

    /// <summary>The rasterised size in window pixels for <paramref name="size"/> canvas units.</summary>
    public float PixelSize(float size) => MathF.Max(1f, MathF.Round(size * PixelScale));

    public float MeasureWidth(ReadOnlySpan<char> text, int fontId, float size)
    {
        if (text.IsEmpty || !(size > 0f))
        {
            return 0f;
        }

        if (text.Length == 1)
        {
            return MeasureChar(text[0], fontId, size);
        }

        scratch.Clear();
        scratch.Append(text);
        return MeasureScratch(fontId, size);
    }

    public float MeasureWidth(StringBuilder text, int start, int length, int fontId, float size)
    {
        if (length <= 0 || !(size > 0f))
        {
            return 0f;
        }

        if (length == 1)
        {
            return MeasureChar(text[start], fontId, size);
        }

        scratch.Clear();
        if (start == 0 && length == text.Length)
        {
            return Measure(text, fontId, size);
        }

        scratch.Append(text, start, length);
        return MeasureScratch(fontId, size);
    }

    public float LineHeight(int fontId, float size)
    {
        if (!(size > 0f))
        {
            return 0f;
        }

        var font = GetFont(fontId, size);
        return font is null ? size * 1.2f : font.LineHeight / PixelScale;
    }

    public void Dispose()
    {
        foreach (var system in chains.Values)
        {
            system.Dispose();
        }

        chains.Clear();
        charWidths.Clear();
        ClearShaped();
        foreach (var shaper in shapers.Values)
        {
            shaper.Dispose();
        }

        shapers.Clear();
        loaders.Clear();
    }

    /// <summary>A font that ships with the system, used only when the game's own fonts are missing.</summary>
    public static string? FindSystemFallback()
    {
        const string preferred = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(preferred))
        {
            return preferred;
        }

        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(root))
            {
                continue;
            }

            var any = Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            if (any is not null)
            {
                return any;
            }
        }

        return null;
    }

    /// <summary>
    /// Renders glyph bitmaps as FontStashSharp does, except that stroked glyphs become a plain white silhouette of
    /// the glyph grown by the stroke, so one tinted draw gives an outline of any colour under the text.
    /// </summary>
    internal static void RenderGlyph(byte[] input, byte[] output, GlyphRenderOptions options)
    {
        GlyphRenderers.Default(input, output, options);
        if (options.Effect != FontSystemEffect.Stroked)
        {
            return;
        }

        for (var i = 0; i + 3 < output.Length; i += 4)
        {
            var a = output[i + 3];
            var c = options.PremultiplyAlpha ? a : (byte)255;
            output[i] = c;
            output[i + 1] = c;
            output[i + 2] = c;
        }
    }

    internal DynamicSpriteFont? GetFontAtPixels(int fontId, float pixelSize)
    {
        if (!chains.TryGetValue(fontId, out var system) && !chains.TryGetValue(0, out system))
        {
            return null;
        }

        return system.GetFont(pixelSize);
    }

    private void ClearShaped()
    {
        foreach (var runs in shaped.Values)
        {
            foreach (var run in runs.Values)
            {
                spareRuns.Push(run);
            }
        }

        shaped.Clear();
        shapedCount = 0;
    }

    private float MeasureScratch(int fontId, float size) => Measure(scratch, fontId, size);

    private float MeasureChar(char ch, int fontId, float size)
    {
        var pixels = PixelSize(size);
        if (pixels > ushort.MaxValue)
        {
            scratch.Clear();
            scratch.Append(ch);
            return MeasureScratch(fontId, size);
        }

        var key = ((long)fontId << 32) | ((long)pixels << 16) | ch;
        if (!charWidths.TryGetValue(key, out var width))
        {
            var font = GetFontAtPixels(fontId, pixels);
            if (font is null)
            {
                return size * 0.5f;
            }

            scratch.Clear();
            scratch.Append(ch);
            width = font.MeasureString(scratch).X;
            charWidths[key] = width;
        }

        return width / PixelScale;
    }

    private float Measure(StringBuilder text, int fontId, float size)
    {
        if (GetShaped(text, fontId, PixelSize(size)) is { } run)
        {
            return run.Advance / PixelScale;
        }

        var font = GetFont(fontId, size);
        if (font is null)
        {
            return text.Length * size * 0.5f;
        }

        return font.MeasureString(text).X / PixelScale;
    }

    private static void AddChecked(FontSystem system, string file)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"The font '{file}' cannot be read: {e.Message}", e);
        }

        var problem = FontFileCheck.Check(data);
        if (problem is not null)
        {
            throw new InvalidDataException($"The font '{file}' is damaged: {problem}");
        }

        try
        {
            system.AddFont(data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The font '{file}' cannot be loaded: {e.Message}", e);
        }
    }
}
