namespace Starsling.Engine.Audio;

/// <summary>
/// What the host's sound device does for the engine. The engine keeps the state of every voice (playing, paused,
/// position, when it ends) by real time itself; the backend only makes them heard. Volumes given here already
/// include the source volume, one-shot scale and master volume. Called on the main loop only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A short name for logs ("null", "OpenAL").</summary>
    string Name { get; }

    /// <summary>
    /// Starts <paramref name="clip"/> at <paramref name="positionSeconds"/>; returns a voice id above 0, or 0 when
    /// the device cannot play it (the engine then tracks the voice silently).
    /// </summary>
    int Start(AudioClip clip, double positionSeconds, bool loop, float volume, bool paused);

    /// <summary>Stops and frees a voice; unknown or ended ids are ignored.</summary>
    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetLoop(int voice, bool loop);

    void SetPaused(int voice, bool paused);
}
