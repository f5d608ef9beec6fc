namespace Starsling.Engine.Audio;

/// <summary>
/// A silent backend for headless runs and machines without a sound device. It keeps the voices it was given, so
/// tests can see what would be heard; whether a source is playing is tracked by the engine in real time either way.
/// Like a real device it is the process's: scenes on several threads start and stop voices on it at once, so every
/// call takes its lock.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, VoiceState> voices = new();
    private readonly Lock gate = new();
    private int nextId;

    public string Name => "null";

    /// <summary>The voices started and not yet stopped.</summary>
    public int ActiveVoiceCount
    {
        get
        {
            lock (gate)
            {
                return voices.Count;
            }
        }
    }

    /// <summary>The voices that are started, not stopped and not paused.</summary>
    public int AudibleVoiceCount
    {
        get
        {
            lock (gate)
            {
                var n = 0;
                foreach (var v in voices.Values)
                {
                    if (!v.Paused && v.Volume > 0f)
                    {
                        n++;
                    }
                }

                return n;
            }
        }
    }

    public int Start(AudioClip clip, double positionSeconds, bool loop, float volume, bool paused)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate)
        {
            var id = ++nextId;
            voices[id] = new VoiceState(clip, loop, volume, paused);
            return id;
        }
    }

    public void Stop(int voice)
    {
        lock (gate)
        {
            voices.Remove(voice);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        lock (gate)
        {
            if (voices.TryGetValue(voice, out var v))
            {
                voices[voice] = v with { Volume = volume };
            }
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        lock (gate)
        {
            if (voices.TryGetValue(voice, out var v))
            {
                voices[voice] = v with { Loop = loop };
            }
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        lock (gate)
        {
            if (voices.TryGetValue(voice, out var v))
            {
                voices[voice] = v with { Paused = paused };
            }
        }
    }

    /// <summary>The volume last given to a voice, or null when it is not active.</summary>
    public float? VolumeOf(int voice)
    {
        lock (gate)
        {
            return voices.TryGetValue(voice, out var v) ? v.Volume : null;
        }
    }

    /// <summary>True when the voice is active and paused.</summary>
    public bool IsPaused(int voice)
    {
        lock (gate)
        {
            return voices.TryGetValue(voice, out var v) && v.Paused;
        }
    }

    private readonly record struct VoiceState(AudioClip Clip, bool Loop, float Volume, bool Paused);
}
