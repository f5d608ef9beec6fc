namespace Starsling.Engine.Audio;

/// <summary>The hearing end of the audio: the global pause and master volume (a view of <see cref="AudioSystem"/>).</summary>
public static class AudioListener
{
    /// <summary>True pauses all audio output; false resumes it where it stopped.</summary>
    public static bool Pause
    {
        get => AudioSystem.Paused;
        set => AudioSystem.Paused = value;
    }

    /// <summary>The master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.MasterVolume;
        set => AudioSystem.MasterVolume = value;
    }
}
