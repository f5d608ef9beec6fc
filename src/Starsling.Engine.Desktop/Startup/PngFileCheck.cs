using Starsling.Engine.Assets;

namespace Starsling.Engine.Desktop.Startup;

/// <summary>
/// Checks a PNG file's structure without decoding it: the signature, a header chunk first, every chunk inside the
/// file with a matching CRC, image data present and the end chunk last.
/// </summary>
public static class PngFileCheck
{
    /// <summary>Null when the file looks sound, else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<byte> data) => PngStructure.Check(data);
}
