/*
 * Checks that AudioClip turns WAV and Ogg Vorbis bytes into 16-bit samples, and that damaged input
 * raises an error naming the file. The WAV input is built in memory by Wav from raw sample bytes,
 * so each row of Formats and most rows of Damaged state their input beside the result; the Ogg
 * input comes from a fixture found next to this source. The second class reuses the same builders
 * to write real files into a temporary folder and loads them through Resources. That changes the
 * process-wide Resources.Root, which has to be put back whatever the test's outcome.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Starsling.Engine.Assets;
using Starsling.Engine.Audio;

namespace Starsling.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>A RIFF/WAVE file of the given format; <paramref name="extraChunk"/> adds an odd-sized chunk before the data.</summary>
    internal static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extensible = false, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size is not known yet; it is filled in at offset 4 once the whole file has been
        // written.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        // The fmt size must match what follows: 16 bytes of common fields, and for the extensible
        // form 24 more, the two-byte extension length and the 22 bytes it announces (2 + 4 + 2 +
        // 14).
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0);
            // In the extensible form the format tag above is only 0xFFFE, so the real format
            // stands here, in the first two bytes of the 16-byte subformat. A decoder has to read
            // this field to tell float from integer samples.
            w.Write(format);
            w.Write(new byte[14]);
        }

        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // three bytes and the pad byte
        }

        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the eight bytes of the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    internal static byte[] Int16(params short[] samples)
    {
        var b = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), samples[i]);
        }

        return b;
    }

    private static byte[] Float32(params float[] samples)
    {
        var b = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), samples[i]);
        }

        return b;
    }

    /// <summary>
    /// Expected values follow from scaling to the 16-bit range. Eight-bit samples are unsigned
    /// around 128, so 255 becomes (255 - 128) * 256 = 32512. Of 24 bits the upper 16 remain, so
    /// 0x400000 becomes 16384. Float 0.5 becomes 16384, and 2 is clamped to 32767. Four channels
    /// fold into two by averaging the first with the third and the second with the fourth: (100 +
    /// 300) / 2 = 200 and (200 + 400) / 2 = 300.
    /// </summary>
    public static TheoryData<string, byte[], int, int, short[]> Formats => new()
    {
        { "16-bit mono", Wav(1, 1, 8000, 16, Int16(0, 1000, -32768, 32767)), 1, 8000, new short[] { 0, 1000, -32768, 32767 } },
        { "8-bit stereo", Wav(1, 2, 11025, 8, new byte[] { 128, 255, 0, 128 }), 2, 11025, new short[] { 0, 32512, -32768, 0 } },
        { "24-bit mono", Wav(1, 1, 44100, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), 1, 44100, new short[] { 16384, -16384 } },
        { "float stereo, extensible", Wav(3, 2, 48000, 32, Float32(0.5f, -1f, 2f, 0f), extensible: true), 2, 48000, new short[] { 16384, -32768, 32767, 0 } },
        { "16-bit with a padded chunk before the data", Wav(1, 1, 8000, 16, Int16(7, -7), extraChunk: true), 1, 8000, new short[] { 7, -7 } },
        { "four channels mixed to stereo", Wav(1, 4, 8000, 16, Int16(100, 200, 300, 400)), 2, 8000, new short[] { 200, 300 } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_files_decode_to_16_bit_samples(string format, byte[] file, int channels, int rate, short[] expected)
    {
        var clip = AudioClip.Decode("Sound/" + format, file, format + ".wav");

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(expected, clip.Samples.ToArray());
        // Samples are interleaved, so the integer division gives frames: four stereo samples are
        // two frames, lasting 2 / 11025 s.
        Assert.Equal(expected.Length / channels / (float)rate, clip.Length, 1e-6f);
    }

    /// <summary>
    /// Each row fails at a different depth. The slice at 36 keeps the 12-byte RIFF header and the
    /// 24-byte fmt chunk and ends just before the data chunk; the truncated Ogg starts with real
    /// pages, while the last row has only the four-byte capture pattern right.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not a sound", Encoding.ASCII.GetBytes("<html>not found</html>") },
        { "no data chunk", Wav(1, 1, 8000, 16, Int16(1, 2))[..36] },
        { "unsupported format", Wav(2, 1, 8000, 4, new byte[8]) },
        { "zero channels", Wav(1, 0, 8000, 16, Int16(1)) },
        { "truncated Ogg", File.ReadAllBytes(OggFixture())[..200] },
        { "Ogg header over garbage", Encoding.ASCII.GetBytes("OggS").Concat(new byte[300]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_sound_raises_an_error_naming_its_file(string what, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("Sound/Bad", file, "/data/Sound/Bad.wav"));
        Assert.Contains("/data/Sound/Bad.wav", e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void An_ogg_vorbis_file_decodes_to_its_length_channels_and_an_audible_signal()
    {
        // Fixtures/tone.ogg: 0.5 s of 440 Hz + 660 Hz at half volume, stereo, 22050 Hz (sox and oggenc).
        var clip = AudioClip.Decode("Sound/Tone", File.ReadAllBytes(OggFixture()), "tone.ogg");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(0.5f, clip.Length, 0.01f);
        // The root mean square over both channels, as a fraction of full scale, tells a tone from
        // silence, which would give 0. The range is wide because Vorbis is lossy and sample values
        // cannot be compared exactly.
        double sum = 0;
        foreach (var s in clip.Samples)
        {
            sum += (double)s * s;
        }

        var rms = Math.Sqrt(sum / clip.Samples.Length) / 32768.0;
        Assert.InRange(rms, 0.2, 0.45);
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the fixture is read from the
    /// source tree and not from the build output. A caller in another folder would get a path
    /// beside its own file.
    /// </summary>
    internal static string OggFixture([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "tone.ogg");
}

/// <summary>Points the process-wide asset folder somewhere else for a moment: alone, so no other test loads an asset meanwhile.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class AudioClipAssetPathTests
{
    [Fact]
    public void Clips_load_by_asset_path_from_wav_or_ogg_files_and_a_damaged_one_names_its_file()
    {
        var oldRoot = Resources.Root;
        var dir = Directory.CreateTempSubdirectory("starsling-audio-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sound"));
            // 8000 silent samples at 8000 Hz make the clip exactly one second long.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sound", "Beep.wav"), AudioClipTests.Wav(1, 1, 8000, 16, AudioClipTests.Int16(new short[8000])));
            File.Copy(AudioClipTests.OggFixture(), Path.Combine(dir.FullName, "Sound", "Tone.ogg"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sound", "Broken.ogg"), new byte[] { 1, 2, 3 });
            Resources.Root = dir.FullName;

            Assert.Equal(1f, Resources.Load<AudioClip>("Sound/Beep")!.Length, 1e-6f);
            Assert.Equal("Sound/Tone", Resources.Load<AudioClip>("Sound/Tone")!.Name);
            // A missing asset gives null, whereas one that exists but cannot be decoded throws.
            Assert.Null(Resources.Load<AudioClip>("Sound/Missing"));
            var e = Assert.Throws<InvalidDataException>(() => Resources.Load<AudioClip>("Sound/Broken"));
            Assert.Contains(Path.Combine(dir.FullName, "Sound", "Broken.ogg"), e.Message);
            // Listing names the broken file too, and gives paths without extensions in
            // alphabetical order.
            Assert.Equal(new[] { "Sound/Beep", "Sound/Broken", "Sound/Tone" }, Resources.ListPaths<AudioClip>("Sound"));
        }
        finally
        {
            // The root goes back first, so it no longer points into the folder when that is
            // deleted.
            Resources.Root = oldRoot;
            dir.Delete(true);
        }
    }
}
