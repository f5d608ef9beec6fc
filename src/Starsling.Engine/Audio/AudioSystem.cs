namespace Starsling.Engine.Audio;

/// <summary>
/// Process-wide audio: the backend the host installed (silent until then), the master volume, the global pause
/// (the player's sound setting) and the loader of audio clips.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> Live = new();
    private static IAudioBackend backend = new NullAudioBackend();
    private static float masterVolume = 1f;
    private static bool paused;
    private static int registered;

    /// <summary>The device the voices are played on. Replacing it moves the playing voices over.</summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend))
            {
                return;
            }

            var old = backend;
            backend = value;
            for (var i = 0; i < Live.Count; i++)
            {
                Live[i].MoveVoices(old, value);
            }
        }
    }

    /// <summary>Multiplies every voice's volume (0 to 1).</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == masterVolume)
            {
                return;
            }

            masterVolume = v;
            for (var i = 0; i < Live.Count; i++)
            {
                Live[i].RefreshVolumes();
            }
        }
    }

    /// <summary>
    /// Pauses every voice (sources keep reporting that they play, and their time stands still) until cleared;
    /// sources started meanwhile start paused.
    /// </summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            if (value == paused)
            {
                return;
            }

            paused = value;
            for (var i = 0; i < Live.Count; i++)
            {
                Live[i].RefreshPause();
            }
        }
    }

    /// <summary>Registers the loader of ".ogg" and ".wav" clips with <see cref="Assets.Resources"/> (once).</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }

        Assets.Resources.RegisterLoader(new[] { ".ogg", ".wav" },
            static (path, file) => AudioClip.Decode(path, File.ReadAllBytes(file), file));
    }

    /// <summary>Stops every voice, installs a fresh silent backend and clears the pause and master volume (tests).</summary>
    public static void ResetForTests()
    {
        for (var i = Live.Count - 1; i >= 0; i--)
        {
            Live[i].Stop();
        }

        backend = new NullAudioBackend();
        masterVolume = 1f;
        paused = false;
    }

    internal static void Register(AudioSource source)
    {
        if (!Live.Contains(source))
        {
            Live.Add(source);
        }
    }

    internal static void Unregister(AudioSource source) => Live.Remove(source);
}
