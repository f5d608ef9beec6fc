/*
 * Turns an in-memory Ogg Vorbis file into PCM, or reports only its format. Both entry points open
 * their own reader over the bytes and refuse the same channel counts and rates with
 * InvalidDataException. The full decode pulls interleaved floats in blocks, folds extra channels
 * into two, and converts each value to 16 bits through one shared helper. The format query insists
 * on a usable total length, whereas decoding treats that length only as a size hint.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Starsling.Engine.Audio;

/// <summary>Decodes a whole Ogg Vorbis file to 16-bit little-endian PCM (more than two channels mixed to stereo).</summary>
internal static class OggReader
{
    public static DecodedSound Read(byte[] file)
    {
        using var reader = new VorbisReader(new MemoryStream(file, writable: false), true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1000 || rate > 384000)
        {
            throw new InvalidDataException($"{channels} channels at {rate} Hz is not a usable format");
        }

        var outChannels = Math.Min(channels, 2);
        // Only presizes the output: an unknown or huge length gives 0 and the stream grows as
        // needed. The limit keeps the byte count, at most 4 per frame, within an int.
        var expected = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / 4 ? (int)reader.TotalSamples : 0;
        var output = new MemoryStream(expected * outChannels * 2);
        var buffer = new float[4096 * channels];
        var bytes = new byte[4096 * outChannels * 2];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            var frames = read / channels;
            var o = 0;
            for (var f = 0; f < frames; f++)
            {
                var baseIndex = f * channels;
                if (channels <= 2)
                {
                    for (var ch = 0; ch < channels; ch++)
                    {
                        Write(bytes, ref o, buffer[baseIndex + ch]);
                    }

                    continue;
                }

                float left = 0f, right = 0f;
                for (var ch = 0; ch < channels; ch++)
                {
                    if ((ch & 1) == 0)
                    {
                        left += buffer[baseIndex + ch];
                    }
                    else
                    {
                        right += buffer[baseIndex + ch];
                    }
                }

                // Each side is averaged over its own channel count, so the sum cannot exceed the
                // loudest input. With 5 channels, left takes 0, 2 and 4 and divides by 3; right
                // takes 1 and 3 and divides by 2.
                Write(bytes, ref o, left / ((channels + 1) / 2));
                Write(bytes, ref o, right / (channels / 2));
            }

            output.Write(bytes, 0, o);
        }

        if (output.Length == 0)
        {
            throw new InvalidDataException("the Vorbis stream holds no samples");
        }

        return new DecodedSound(output.ToArray(), outChannels, rate);
    }

    /// <summary>
    /// The channels (as <see cref="Read"/> gives them), the sample rate and the samples per channel of a stream, from
    /// its headers and its last page, without decoding it.
    /// </summary>
    public static (int Channels, int SampleRate, int Frames) ReadFormat(byte[] file)
    {
        using var reader = new VorbisReader(new MemoryStream(file, writable: false), true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1000 || rate > 384000)
        {
            throw new InvalidDataException($"{channels} channels at {rate} Hz is not a usable format");
        }

        var total = reader.TotalSamples;
        if (total <= 0 || total > int.MaxValue / 4)
        {
            throw new InvalidDataException("the Vorbis stream holds no samples");
        }

        return (Math.Min(channels, 2), rate, (int)total);
    }

    private static void Write(byte[] pcm, ref int o, float v)
    {
        // Full scale is asymmetric: 1.0 scales to 32768 and is clamped to 32767, while -1.0 fits
        // exactly as -32768. NaN and infinities become silence.
        var s = float.IsFinite(v) ? (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue) : (short)0;
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(o), s);
        o += 2;
    }
}
