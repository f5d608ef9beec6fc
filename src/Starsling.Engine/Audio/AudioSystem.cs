namespace Starsling.Engine.Audio;

/// <summary>
/// Process-wide audio: the backend the host installed (silent until then), the master volume, the global pause
/// (the player's sound setting) and the loader of audio clips. The device is the process's: sources of scenes on
/// several threads register here, so the list of live sources is guarded.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> Live = new();
    private static IAudioBackend backend = new NullAudioBackend();
    private static readonly NullAudioBackend Silent = new();
    private static readonly Listener ProcessListener = new();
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
            foreach (var source in LiveSources())
            {
                if (!Assets.PlaceholderAssets.IsUsedBy(source.OwnerScene))
                {
                    source.MoveVoices(old, value);
                }
            }
        }
    }

    /// <summary>
    /// Multiplies the volume of every voice of the active scene (0 to 1). Each scene listens on its own terms (its
    /// game's sound setting); with no scene, the process's.
    /// </summary>
    public static float MasterVolume
    {
        get => ListenerOf(Scene.Active).Volume;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            var scene = Scene.Active;
            var listener = ListenerOf(scene);
            if (v == listener.Volume)
            {
                return;
            }

            listener.Volume = v;
            foreach (var source in LiveSources())
            {
                if (scene is null || source.OwnerScene == scene)
                {
                    source.RefreshVolumes();
                }
            }
        }
    }

    /// <summary>
    /// Pauses every voice of the active scene (sources keep reporting that they play, and their time stands still)
    /// until cleared; its sources started meanwhile start paused. With no scene, the process's.
    /// </summary>
    public static bool Paused
    {
        get => ListenerOf(Scene.Active).Paused;
        set
        {
            var scene = Scene.Active;
            var listener = ListenerOf(scene);
            if (value == listener.Paused)
            {
                return;
            }

            listener.Paused = value;
            foreach (var source in LiveSources())
            {
                if (scene is null || source.OwnerScene == scene)
                {
                    source.RefreshPause();
                }
            }
        }
    }

    /// <summary>
    /// The device the sources of <paramref name="scene"/> play on: the process's, or for a scene that uses
    /// <see cref="Assets.PlaceholderAssets"/> (whose clips have no samples) a silent one of its own kind.
    /// </summary>
    internal static IAudioBackend BackendOf(Scene? scene) => Assets.PlaceholderAssets.IsUsedBy(scene) ? Silent : backend;

    /// <summary>The volume and pause of <paramref name="scene"/>'s listener (the process's for no scene).</summary>
    internal static Listener ListenerOf(Scene? scene) => scene is null ? ProcessListener : scene.Services.GetOrAdd(static () => new Listener());

    /// <summary>Registers the loader of ".ogg" and ".wav" clips with <see cref="Assets.Resources"/> (once).</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }

        Assets.Resources.RegisterLoader(new[] { ".ogg", ".wav" },
            static (path, file) => AudioClip.Decode(path, File.ReadAllBytes(file), file));
        Assets.Resources.RegisterPlaceholderLoader(static (path, file) => AudioClip.ReadPlaceholder(path, File.ReadAllBytes(file), file));
    }

    /// <summary>Stops every voice, installs a fresh silent backend and clears the pause and master volume (tests).</summary>
    public static void ResetForTests()
    {
        var sources = LiveSources();
        for (var i = sources.Length - 1; i >= 0; i--)
        {
            sources[i].Stop();
        }

        backend = new NullAudioBackend();
        ProcessListener.Volume = 1f;
        ProcessListener.Paused = false;
        ListenerOf(Scene.Active).Volume = 1f;
        ListenerOf(Scene.Active).Paused = false;
    }

    internal static void Register(AudioSource source)
    {
        lock (Live)
        {
            if (!Live.Contains(source))
            {
                Live.Add(source);
            }
        }
    }

    internal static void Unregister(AudioSource source)
    {
        lock (Live)
        {
            Live.Remove(source);
        }
    }

    private static AudioSource[] LiveSources()
    {
        lock (Live)
        {
            return Live.ToArray();
        }
    }

    /// <summary>What one scene hears: its volume and whether it is paused.</summary>
    internal sealed class Listener
    {
        public float Volume = 1f;
        public bool Paused;
    }
}
