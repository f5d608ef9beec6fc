/*
 * Drives AudioSource through a NullAudioBackend, which counts voices and reports their volume and
 * pause state, so playback can be checked without a sound device. Time moves only when Run steps
 * the scene in frames of 0.02 seconds, so 50 frames are one second. AudioSystem is static and
 * shared by the process; the constructor resets it before installing the backend, Dispose resets
 * it again, and the class sits in a collection for such tests. The backend's voice numbers used
 * here start at 1 and follow the order in which sounds were started.
 */
using Starsling.Engine.Audio;
using Starsling.Engine.Timing;

namespace Starsling.Engine.Tests.Audio;

[Collection(ProcessWideCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly NullAudioBackend backend = new();
    private readonly Engine.Scene scene = new(new ManualClock());

    public AudioSourceTests()
    {
        AudioSystem.ResetForTests();
        AudioSystem.Backend = backend;
    }

    public void Dispose() => AudioSystem.ResetForTests();

    /// <summary>
    /// At 8000 mono samples a second, the sample count makes the clip last exactly the given
    /// seconds; all samples are silent.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new short[(int)(8000 * seconds)], 1, 8000);

    /// <summary>
    /// The new object joins the active scene, which the scene field has already created by the time
    /// a test body runs.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null)
    {
        var source = new GameObject("SFX").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.RunFrame(Frame);
        }
    }

    /// <summary>
    /// 49 frames reach 0.98 s of the 1 s clip and two more pass its end, which frees the voice and
    /// puts the time back to 0.
    /// </summary>
    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_even_while_game_time_is_stopped()
    {
        var source = Source(Clip("Hit", 1f));
        scene.Time.TimeScale = 0f;
        source.Play();
        Assert.Equal(1, backend.ActiveVoiceCount);

        Run(49);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.98f, source.Time, 0.001f);

        Run(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.ActiveVoiceCount);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void One_shots_layer_over_the_main_clip_and_a_second_play_cuts_only_the_main_clip()
    {
        var source = Source(Clip("Stage", 2f));
        source.Volume = 0.5f;
        AudioListener.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(Clip("Collect", 0.5f), 0.5f);
        source.PlayOneShot(Clip("Collect", 0.5f));
        Assert.Equal(3, source.VoiceCount);
        Assert.Equal(3, backend.ActiveVoiceCount);
        // A voice's volume is the product of one-shot scale, source volume and listener volume:
        // 0.2 here, and 0.4 for the next voice, whose scale defaults to 1.
        Assert.Equal(0.5f * 0.5f * 0.8f, backend.VolumeOf(2)!.Value, 1e-5f);
        Assert.Equal(0.5f * 0.8f, backend.VolumeOf(3)!.Value, 1e-5f);

        Run(10);
        source.Play(); // restarts the main clip; the one-shots play on
        Assert.Equal(3, source.VoiceCount);
        Assert.Equal(0f, source.Time);

        // The one-shots are now 30 frames old (0.6 s) and past their 0.5 s, while the restarted
        // main clip has played 20 frames (0.4 s).
        Run(20);
        Assert.Equal(1, source.VoiceCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 0.001f);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.ActiveVoiceCount);
    }

    [Fact]
    public void The_global_pause_holds_every_voice_and_starts_new_ones_paused()
    {
        var music = Source(Clip("Title", 1f));
        music.Play();
        Run(25);

        AudioListener.Pause = true;
        Assert.True(backend.IsPaused(1));
        // These 2 seconds would outlast the clip if paused time counted.
        Run(100);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, music.Time, 0.001f);
        var effect = Source(Clip("Shoot", 0.2f));
        effect.Play();
        Assert.True(backend.IsPaused(2));
        Assert.Equal(0, backend.AudibleVoiceCount);

        AudioListener.Pause = false;
        Assert.Equal(2, backend.AudibleVoiceCount);
        // The music resumes from 0.5 s: 24 frames bring it to 0.98 s and two more end it.
        Run(24);
        Assert.True(music.IsPlaying);
        Run(2);
        Assert.False(music.IsPlaying);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_around_until_looping_is_switched_off()
    {
        var source = Source(Clip("Fever", 0.5f));
        source.Loop = true;
        source.Play();

        // 60 frames are 1.2 s, two full rounds of 0.5 s plus 0.2 s.
        Run(60);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 0.001f);

        source.Loop = false;
        // With looping off the current round still plays out: 0.2 + 0.28 = 0.48 s, then 0.52 s is
        // past the end.
        Run(14);
        Assert.True(source.IsPlaying);
        Run(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pausing_a_source_holds_its_time_and_deactivating_it_stops_it()
    {
        var source = Source(Clip("Stage", 1f));
        source.Play();
        Run(10);
        source.Pause();
        Run(50);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 0.001f);
        source.UnPause();
        Run(10);
        Assert.Equal(0.4f, source.Time, 0.001f);

        // Setting the time seeks while playing, so 6 frames (0.12 s) from 0.9 s pass the end.
        source.Time = 0.9f;
        Run(6);
        Assert.False(source.IsPlaying);

        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.ActiveVoiceCount);
        // Reactivating doesn't resume the sound that deactivating stopped.
        source.GameObject.SetActive(true);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Replacing_the_backend_moves_playing_voices_to_it()
    {
        var source = Source(Clip("Title", 1f));
        source.Loop = true;
        source.Play();
        Run(5);

        var next = new NullAudioBackend();
        // Assigning a backend hands the running voice over at once, without a frame in between.
        AudioSystem.Backend = next;

        Assert.Equal(0, backend.ActiveVoiceCount);
        Assert.Equal(1, next.ActiveVoiceCount);
        Assert.True(source.IsPlaying);
    }
}
