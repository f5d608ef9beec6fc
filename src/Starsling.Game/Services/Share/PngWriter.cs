/*
 * Turns a raw pixel buffer into a complete PNG in memory, which ShareProcedure then saves. Encode
 * checks the size, filters and compresses the rows, and passes each part to WriteChunk, which
 * frames it with length and checksum. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Starsling.Engine.Assets;

namespace Starsling.Services.Share;

/// <summary>Writes 8-bit RGBA pictures as PNG files (one IDAT chunk, each row filtered with "Sub").</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The PNG file of a <paramref name="width"/> × <paramref name="height"/> picture, rows from the top.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }

        var stride = width * 4;
        // One extra byte per row holds its filter type: a 2 × 3 picture has stride 8 and needs 27
        // bytes.
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var o = y * (stride + 1);
            raw[o] = 1;
            for (var i = 0; i < stride; i++)
            {
                // Same channel one pixel back, 0 for the first pixel. The difference wraps modulo
                // 256: 10 after 250 stores 16, and decoding 250 + 16 gives 10 again.
                var left = i >= 4 ? row[i - 4] : (byte)0;
                raw[o + 1 + i] = (byte)(row[i] - left);
            }
        }

        using var compressed = new MemoryStream();
        // Must be disposed before the length is read below, since disposing writes the last block
        // and the zlib trailer.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        header[9] = 6;
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(file, "IHDR"u8, header);
        // GetBuffer can be longer than the data written, hence the cut at Length.
        WriteChunk(file, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        file.Write(word);
        file.Write(type);
        file.Write(data);
        // The checksum covers type and data, not the length.
        var crc = PngStructure.CrcFinish(PngStructure.CrcUpdate(PngStructure.CrcUpdate(PngStructure.CrcStart, type), data));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }
}
