/*
 * Holds the shared typefaces and turns text into drawn glyphs or paths. The static fields are
 * filled together on first access to one of them, so a single missing file makes all faces
 * unusable and surfaces as a TypeInitializationException around Load's error. TextPath and
 * DrawCentered each build a sized font for one call and dispose it, while the typefaces stay
 * loaded.
 */
using SkiaSharp;

namespace Starsling.ArtGen;

/// <summary>
/// Typefaces loaded from fixed files of Debian's font packages (fonts-noto-core, fonts-noto-cjk), never by
/// system look-up, so the drawn text does not depend on what else is installed.
/// </summary>
public static class Fonts
{
    private const string Noto = "/usr/share/fonts/truetype/noto/";
    private const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    public static readonly SKTypeface Bold = Load(Noto + "NotoSans-Bold.ttf");
    public static readonly SKTypeface Regular = Load(Noto + "NotoSans-Regular.ttf");
    public static readonly SKTypeface Display = Load(Noto + "NotoSansDisplay-Bold.ttf");
    public static readonly SKTypeface Thai = Load(Noto + "NotoSansThai-Bold.ttf");
    /// <summary>
    /// The number picks one face inside the .ttc collection; these three fields read the same file.
    /// </summary>
    public static readonly SKTypeface Korean = Load(Cjk, 1);
    public static readonly SKTypeface SimplifiedChinese = Load(Cjk, 2);
    public static readonly SKTypeface TraditionalChinese = Load(Cjk, 3);

    private static SKTypeface Load(string path, int index = 0)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Font file missing (install fonts-noto-core and fonts-noto-cjk): {path}");
        return SKTypeface.FromFile(path, index) ?? throw new InvalidDataException($"Cannot read font {path}");
    }

    /// <summary>
    /// The caller owns the returned font and disposes it; the face stays shared.
    /// </summary>
    public static SKFont Font(SKTypeface face, float size) => new(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>The text's path, centred on (cx, baseline).</summary>
    public static SKPath TextPath(string text, SKTypeface face, float size, float cx, float baseline)
    {
        using var font = Font(face, size);
        float w = font.MeasureText(text);
        // The path starts at the given point, so centring is done by hand: a text 80 wide with cx
        // 100 starts at 60.
        return font.GetTextPath(text, new SKPoint(cx - w / 2, baseline));
    }

    public static void DrawCentered(SKCanvas canvas, string text, SKTypeface face, float size, float cx, float baseline, SKPaint paint)
    {
        using var font = Font(face, size);
        canvas.DrawText(text, cx, baseline, SKTextAlign.Center, font, paint);
    }
}
