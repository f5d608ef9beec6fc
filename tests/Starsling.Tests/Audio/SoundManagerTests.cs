/*
 * Drives a SoundManager through fades, the stage track cycle, timed previews and effects, and
 * checks its sources' volume, play state and position. The constructor builds the sources from
 * generated square-wave clips, leaving the stage channel without one. A test then issues play
 * calls, runs frames through Seconds or RunFrame, and asserts on the sources. Changes made inside
 * a play call can be asserted at once, but fades and timers need frames to be run first.
 */
using Starsling.Audio;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Audio;
using Starsling.Engine.Timing;
using Starsling.Tests.Net;

namespace Starsling.Tests.Audio;

[Collection(AudioDeviceCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's scene,
    /// manager or sources.
    /// </summary>
    private readonly Scene scene = new(new ManualClock());
    private readonly SoundManager sound;
    private readonly BGMSpecManager music = BGMSpecManager.Create();

    public SoundManagerTests()
    {
        // The scene's own sources: short clips on the title and fever channels, the packaged effect clips.
        var go = new GameObject(scene, typeof(SoundManager).FullName!);
        // The object stays inactive until BGM and SFX are filled, so the manager does not go
        // active with its sources missing.
        go.SetActive(false);
        sound = go.AddComponent<SoundManager>();
        // Channel indexes this array with the BGMType value, so the order here must follow that
        // enum.
        sound.BGM = new[] { Source("Title", Tone("title", 2f), loop: true), Source("Stage", null, loop: false), Source("Fever", Tone("fever", 2f), loop: true) };
        // The tests index SFX by SFXType, so the order of SFXClipPaths decides which source an
        // effect plays on.
        sound.SFX = SoundManager.SFXClipPaths.Select(p => Source(p, Tone(p, 0.5f), loop: false)).ToArray();
        go.SetActive(true);
    }

    public void Dispose()
    {
        scene.Clear();
        Scene.SetActive(null);
    }

    private AudioSource Channel(BGMType type) => sound.BGM![(int)type];

    private static AudioClip Tone(string name, float seconds)
    {
        // At 8000 samples a second, a 2 s clip has 16000 samples and a 0.5 s clip 4000.
        var samples = new short[(int)(seconds * 8000)];
        for (var i = 0; i < samples.Length; i++)
        {
            // Twenty samples high and twenty low make a period of 40, which is a 200 Hz square
            // wave.
            samples[i] = (short)(i % 40 < 20 ? 3000 : -3000);
        }

        return AudioClip.Create(name, samples, 1, 8000);
    }

    private AudioSource Source(string name, AudioClip? clip, bool loop)
    {
        var child = new GameObject(scene, name);
        var source = child.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        // Starting silent means that a volume of 1 seen later was set by the manager.
        source.Volume = 0f;
        return source;
    }

    private void Seconds(double seconds, float frame = 0.02f)
    {
        // As a double, 0.02f is slightly under 0.02, so twelve steps sum to just below 0.24.
        // Without the margin, Seconds(0.24) would run a thirteenth frame.
        for (var t = 0.0; t < seconds - 1e-6; t += frame)
        {
            scene.RunFrame(frame);
        }
    }

    [Fact]
    public void Fades_ramp_in_real_time_end_exactly_and_a_fade_out_stops_the_channel()
    {
        // With scaled time frozen, the fades can finish only if they count real time.
        Time.TimeScale = 0f;
        sound.PlayBGM(BGMType.Title, FadeType.None, 0.5f);
        Assert.True(Channel(BGMType.Title).IsPlaying);
        Assert.Equal(1f, Channel(BGMType.Title).Volume);

        sound.PlayBGM(BGMType.Title, FadeType.FadeOut, 0.5f);
        sound.PlayBGM(BGMType.Stage, FadeType.FadeIn, 0.5f);
        sound.PlayBGM(BGMType.Fever, FadeType.FadeIn, 0.5f);
        // Twelve frames cover 0.24 s of the 0.5 s fades, so a linear fade-out is near 0.52 and a
        // fade-in near 0.48.
        Seconds(0.24);
        Assert.InRange(Channel(BGMType.Title).Volume, 0.4f, 0.6f);
        Assert.InRange(Channel(BGMType.Fever).Volume, 0.4f, 0.6f);
        // This brings the total to 0.54 s, just past the fades' end, so the exact 0 and 1 below
        // show that the last step does not overshoot.
        Seconds(0.3);

        Assert.Equal(0f, Channel(BGMType.Title).Volume);
        Assert.False(Channel(BGMType.Title).IsPlaying);
        Assert.Equal(1f, Channel(BGMType.Fever).Volume);
        Assert.True(Channel(BGMType.Fever).IsPlaying);
        // The stage channel has no track before the first game: nothing starts there.
        Assert.False(Channel(BGMType.Stage).IsPlaying);

        // The fever's music swaps back and forth with nothing made for the fades.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Fades have already run in both directions, so anything allocated on first use falls
        // before the reading.
        sound.PlayBGM(BGMType.Fever, FadeType.FadeOut, 0.5f);
        sound.PlayBGM(BGMType.Title, FadeType.FadeIn, 0.5f);
        Seconds(0.6);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1f, Channel(BGMType.Title).Volume);
        Assert.False(Channel(BGMType.Fever).IsPlaying);
    }

    [Fact]
    public void A_fade_out_on_a_silent_channel_starts_nothing_and_a_fade_in_at_full_volume_restarts_without_a_ramp()
    {
        sound.PlayBGM(BGMType.Fever, FadeType.FadeOut, 0.5f);
        Seconds(0.6);
        Assert.False(Channel(BGMType.Fever).IsPlaying);
        Assert.Equal(0f, Channel(BGMType.Fever).Volume);

        sound.PlayBGM(BGMType.Title, FadeType.None, 0.5f);
        Seconds(1.0);
        // One second is short of the 2 s clip's loop point, so the position has not wrapped and
        // the 0 below can only come from a restart.
        Assert.True(Channel(BGMType.Title).Time > 0.9f);
        sound.PlayBGM(BGMType.Title, FadeType.FadeIn, 0.5f);
        Assert.Equal(0f, Channel(BGMType.Title).Time);
        Assert.Equal(1f, Channel(BGMType.Title).Volume);
    }

    [Fact]
    public void A_fade_in_given_while_a_fade_out_runs_wins()
    {
        sound.PlayBGM(BGMType.Title, FadeType.None, 0.5f);
        sound.PlayBGM(BGMType.Title, FadeType.FadeOut, 0.5f);
        // The fade-out is 0.2 s into its 0.5 s here. The full second run afterwards outlasts both
        // fades, so a surviving fade-out would have stopped the channel.
        Seconds(0.2);
        sound.PlayBGM(BGMType.Title, FadeType.FadeIn, 0.5f);
        Seconds(1.0);

        Assert.True(Channel(BGMType.Title).IsPlaying);
        Assert.Equal(1f, Channel(BGMType.Title).Volume);
    }

    [Fact]
    public void The_stage_cycle_plays_the_chosen_tracks_lowest_first_with_a_pause_after_each_even_at_time_scale_0()
    {
        // The IDs are given out of order to show that the cycle sorts them: 2, 4, 5, then 2 again.
        var chosen = new[] { 5, 2, 4 }.Select(music.FindSpecByID).ToList();
        sound.Initialize(chosen);
        Time.TimeScale = 0f;
        var stage = Channel(BGMType.Stage);
        // The tracks are decoded off the main loop: the first starts once it is ready.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Decoding takes real time, so the wait is limited by the stopwatch and not by scene time.
        while (stage.Clip is null && watch.Elapsed.TotalSeconds < 30)
        {
            scene.RunFrame(0.02f);
            Thread.Sleep(5);
        }

        var played = new List<string> { stage.Clip!.Name };
        for (var track = 0; track < 3; track++)
        {
            var length = stage.Clip!.Length;
            var started = scene.Time.Realtime;
            Assert.Equal(track, sound.CurrentTrackIndex);
            // A change of clip name marks the next track. The 200 s of scene time is only a limit
            // for a cycle that gets stuck.
            while (stage.Clip!.Name == played[^1] && scene.Time.Realtime - started < 200)
            {
                scene.RunFrame(0.1f);
                Thread.Sleep(1);
            }

            // The swap is due one track length plus a 3 s pause after the start. The margins allow
            // for frames of 0.1 s, so a 60 s track must swap between 62.85 and 63.25 s.
            Assert.InRange(scene.Time.Realtime - started, length + 3.0 - 0.15, length + 3.0 + 0.25);
            played.Add(stage.Clip!.Name);
        }

        Assert.Equal(new[] { "Music/bgm_stage_02", "Music/bgm_stage_04", "Music/bgm_stage_05", "Music/bgm_stage_02" }, played);
        // Faded out, the stage channel plays on silently.
        Assert.Equal(0f, stage.Volume);
    }

    [Fact]
    public void A_second_preview_counts_its_ten_seconds_from_itself()
    {
        var track = music.FindSpecByID(3).Sound!;
        sound.PlayBGM(BGMType.Title, FadeType.None, 0.5f);
        sound.PlayBGMShortly(BGMType.Stage, track);
        Seconds(1.0);
        Assert.False(Channel(BGMType.Title).IsPlaying);
        Assert.Equal(1f, Channel(BGMType.Stage).Volume);

        Seconds(3.0);
        sound.PlayBGMShortly(BGMType.Stage, track);
        // The clock is now at 11 s. The first preview's ten seconds ended at 10, but the second
        // began at 4 and runs to 14, so the title must still be stopped.
        Seconds(7.0);
        Assert.False(Channel(BGMType.Title).IsPlaying);
        Assert.True(Channel(BGMType.Stage).IsPlaying);

        // At 15 s the second preview is over and the title has had a second to fade back in.
        Seconds(4.0);
        Assert.Equal(1f, Channel(BGMType.Title).Volume);
        Assert.False(Channel(BGMType.Stage).IsPlaying);

        sound.PlayBGMShortly(BGMType.Stage, track);
        Seconds(1.0);
        sound.TerminatePreplay();
        Seconds(1.0);
        Assert.Equal(1f, Channel(BGMType.Title).Volume);
        Assert.False(Channel(BGMType.Stage).IsPlaying);
    }

    [Fact]
    public void An_effect_source_restarts_on_its_own_clip_and_layers_one_shots_and_clips_load_once()
    {
        sound.PlaySFX(SFXType.Hit);
        Seconds(0.1);
        sound.PlaySFX(SFXType.Hit);
        // Without a clip argument the source restarts its one voice. With a clip, as for Collect
        // below, each call adds a voice.
        Assert.Equal(1, sound.SFX![(int)SFXType.Hit].VoiceCount);
        Assert.Equal(0f, sound.SFX![(int)SFXType.Hit].Time);

        var clip = sound.GetSFXClip("Sounds/sfx_collect_coin_small");
        Assert.NotNull(clip);
        Assert.Same(clip, sound.GetSFXClip("Sounds/sfx_collect_coin_small"));
        sound.PlaySFX(SFXType.Collect, clip);
        sound.PlaySFX(SFXType.Collect, clip);
        Assert.Equal(2, sound.SFX![(int)SFXType.Collect].VoiceCount);

        // An unknown path gives null, and passing null to PlaySFX starts no voice.
        Assert.Null(sound.GetSFXClip("Sounds/no_such_sound"));
        sound.PlaySFX(SFXType.BlockSkill, null);
        Assert.Equal(0, sound.SFX![(int)SFXType.BlockSkill].VoiceCount);
    }
}
