using System.Buffers.Binary;

namespace Starsling.Engine.Assets;

/// <summary>
/// Reads a PNG file's structure without decoding it: the signature, a header chunk first, every chunk inside the
/// file with a matching CRC, image data present and the end chunk last. Also gives the chunk CRC (polynomial
/// 0xEDB88320, as the PNG format fixes it) to code that writes PNG files.
/// </summary>
public static class PngStructure
{
    /// <summary>The starting CRC register.</summary>
    public const uint CrcStart = 0xFFFFFFFFu;

    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The CRC of <paramref name="bytes"/>.</summary>
    public static uint Crc(ReadOnlySpan<byte> bytes) => CrcFinish(CrcUpdate(CrcStart, bytes));

    /// <summary>Feeds <paramref name="bytes"/> into the register <paramref name="crc"/>.</summary>
    public static uint CrcUpdate(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>The CRC from a register.</summary>
    public static uint CrcFinish(uint crc) => crc ^ 0xFFFFFFFFu;

    /// <summary>
    /// Null when <paramref name="data"/> is structurally a sound PNG, else what is wrong with it. The header's width
    /// and height go to <paramref name="checkSize"/> as soon as the header chunk is read; a reason it returns stops
    /// the check. <paramref name="nameFailingChunk"/> puts the type of a chunk that fails its CRC into the reason.
    /// </summary>
    public static string? Check(
        ReadOnlySpan<byte> data,
        Func<uint, uint, string?>? checkSize = null,
        bool nameFailingChunk = true)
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
            var type = typeAndData[..4];
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc(typeAndData) != crc)
            {
                return nameFailingChunk
                    ? $"chunk '{System.Text.Encoding.ASCII.GetString(type)}' fails its CRC"
                    : "a chunk fails its CRC";
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return "the header chunk is missing";
                }

                var header = typeAndData[4..];
                var sizeProblem = checkSize?.Invoke(
                    BinaryPrimitives.ReadUInt32BigEndian(header), BinaryPrimitives.ReadUInt32BigEndian(header[4..]));
                if (sizeProblem is not null)
                {
                    return sizeProblem;
                }

                first = false;
            }

            sawData |= type.SequenceEqual("IDAT"u8);
            pos += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return sawData ? null : "the picture has no image data";
            }
        }

        return "the file is cut short (no end chunk)";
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
