using System.Runtime.InteropServices;

namespace Starsling.Engine.Audio;

/// <summary>
/// A sound decoded at load into interleaved 16-bit PCM (mono or stereo). WAV files are read by the engine, Ogg Vorbis
/// files with NVorbis; a damaged file raises an error that names it.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[] pcm;

    private AudioClip(string name, byte[] pcmLittleEndian, int channels, int sampleRate)
    {
        Name = name;
        pcm = pcmLittleEndian;
        Channels = channels;
        SampleRate = sampleRate;
        SampleFrames = pcm.Length / (2 * channels);
        Length = (float)((double)SampleFrames / sampleRate);
    }

    private AudioClip(string name, int channels, int sampleRate, int sampleFrames)
    {
        Name = name;
        pcm = [];
        Channels = channels;
        SampleRate = sampleRate;
        SampleFrames = sampleFrames;
        Length = (float)((double)SampleFrames / sampleRate);
        IsPlaceholder = true;
    }

    /// <summary>The asset path (or given name) of the clip.</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleFrames { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>True for a clip that has a format and a length but no samples (see <see cref="ReadPlaceholder"/>).</summary>
    public bool IsPlaceholder { get; }

    /// <summary>The interleaved 16-bit samples (none for a placeholder).</summary>
    public ReadOnlySpan<short> Samples => MemoryMarshal.Cast<byte, short>(pcm.AsSpan());

    /// <summary>A slot for the audio host's copy of the clip (a device buffer).</summary>
    public object? BackendData { get; set; }

    /// <summary>The samples as little-endian bytes, for audio hosts that submit byte buffers.</summary>
    internal byte[] PcmBytes => pcm;

    /// <summary>Makes a clip from interleaved samples (code-generated sounds and tests).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        }

        if (sampleRate is < 1000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must lie between 1000 and 384000.");
        }

        var frames = samples.Length / channels;
        var bytes = new byte[frames * channels * 2];
        samples[..(frames * channels)].CopyTo(MemoryMarshal.Cast<byte, short>(bytes.AsSpan()));
        if (!BitConverter.IsLittleEndian)
        {
            SwapBytes(bytes);
        }

        return new AudioClip(name ?? string.Empty, bytes, channels, sampleRate);
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file by its content; a damaged file raises an error naming <paramref name="fileForErrors"/>.</summary>
    public static AudioClip Decode(string name, byte[] data, string fileForErrors)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            DecodedSound sound;
            if (data.Length >= 4 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F')
            {
                sound = WavReader.Read(data);
            }
            else if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S')
            {
                sound = OggReader.Read(data);
            }
            else
            {
                throw new InvalidDataException("it is neither a WAV nor an Ogg Vorbis file");
            }

            return new AudioClip(name ?? string.Empty, sound.Pcm, sound.Channels, sound.SampleRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The sound '{fileForErrors}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// A clip of the WAV or Ogg Vorbis file's format and length with no samples, for a scene that never plays a
    /// sound: a WAV's header gives them, a Vorbis stream's headers and its last page (nothing is decoded). A damaged
    /// file raises an error naming <paramref name="fileForErrors"/>.
    /// </summary>
    public static AudioClip ReadPlaceholder(string name, byte[] data, string fileForErrors)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S')
            {
                var (channels, rate, frames) = OggReader.ReadFormat(data);
                return new AudioClip(name ?? string.Empty, channels, rate, frames);
            }

            // A WAV file's samples are read, not decoded: the whole clip is as cheap as its header.
            var sound = data.Length >= 4 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F'
                ? WavReader.Read(data)
                : throw new InvalidDataException("it is neither a WAV nor an Ogg Vorbis file");
            return new AudioClip(name ?? string.Empty, sound.Channels, sound.SampleRate, sound.Pcm.Length / (2 * sound.Channels));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The sound '{fileForErrors}' cannot be read: {e.Message}", e);
        }
    }

    public override string ToString() => Name;

    internal static void SwapBytes(byte[] bytes)
    {
        for (var i = 0; i + 1 < bytes.Length; i += 2)
        {
            (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        }
    }
}

/// <summary>Decoded interleaved 16-bit little-endian PCM.</summary>
internal readonly record struct DecodedSound(byte[] Pcm, int Channels, int SampleRate);
