/*
 * Converts between sample arrays and 16-bit PCM WAV bytes, runs the external oggenc program on a
 * WAV file, and hashes names into seeds. The methods share no state and do not call each other; a
 * caller must write the WAV bytes to disk before EncodeOgg can read them. Output is kept
 * repeatable: dither comes from a seeded Rng, the Ogg serial is fixed and the hash does not vary
 * by process.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Starsling.SoundGen;

/// <summary>PCM WAV reading and writing, and the Ogg Vorbis encoder call.</summary>
public static class AudioFiles
{
    /// <summary>16-bit PCM with seeded triangular dither; <paramref name="interleaved"/> holds all channels.</summary>
    public static byte[] EncodeWav(double[] interleaved, int channels, ulong ditherSeed)
    {
        var rng = new Rng(ditherSeed);
        // Two bytes per sample, counting every channel: one second of stereo is 88200 samples and
        // 176400 bytes.
        int dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Dsp.Rate);
        // Bytes per second, then bytes per frame below: 176400 and 4 for stereo. Both must agree
        // with the channel count and the 16 bits.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Dsp.Rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // The difference of two uniform draws has a triangular spread between -1 and 1 steps,
            // so silence encodes as -1, 0 or 1.
            double dither = (rng.NextDouble() - rng.NextDouble());
            double v = Math.Round(interleaved[i] * 32767.0 + dither);
            // Full scale plus dither can round to 32768, which would wrap to a negative short;
            // clamping also flattens samples beyond ±1.
            short s = (short)Math.Clamp(v, -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], s);
        }
        return bytes;
    }

    /// <summary>Samples in [-1, 1] and the channel count of a 16-bit PCM WAV file.</summary>
    public static (double[] Samples, int Channels, int Rate) ReadWav(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int channels = 0;
        int rate = 0;
        int bits = 0;
        int pos = 12;
        // Walks the chunks by id, skipping unknown ones, as long as a whole 8-byte chunk header is
        // left.
        while (pos + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 14)..]);
            }
            else if (id == "data")
            {
                // bits and channels are still 0 if no fmt chunk came first, so this also enforces
                // the chunk order.
                if (bits != 16 || channels == 0)
                {
                    throw new InvalidDataException("expected 16-bit PCM before the data chunk");
                }
                // Channels stay interleaved, so the length counts samples and not frames.
                var samples = new double[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    // Dividing by 32768 maps -32768 to exactly -1, while the top value 32767
                    // becomes about 0.99997.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2 * i)..]) / 32768.0;
                }
                return (samples, channels, rate);
            }
            // Chunks start at even offsets, so an odd size is followed by a pad byte: size 5 with
            // its body at 20 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Encodes a WAV file with oggenc at a fixed stream serial, so the output is the same every run.</summary>
    public static void EncodeOgg(string wavPath, string oggPath, double quality, string title)
    {
        var info = new ProcessStartInfo("oggenc")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (string arg in new[]
                 {
                     "-Q", "-q", quality.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture),
                     "-s", "1", "-t", title, "-a", "Starsling", "-o", oggPath, wavPath,
                 })
        {
            // Passed as separate arguments, so titles and paths with spaces need no quoting.
            info.ArgumentList.Add(arg);
        }
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("oggenc did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("oggenc not found: install Debian's vorbis-tools", e);
        }
        using (process)
        {
            // Output is read before waiting, since a child blocked on a full pipe would not exit.
            string err = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"oggenc failed ({process.ExitCode}): {err}");
            }
        }
    }

    /// <summary>Stable 64-bit hash of a name (FNV-1a), for seeds that must not change between runs.</summary>
    public static ulong StableHash(string text)
    {
        // string.GetHashCode differs between processes and cannot serve here. Each UTF-16 char is
        // mixed in whole and the product wraps at 64 bits; changing either step changes every seed
        // made from a name.
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h = (h ^ c) * 1099511628211UL;
        }
        return h;
    }
}
