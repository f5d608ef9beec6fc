using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Starsling.Engine.Audio;

namespace Starsling.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device through MonoGame's OpenAL streaming instances. Each voice streams
/// its clip's decoded PCM in chunks of about 50 ms, a few chunks ahead, from any start position and wrapping
/// around when it loops; MonoGame asks for more on the main loop (BufferNeeded, raised by the game's frame).
/// Every voice is streamed as stereo, a mono clip with its samples on both sides: OpenAL pans a mono source as a
/// point in space, which puts a centred one about 4.5 dB below its file on a stereo device, while a stereo source
/// reaches the device sample for sample. Effects (mono) and music (stereo) then keep the levels they were made at.
/// Use <see cref="CreateOrSilent"/>: without a sound device the game runs with the silent backend.
/// </summary>
public sealed class OpenAlAudioBackend : IAudioBackend
{
    private const int BuffersAhead = 3;
    private const double ChunkSeconds = 0.05;
    private const int StereoFrameBytes = 4;

    private readonly Dictionary<int, StreamVoice> voices = new();
    private byte[] scratch = new byte[8192];
    private int nextId;

    private OpenAlAudioBackend()
    {
    }

    public string Name => "OpenAL";

    /// <summary>Voices currently held on the device.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>
    /// Opens the sound device, or returns a <see cref="NullAudioBackend"/> (and logs why) when there is none, as
    /// with <c>ALSOFT_DRIVERS=null</c> unset on a machine without sound hardware.
    /// </summary>
    public static IAudioBackend CreateOrSilent()
    {
        try
        {
            using (new DynamicSoundEffectInstance(44100, AudioChannels.Stereo))
            {
            }

            return new OpenAlAudioBackend();
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException
                                      or InvalidOperationException or InstancePlayLimitException)
        {
            Application.Log(LogType.Warning, $"No sound device, the game plays silently: {e.Message}", string.Empty);
            return new NullAudioBackend();
        }
    }

    public int Start(AudioClip clip, double positionSeconds, bool loop, float volume, bool paused)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = clip.PcmBytes;
        var block = clip.Channels * 2;
        if (pcm.Length < block)
        {
            return 0;
        }

        var instance = new DynamicSoundEffectInstance(clip.SampleRate, AudioChannels.Stereo);
        var frames = (long)Math.Clamp(positionSeconds * clip.SampleRate, 0, clip.SampleFrames);
        var cursor = (int)(frames * block);
        var voice = new StreamVoice(instance, clip, loop ? cursor % pcm.Length : cursor, loop);
        var id = ++nextId;
        voices[id] = voice;
        instance.Volume = Math.Clamp(volume, 0f, 1f);
        instance.BufferNeeded += (_, _) => Fill(voice);
        Fill(voice);
        if (!paused)
        {
            instance.Play();
            voice.Started = true;
        }

        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            v.Dispose();
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v) && !v.Instance.IsDisposed)
        {
            v.Instance.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Loop = loop;
            if (loop && v.Exhausted)
            {
                v.Exhausted = false;
                v.Cursor = 0;
            }

            Fill(v);
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Instance.IsDisposed)
        {
            return;
        }

        if (paused)
        {
            if (v.Instance.State == SoundState.Playing)
            {
                v.Instance.Pause();
            }

            return;
        }

        if (!v.Started)
        {
            v.Started = true;
            v.Instance.Play();
        }
        else if (v.Instance.State == SoundState.Paused)
        {
            v.Instance.Resume();
        }
    }

    /// <summary>Tops up every voice's queue; MonoGame does this itself each frame, a host may call it as well.</summary>
    public void Update()
    {
        foreach (var v in voices.Values)
        {
            Fill(v);
        }
    }

    private void Fill(StreamVoice v)
    {
        if (v.Instance.IsDisposed)
        {
            return;
        }

        var chunk = Math.Max(1, (int)(v.Clip.SampleRate * ChunkSeconds)) * StereoFrameBytes;
        if (scratch.Length < chunk)
        {
            scratch = new byte[chunk];
        }

        while (!v.Exhausted && v.Instance.PendingBufferCount < BuffersAhead)
        {
            // One scratch buffer serves every voice: OpenAL copies it at once.
            var cursor = v.Cursor;
            var filled = CopyStereo(v.Clip.PcmBytes, v.Clip.Channels, ref cursor, v.Loop, scratch.AsSpan(0, chunk), out var exhausted);
            v.Cursor = cursor;
            v.Exhausted = exhausted;
            if (filled > 0)
            {
                v.Instance.SubmitBuffer(scratch, 0, filled);
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with 16-bit stereo frames read from <paramref name="pcm"/> (interleaved
    /// 16-bit, one or two channels) at byte <paramref name="cursor"/>, a mono sample going to both sides, starting
    /// again at the beginning when <paramref name="loop"/> is set. Returns the bytes written (whole frames); stops
    /// early, with <paramref name="exhausted"/> set, at the end of a clip that does not loop.
    /// </summary>
    internal static int CopyStereo(byte[] pcm, int channels, ref int cursor, bool loop, Span<byte> destination, out bool exhausted)
    {
        var sourceBlock = channels * 2;
        var end = pcm.Length - pcm.Length % sourceBlock;
        exhausted = false;
        if (end == 0)
        {
            exhausted = true;
            return 0;
        }

        cursor = Math.Clamp(cursor - cursor % sourceBlock, 0, end);
        var frames = destination.Length / StereoFrameBytes;
        var written = 0;
        while (written < frames)
        {
            if (cursor >= end)
            {
                if (!loop)
                {
                    exhausted = true;
                    break;
                }

                cursor = 0;
            }

            var n = Math.Min(frames - written, (end - cursor) / sourceBlock);
            var to = destination.Slice(written * StereoFrameBytes, n * StereoFrameBytes);
            if (channels == 2)
            {
                pcm.AsSpan(cursor, n * StereoFrameBytes).CopyTo(to);
            }
            else
            {
                var from = MemoryMarshal.Cast<byte, short>(pcm.AsSpan(cursor, n * 2));
                var pairs = MemoryMarshal.Cast<byte, short>(to);
                for (var i = 0; i < from.Length; i++)
                {
                    pairs[2 * i] = from[i];
                    pairs[2 * i + 1] = from[i];
                }
            }

            written += n;
            cursor += n * sourceBlock;
        }

        // A clip that ends exactly at the end of a chunk is done as well.
        if (!loop && cursor >= end)
        {
            exhausted = true;
        }

        return written * StereoFrameBytes;
    }

    private sealed class StreamVoice : IDisposable
    {
        public StreamVoice(DynamicSoundEffectInstance instance, AudioClip clip, int cursor, bool loop)
        {
            Instance = instance;
            Clip = clip;
            Cursor = cursor;
            Loop = loop;
        }

        public DynamicSoundEffectInstance Instance { get; }

        public AudioClip Clip { get; }

        public int Cursor { get; set; }

        public bool Loop { get; set; }

        public bool Exhausted { get; set; }

        public bool Started { get; set; }

        public void Dispose()
        {
            if (!Instance.IsDisposed)
            {
                Instance.Stop();
                Instance.Dispose();
            }
        }
    }
}
