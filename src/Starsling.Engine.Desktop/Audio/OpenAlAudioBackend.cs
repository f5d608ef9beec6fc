using Microsoft.Xna.Framework.Audio;
using Starsling.Engine.Audio;

namespace Starsling.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device through MonoGame's OpenAL streaming instances. Each voice streams
/// its clip's decoded PCM in chunks of about 50 ms, a few chunks ahead, from any start position and wrapping
/// around when it loops; MonoGame asks for more on the main loop (BufferNeeded, raised by the game's frame).
/// Use <see cref="CreateOrSilent"/>: without a sound device the game runs with the silent backend.
/// </summary>
public sealed class OpenAlAudioBackend : IAudioBackend
{
    private const int BuffersAhead = 3;
    private const double ChunkSeconds = 0.05;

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

        var instance = new DynamicSoundEffectInstance(clip.SampleRate, clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
        var frames = (long)Math.Clamp(positionSeconds * clip.SampleRate, 0, clip.SampleFrames);
        var voice = new StreamVoice(instance, clip, (int)(frames * block) % pcm.Length, loop);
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

        var pcm = v.Clip.PcmBytes;
        var block = v.Clip.Channels * 2;
        var chunk = Math.Max(block, (int)(v.Clip.SampleRate * ChunkSeconds) * block);
        if (scratch.Length < chunk)
        {
            scratch = new byte[chunk];
        }

        while (!v.Exhausted && v.Instance.PendingBufferCount < BuffersAhead)
        {
            // Copy into one scratch buffer (OpenAL copies it at once), wrapping to the start for a loop.
            var filled = 0;
            while (filled < chunk)
            {
                var n = Math.Min(chunk - filled, pcm.Length - v.Cursor);
                Buffer.BlockCopy(pcm, v.Cursor, scratch, filled, n);
                filled += n;
                v.Cursor += n;
                if (v.Cursor < pcm.Length)
                {
                    continue;
                }

                if (!v.Loop)
                {
                    v.Exhausted = true;
                    break;
                }

                v.Cursor = 0;
            }

            filled -= filled % block;
            if (filled > 0)
            {
                v.Instance.SubmitBuffer(scratch, 0, filled);
            }
        }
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
