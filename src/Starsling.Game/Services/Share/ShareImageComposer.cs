using System.Globalization;
using Starsling.Engine.Assets;

namespace Starsling.Services.Share;

/// <summary>
/// The picture shared with a result: the packaged share picture with the score written across its lower third
/// (white digits with a dark outline on a translucent band), composed in software from the picture's pixels.
/// </summary>
public static class ShareImageComposer
{
    /// <summary>The packaged share picture's asset path.</summary>
    public const string SourcePath = "Share/ShareImage";

    /// <summary>The score's height as a share of the picture's height.</summary>
    public const float TextHeightRatio = 0.11f;

    /// <summary>A copy of <paramref name="picture"/> with <paramref name="score"/> drawn on it ("{0:n0}").</summary>
    public static Texture Compose(Texture picture, int score, CultureInfo? culture = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var source = picture.Pixels ?? throw new InvalidOperationException($"The picture '{picture.Name}' has no pixels to share.");
        var w = picture.Width;
        var h = picture.Height;
        var pixels = (byte[])source.Clone();
        var text = string.Format(culture ?? CultureInfo.CurrentCulture, "{0:n0}", score);

        var textHeight = MathF.Max(12f, h * TextHeightRatio);
        var stroke = MathF.Max(2f, textHeight * 0.14f);
        var textWidth = StrokeDigits.Measure(text, textHeight);
        var maxWidth = w * 0.9f;
        if (textWidth > maxWidth)
        {
            textHeight *= maxWidth / textWidth;
            stroke *= maxWidth / textWidth;
            textWidth = maxWidth;
        }

        var top = h * 0.78f - textHeight * 0.5f;
        var bandTop = (int)(top - textHeight * 0.35f);
        var bandBottom = (int)(top + textHeight * 1.35f);
        DarkenBand(pixels, w, h, bandTop, bandBottom);

        var x = (w - textWidth) * 0.5f;
        StrokeDigits.Draw(pixels, w, h, text, x, top, textHeight, stroke * 2.2f, (16, 12, 40, 255));
        StrokeDigits.Draw(pixels, w, h, text, x, top, textHeight, stroke, (255, 255, 255, 255));
        return new Texture(picture.Name + "#score", w, h, pixels);
    }

    private static void DarkenBand(byte[] pixels, int w, int h, int top, int bottom)
    {
        top = Math.Clamp(top, 0, h);
        bottom = Math.Clamp(bottom, 0, h);
        for (var y = top; y < bottom; y++)
        {
            // Soft edges: full strength in the middle of the band.
            var t = (y - top) / (float)Math.Max(1, bottom - top);
            var strength = 0.55f * MathF.Min(1f, MathF.Min(t, 1f - t) * 6f);
            var o = y * w * 4;
            for (var x = 0; x < w; x++, o += 4)
            {
                pixels[o] = (byte)(pixels[o] * (1f - strength));
                pixels[o + 1] = (byte)(pixels[o + 1] * (1f - strength));
                pixels[o + 2] = (byte)(pixels[o + 2] * (1f - strength) + 20 * strength);
                pixels[o + 3] = (byte)Math.Max((int)pixels[o + 3], (int)(255 * strength));
            }
        }
    }
}
