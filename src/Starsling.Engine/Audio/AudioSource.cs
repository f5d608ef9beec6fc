namespace Starsling.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (<see cref="Play"/>, with loop, pause and position) and any
/// number of one-shots layered over it (<see cref="PlayOneShot"/>). Voices advance in real time, so game time
/// scale does not slow them; the global pause (<see cref="AudioListener.Pause"/>) holds them. Deactivating the
/// object or disabling the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Component, IUpdatable
{
    // Room for a few voices from the start, so the first effects of a play do not grow the lists.
    private readonly List<Voice> oneShots = new(4);

    // Ended voices kept for the next play, so playing a clip allocates nothing once a source has warmed up.
    private readonly Stack<Voice> spareVoices = new(4);
    private Voice? main;
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private bool paused;

    static AudioSource() => AudioSystem.EnsureRegistered();

    /// <summary>The main clip. Changing it stops the main clip if it plays.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip))
            {
                return;
            }

            clip = value;
            StopMain();
        }
    }

    /// <summary>Volume from 0 to 1, applied to the main clip and to one-shots.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v != volume)
            {
                volume = v;
                RefreshVolumes();
            }
        }
    }

    /// <summary>Whether the main clip starts again when it ends.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value)
            {
                return;
            }

            loop = value;
            if (main is { Handle: > 0 })
            {
                AudioSystem.BackendOf(OwnerScene).SetLoop(main.Handle, value);
            }
        }
    }

    /// <summary>Plays the main clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// True while the main clip or a one-shot plays and the source is not paused (the global pause does not
    /// change it). A clip that does not loop stops after its length in real time.
    /// </summary>
    public bool IsPlaying => !paused && (main is not null || oneShots.Count > 0);

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Voices of this source (main and one-shots) currently held.</summary>
    public int VoiceCount => (main is null ? 0 : 1) + oneShots.Count;

    /// <summary>The position of the main clip in seconds (0 when it does not play). Setting it seeks.</summary>
    public float Time
    {
        get => main is null ? 0f : (float)main.Position;
        set
        {
            if (main is null || !float.IsFinite(value))
            {
                return;
            }

            var length = main.Clip.Length;
            main.Position = Math.Clamp(value, 0f, length);
            var backend = AudioSystem.BackendOf(OwnerScene);
            backend.Stop(main.Handle);
            main.Handle = StartVoice(backend, main);
            main.StartFrame = CurrentFrame;
        }
    }

    /// <summary>Plays the main clip from the beginning, cutting the main clip if it plays; one-shots go on.</summary>
    public void Play()
    {
        StopMain();
        var wasPaused = paused;
        paused = false;
        if (wasPaused)
        {
            RefreshPause();
        }

        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        main = Rent(clip, 1f, oneShot: false);
        main.Handle = StartVoice(AudioSystem.BackendOf(OwnerScene), main);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled)
        {
            return;
        }

        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        var voice = Rent(oneShot, scale, oneShot: true);
        voice.Handle = StartVoice(AudioSystem.BackendOf(OwnerScene), voice);
        oneShots.Add(voice);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var backend = AudioSystem.BackendOf(OwnerScene);
        for (var i = 0; i < oneShots.Count; i++)
        {
            backend.Stop(oneShots[i].Handle);
            spareVoices.Push(oneShots[i]);
        }

        oneShots.Clear();
        paused = false;
    }

    /// <summary>Holds everything the source plays where it is.</summary>
    public void Pause()
    {
        if (!paused)
        {
            paused = true;
            RefreshPause();
        }
    }

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (paused)
        {
            paused = false;
            RefreshPause();
        }
    }

    /// <summary>Advances the voices by the frame's real time and lets ended ones go.</summary>
    public void Update()
    {
        if (paused || AudioSystem.ListenerOf(OwnerScene).Paused)
        {
            return;
        }

        var dt = GameObject.Scene.Time.RealtimeDeltaTime;
        var frame = CurrentFrame;
        if (main is not null && !Advance(main, dt, frame, loop))
        {
            StopMain();
        }

        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!Advance(oneShots[i], dt, frame, false))
            {
                AudioSystem.BackendOf(OwnerScene).Stop(oneShots[i].Handle);
                spareVoices.Push(oneShots[i]);
                oneShots.RemoveAt(i);
            }
        }
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    internal void RefreshVolumes()
    {
        var backend = AudioSystem.BackendOf(OwnerScene);
        if (main is { Handle: > 0 })
        {
            backend.SetVolume(main.Handle, VolumeOf(main));
        }

        for (var i = 0; i < oneShots.Count; i++)
        {
            if (oneShots[i].Handle > 0)
            {
                backend.SetVolume(oneShots[i].Handle, VolumeOf(oneShots[i]));
            }
        }
    }

    internal void RefreshPause()
    {
        var backend = AudioSystem.BackendOf(OwnerScene);
        var hold = paused || AudioSystem.ListenerOf(OwnerScene).Paused;
        if (main is { Handle: > 0 })
        {
            backend.SetPaused(main.Handle, hold);
        }

        for (var i = 0; i < oneShots.Count; i++)
        {
            if (oneShots[i].Handle > 0)
            {
                backend.SetPaused(oneShots[i].Handle, hold);
            }
        }
    }

    internal void MoveVoices(IAudioBackend from, IAudioBackend to)
    {
        if (main is not null)
        {
            from.Stop(main.Handle);
            main.Handle = StartVoice(to, main);
        }

        for (var i = 0; i < oneShots.Count; i++)
        {
            from.Stop(oneShots[i].Handle);
            oneShots[i].Handle = StartVoice(to, oneShots[i]);
        }
    }

    private long CurrentFrame => GameObject.Scene.Time.FrameCount;

    /// <summary>Moves a voice on by <paramref name="dt"/>; false when a voice that does not loop has ended.</summary>
    private static bool Advance(Voice voice, float dt, long frame, bool loops)
    {
        // A voice started during this frame begins counting with the next one.
        if (voice.StartFrame == frame)
        {
            return true;
        }

        var length = voice.Clip.Length;
        voice.Position += dt;
        if (voice.Position < length - 1e-6)
        {
            return true;
        }

        if (!loops || length <= 0f)
        {
            return false;
        }

        voice.Position %= length;
        return true;
    }

    private int StartVoice(IAudioBackend backend, Voice voice)
    {
        try
        {
            var loops = !voice.OneShot && loop;
            return backend.Start(voice.Clip, voice.Position, loops, VolumeOf(voice), paused || AudioSystem.ListenerOf(OwnerScene).Paused);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A device fault must not stop the game: the voice goes on silently.
            Application.Log(LogType.Warning, $"The sound '{voice.Clip.Name}' cannot be played on {backend.Name}: {e.Message}", string.Empty);
            return 0;
        }
    }

    private float VolumeOf(Voice voice) => volume * voice.Scale * AudioSystem.ListenerOf(OwnerScene).Volume;

    private void StopMain()
    {
        if (main is not null)
        {
            AudioSystem.BackendOf(OwnerScene).Stop(main.Handle);
            spareVoices.Push(main);
            main = null;
        }
    }

    private Voice Rent(AudioClip voiceClip, float scale, bool oneShot)
    {
        var voice = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
        voice.Clip = voiceClip;
        voice.Scale = scale;
        voice.OneShot = oneShot;
        voice.Position = 0d;
        voice.Handle = 0;
        voice.StartFrame = CurrentFrame;
        return voice;
    }

    private sealed class Voice
    {
        public AudioClip Clip { get; set; } = null!;

        public float Scale { get; set; }

        public bool OneShot { get; set; }

        public double Position { get; set; }

        public int Handle { get; set; }

        public long StartFrame { get; set; }
    }
}
