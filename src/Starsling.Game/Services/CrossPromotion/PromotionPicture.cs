using StbImageSharp;
using Starsling.Engine.Assets;

namespace Starsling.Services.CrossPromotion;

/// <summary>
/// Turns the bytes of a promoted entry's picture into a texture, safely: only PNG files of at most
/// <see cref="MaxBytes"/> bytes and <see cref="MaxSide"/> pixels a side are decoded, after their structure (signature,
/// header first, every chunk inside the file with a matching CRC, image data, end chunk) has been checked, so a
/// damaged or hostile file cannot make the decoder read past its data or allocate without bound. Any other file
/// gives no texture and a reason. Safe on any thread.
/// </summary>
public static class PromotionPicture
{
    /// <summary>The largest picture file fetched.</summary>
    public const int MaxBytes = 512 * 1024;

    /// <summary>The largest width or height decoded.</summary>
    public const int MaxSide = 1024;

    /// <summary>The decoded picture, or null with <paramref name="problem"/> saying why not.</summary>
    public static Texture? Decode(string name, ReadOnlySpan<byte> data, out string? problem)
    {
        problem = Check(data, out var width, out var height);
        if (problem is not null)
        {
            return null;
        }

        try
        {
            var image = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            {
                problem = "the decoded picture does not match its header";
                return null;
            }

            return new Texture(name, width, height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = "the picture cannot be decoded: " + e.Message;
            return null;
        }
    }

    /// <summary>Null when <paramref name="data"/> is a sound PNG within the limits, else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        (int Width, int Height) accepted = (0, 0);
        if (data.Length > MaxBytes)
        {
            return "the picture is larger than " + MaxBytes + " bytes";
        }

        var problem = PngStructure.Check(
            data,
            (w, h) =>
            {
                if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
                {
                    return "the picture's size is out of bounds";
                }

                accepted = ((int)w, (int)h);
                return null;
            },
            nameFailingChunk: false);
        (width, height) = accepted;
        return problem;
    }
}
