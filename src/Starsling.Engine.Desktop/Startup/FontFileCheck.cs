using System.Buffers.Binary;

namespace Starsling.Engine.Desktop.Startup;

/// <summary>
/// Checks the table directory of a TrueType or OpenType font: the tables it needs exist, lie inside the file and
/// match their checksums. Catches truncated and overwritten files before the rasteriser meets them mid-game.
/// </summary>
public static class FontFileCheck
{
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>Null when the font looks sound, else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return "the file is too short to be a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == 0x74746366u)
        {
            return "font collections (.ttc) are not supported; ship a single face";
        }

        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            return "the file does not start like a TrueType or OpenType font";
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (count == 0 || 12 + count * 16 > data.Length)
        {
            return "the table directory is cut short";
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            var checksum = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if ((ulong)offset + length > (ulong)data.Length)
            {
                return $"table '{tag}' runs past the end of the file";
            }

            var actual = TableChecksum(data.Slice((int)offset, (int)length), tag == "head");
            if (actual != checksum)
            {
                return $"table '{tag}' fails its checksum";
            }

            found.Add(tag);
        }

        foreach (var tag in Required)
        {
            if (!found.Contains(tag))
            {
                return $"table '{tag}' is missing";
            }
        }

        if (!(found.Contains("glyf") && found.Contains("loca")) && !found.Contains("CFF ") && !found.Contains("CFF2"))
        {
            return "the font has no glyph outlines";
        }

        return null;
    }

    private static uint TableChecksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 4 <= table.Length; i += 4)
        {
            // The head table's checksum is taken with its whole-file adjustment (bytes 8..11) as zero.
            if (!(isHead && i == 8))
            {
                sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
            }
        }

        if (i < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[i..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }

        return sum;
    }
}
