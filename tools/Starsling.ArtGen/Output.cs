/*
 * Encodes bitmaps or text, creates the target folder if needed and overwrites the file at the
 * path. Each writer adds its path to the shared Written list as the last step, so a failed encode
 * or write is not counted.
 */
using System.Text;
using SkiaSharp;

namespace Starsling.ArtGen;

/// <summary>File writers with fixed encoder settings, so a rerun writes the same bytes.</summary>
public static class Output
{
    public static readonly List<string> Written = [];

    public static void WritePng(string path, SKBitmap bmp)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var pixmap = bmp.PeekPixels()!;
        // A null result from the encoder throws before the target file is touched.
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("encoding failed: " + path);
        File.WriteAllBytes(path, data.ToArray());
        Written.Add(path);
    }

    public static void WriteJpeg(string path, SKBitmap bmp, int quality)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var pixmap = bmp.PeekPixels()!;
        // Alpha is ignored and colour is stored at half resolution in both directions.
        using var data = pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)) ?? throw new InvalidOperationException("encoding failed: " + path);
        File.WriteAllBytes(path, data.ToArray());
        Written.Add(path);
    }

    public static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Passing false leaves out the byte order mark.
        File.WriteAllText(path, text, new UTF8Encoding(false));
        Written.Add(path);
    }
}
