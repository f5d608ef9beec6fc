/*
 * Walks the chunks of a WAVE file, keeping the format fields and a slice of the sample data, and
 * checks them only after the walk, so the two chunks may come in either order. 16-bit PCM with one
 * or two channels is then copied as it is. Everything else goes frame by frame through Sample,
 * which yields a float, and Write, which rounds it to 16 bits and advances the output offset.
 * Input that cannot be used raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Starsling.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or "extensible" headers,
/// any number of channels (more than two are mixed down to stereo). Output is 16-bit little-endian PCM.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static DecodedSound Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
        {
            throw new InvalidDataException("the RIFF/WAVE header is missing");
        }

        var pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        // A chunk header takes 8 bytes, a tag and a size, so fewer bytes left at the end are
        // ignored.
        while (pos + 8 <= file.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            var bodyStart = pos + 8;
            var available = file.Length - bodyStart;

            // A truncated last chunk (a common writer fault for the data chunk) keeps what is there.
            var bodyLength = size > (uint)available ? available : (int)size;
            var body = file.Slice(bodyStart, bodyLength);
            if (Tag(file, pos, "fmt "))
            {
                if (body.Length < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // A rate above int.MaxValue would turn negative in a plain cast; capped, it is
                // still refused by the range check after the walk.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(body[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    // The real format code sits at offset 24 of an extensible header and takes two
                    // bytes, hence the minimum of 26. It replaces the extensible marker, so later
                    // checks see only the actual sample format.
                    if (body.Length < 26)
                    {
                        throw new InvalidDataException("the extensible format chunk is too short");
                    }

                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (Tag(file, pos, "data"))
            {
                // If the chunk occurs more than once, the last one wins. The flag tells an empty
                // data chunk, which is accepted, from a missing one.
                data = body;
                haveData = true;
            }

            // Chunks are padded to an even length.
            pos = bodyStart + bodyLength + (bodyLength & 1);
        }

        if (format < 0)
        {
            throw new InvalidDataException("the format chunk is missing");
        }

        if (!haveData)
        {
            throw new InvalidDataException("the data chunk is missing");
        }

        if (channels < 1 || rate < 1000 || rate > 384000)
        {
            throw new InvalidDataException($"{channels} channels at {rate} Hz is not a usable format");
        }

        var bytesPerSample = bits / 8;
        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported || bits % 8 != 0)
        {
            throw new InvalidDataException($"sample format {format} with {bits} bits is not supported");
        }

        // Sample finds channels by multiplying by the sample size, so frames must be tightly
        // packed: 16-bit stereo needs 4. Passing this check also means blockAlign is not zero,
        // which the division below relies on.
        if (blockAlign != bytesPerSample * channels)
        {
            throw new InvalidDataException("the block size does not match the channels and sample size");
        }

        // Integer division drops an incomplete last frame: 10 bytes with a block of 4 give 2
        // frames.
        var frames = data.Length / blockAlign;
        var outChannels = Math.Min(channels, 2);
        if (format == FormatPcm && bits == 16 && channels <= 2)
        {
            // Already the engine's own form.
            return new DecodedSound(data[..(frames * blockAlign)].ToArray(), channels, rate);
        }

        var pcm = new byte[frames * outChannels * 2];
        var o = 0;
        for (var f = 0; f < frames; f++)
        {
            var frame = data.Slice(f * blockAlign, blockAlign);
            if (channels <= 2)
            {
                for (var ch = 0; ch < channels; ch++)
                {
                    Write(pcm, ref o, Sample(frame, ch, bytesPerSample, format));
                }

                continue;
            }

            // Down-mix: even channels to the left, odd ones to the right.
            float left = 0f, right = 0f;
            // Only three or more channels get here, so both counts end above zero and the averages
            // never divide by zero.
            int nl = 0, nr = 0;
            for (var ch = 0; ch < channels; ch++)
            {
                if ((ch & 1) == 0)
                {
                    left += Sample(frame, ch, bytesPerSample, format);
                    nl++;
                }
                else
                {
                    right += Sample(frame, ch, bytesPerSample, format);
                    nr++;
                }
            }

            Write(pcm, ref o, left / nl);
            Write(pcm, ref o, right / nr);
        }

        return new DecodedSound(pcm, outChannels, rate);
    }

    /// <summary>One sample scaled to [−1, 1].</summary>
    private static float Sample(ReadOnlySpan<byte> frame, int channel, int bytes, int format)
    {
        var s = frame.Slice(channel * bytes, bytes);
        // 8-bit samples are unsigned with silence at 128, so 0 gives −1 and 255 gives 127/128. The
        // 24-bit case shifts up and back down to spread the sign bit: FF FF FF becomes −1, not
        // 16777215. The format matters only at 4 bytes, where float and integer samples share a
        // size.
        return bytes switch
        {
            1 => (s[0] - 128) / 128f,
            2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            3 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ when format == FormatFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }

    private static void Write(byte[] pcm, ref int o, float v)
    {
        // Float input may lie outside [−1, 1], so it is clamped: 1.5 is stored as 32767.
        // Non-finite values are stored as 0.
        var s = float.IsFinite(v) ? (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue) : (short)0;
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(o), s);
        o += 2;
    }

    /// <summary>
    /// Does no length check of its own: callers make sure that four bytes are present at the given
    /// offset.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag) =>
        file[at] == tag[0] && file[at + 1] == tag[1] && file[at + 2] == tag[2] && file[at + 3] == tag[3];
}
