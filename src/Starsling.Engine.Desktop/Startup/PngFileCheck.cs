using System.Buffers.Binary;

namespace Starsling.Engine.Desktop.Startup;

/// <summary>
/// Checks a PNG file's structure without decoding it: the signature, a header chunk first, every chunk inside the
/// file with a matching CRC, image data present and the end chunk last.
/// </summary>
public static class PngFileCheck
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Null when the file looks sound, else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            return "the file is not a PNG picture";
        }

        var pos = Signature.Length;
        var first = true;
        var sawData = false;
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || pos + 12L + length > data.Length)
            {
                return "a chunk runs past the end of the file";
            }

            var typeAndData = data.Slice(pos + 4, 4 + (int)length);
            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32(typeAndData) != crc)
            {
                return $"chunk '{type}' fails its CRC";
            }

            if (first && (type != "IHDR" || length != 13))
            {
                return "the header chunk is missing";
            }

            first = false;
            sawData |= type == "IDAT";
            pos += 12 + (int)length;
            if (type == "IEND")
            {
                return sawData ? null : "the picture has no image data";
            }
        }

        return "the file is cut short (no end chunk)";
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
