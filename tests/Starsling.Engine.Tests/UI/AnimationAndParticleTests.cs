/*
 * Tests sprite animations and particle emitters by running 0.02 s frames in a UI fixture and
 * comparing pictures, particle counts and drawn vertices with values worked out from elapsed time.
 * Animation and Emitter build the common setups, which each test then adjusts before its first
 * frame. The last test measures memory instead, and needs a long warm-up before it starts
 * counting.
 */
using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

public sealed class AnimationAndParticleTests
{
    /// <summary>
    /// Three pictures at 10 per second last 0.1 s each, so a full pass takes 0.3 s, or 15 fixture
    /// frames.
    /// </summary>
    private static UISpriteAnimation Animation(UIFixture ui, bool loop)
    {
        var s = ui.Add<UISprite>("anim");
        var a = s.GameObject.AddComponent<UISpriteAnimation>();
        a.SetFrames("t_plain", "t_square", "t_pressed");
        a.FramesPerSecond = 10f;
        a.Loop = loop;
        return a;
    }

    [Fact]
    public void Frames_follow_the_time_played_and_a_loop_wraps()
    {
        using var ui = new UIFixture();
        var a = Animation(ui, loop: true);
        var names = new List<string?>();
        for (var i = 0; i < 20; i++)
        {
            ui.Frame(); // 0.02 s each
            names.Add(a.Target!.SpriteName);
        }

        // Each frame adds 0.02 s, the first one included: a new picture every five frames.
        Assert.Equal("t_plain", names[3]);
        Assert.Equal("t_square", names[4]);
        Assert.Equal("t_square", names[8]);
        Assert.Equal("t_pressed", names[9]);
        // Index 14 is the 15th frame, at 0.3 s, where the loop wraps to the first picture.
        Assert.Equal("t_plain", names[14]);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void A_one_shot_animation_stops_on_its_last_frame_and_plays_again_from_the_start()
    {
        using var ui = new UIFixture();
        var a = Animation(ui, loop: false);
        // At 0.28 s the last picture is still playing; the next frame reaches 0.3 s and stops the
        // animation without changing the picture.
        ui.Frame(14);
        Assert.True(a.IsPlaying);
        Assert.Equal(2, a.Frame);
        ui.Frame();
        Assert.False(a.IsPlaying);
        Assert.Equal("t_pressed", a.Target!.SpriteName);

        a.Play();
        ui.Frame();
        Assert.True(a.IsPlaying);
        Assert.Equal(0, a.Frame);
    }

    [Fact]
    public void Real_time_animations_run_while_game_time_stands_still_and_a_paused_one_holds()
    {
        using var ui = new UIFixture();
        var real = Animation(ui, loop: true);
        var game = Animation(ui, loop: true);
        // Real time is what an animation uses unless told otherwise, so only this one is switched
        // over.
        game.UsesRealtime = false;
        ui.Scene.Time.TimeScale = 0f;

        ui.Frame(6);
        Assert.Equal(1, real.Frame);
        Assert.Equal(0, game.Frame);

        real.Pause();
        // Ten frames would be two more pictures if the pause did not hold.
        ui.Frame(10);
        Assert.Equal(1, real.Frame);
        real.Stop();
        // Stop goes back to the first picture, where Pause keeps the current one.
        Assert.Equal("t_plain", real.Target!.SpriteName);
        Assert.False(real.IsPlaying);
    }

    /// <summary>
    /// Emits ten particles at time 0, each living exactly 1 s. The fixed seed keeps random choices
    /// the same from run to run.
    /// </summary>
    private static ParticleEmitter Emitter(UIFixture ui)
    {
        var e = ui.Add<ParticleEmitter>("fx");
        e.Seed = 7;
        e.SetSprites("t_square");
        e.Lifetime = FloatRange.Of(1f);
        e.Bursts.Add(new ParticleBurst(0f, 10));
        return e;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_emitter_reports_it_stopped_once()
    {
        using var ui = new UIFixture();
        var e = Emitter(ui);
        e.Duration = 0.5f;
        var stopped = 0;
        e.Stopped += _ => stopped++;

        ui.Frame();
        Assert.Equal(10, e.ParticleCount);
        // Each particle is drawn as a quad of 4 vertices, so 10 particles give 40.
        Assert.Equal(40, ui.DrawList.VertexCount);
        Assert.Same(ui.Texture, ui.DrawList.Batches[0].Texture);

        ui.Frame(49);
        Assert.Equal(10, e.ParticleCount); // 0.98 s old
        Assert.True(e.IsAlive);
        // Particles have age 0 on the frame that bears them, so the 51st frame is the one that
        // brings them to 1 s.
        ui.Frame();
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
        // Further frames show that Stopped is not raised again for an emitter that has already
        // ended.
        ui.Frame(5);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_full_pool_skips_births_and_the_steady_rate_fills_it_over_time()
    {
        using var ui = new UIFixture();
        var e = Emitter(ui);
        e.MaxParticles = 4;

        ui.Frame();
        Assert.Equal(4, e.ParticleCount);

        using var ui2 = new UIFixture();
        var r = ui2.Add<ParticleEmitter>("rate");
        // Longer than the test runs, so no particle dies and the count equals the number born.
        r.Lifetime = FloatRange.Of(10f);
        r.Rate = 50f;
        r.Duration = 1f;
        ui2.Frame(52); // one second of 0.02 s frames, and a little more
        Assert.False(r.IsEmitting);
        // 50 per second for 1 s gives 50; 51 is allowed for rounding of the summed frame times.
        Assert.InRange(r.ParticleCount, 50, 51);
        var born = r.ParticleCount;
        ui2.Frame(10);
        Assert.Equal(born, r.ParticleCount);
    }

    [Fact]
    public void Particles_fall_with_gravity_fade_out_and_scale_over_their_life()
    {
        using var ui = new UIFixture();
        var e = Emitter(ui);
        e.Bursts.Clear();
        e.Bursts.Add(new ParticleBurst(0f, 1));
        e.Speed = FloatRange.Of(0f);
        e.Gravity = new Vector2(0f, -100f);
        e.StartSize = FloatRange.Of(20f);
        e.EndSizeFactor = 2f;
        e.FadeOut = 0.5f;

        ui.Frame(); // born, drawn where it was born
        // Vertices 0 and 2 are opposite corners, so their average is the particle's centre. The
        // world origin lies 910 units down the canvas.
        Assert.Equal(910f, (ui.DrawList.Vertices[0].Position.Y + ui.DrawList.Vertices[2].Position.Y) / 2f, 3);
        ui.Frame(38); // 0.76 s old
        var v = ui.DrawList.Vertices;
        var centre = (v[0].Position + v[2].Position) / 2f;
        // Semi-implicit steps: y falls by 100 × 0.02² × (1 + 2 + … + 38) = 29.64 units (down is +y on the canvas).
        Assert.Equal(910f + 29.64f, centre.Y, 1);
        Assert.Equal(20f * (1f + 0.76f), v[1].Position.X - v[0].Position.X, 2);
        var alpha = (v[0].Color >> 24) / 255f;
        // Fading takes the last half of the life, so at 0.76 the alpha is 0.24 / 0.5 = 0.48.
        Assert.Equal((1f - 0.76f) / 0.5f, alpha, 1);
    }

    [Fact]
    public void A_looping_emitter_allocates_nothing_per_frame_once_warm()
    {
        using var ui = new UIFixture();
        var e = ui.Add<ParticleEmitter>("sparkles");
        e.Seed = 3;
        e.SetSprites("t_square", "t_plain");
        e.MaxParticles = 200;
        e.Loop = true;
        e.Rate = 150f;
        e.Bursts.Add(new ParticleBurst(0.2f, 30));
        e.AngularVelocity = new FloatRange(-90f, 90f);
        // Lets the pool and draw buffers reach their steady size first, since their growth would
        // count as allocation.
        ui.Frame(200);

        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Frame(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: an idle emitter would allocate nothing either.
        Assert.True(e.ParticleCount > 100);
    }
}
