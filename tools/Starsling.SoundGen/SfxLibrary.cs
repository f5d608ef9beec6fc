/*
 * Builds the game's sound effects from code, one recipe method per sound, listed in a table with
 * file names and loudness trims. A recipe creates a clip, layers tones, bells, noise and crackle
 * into it at chosen times, and often passes the mix through echo, room, lowpass or saturation.
 * Nothing is rendered until a table entry's Make is called, and each call starts from a fresh clip
 * and constant seeds, so recipes share no state and can run in parallel. Pitch, filter and
 * envelope are functions of the time in seconds since the layer's own start.
 */
using static Starsling.SoundGen.Gen;

namespace Starsling.SoundGen;

/// <summary>One effect: its file name under Sounds/, its loudness relative to the others, and its recipe.</summary>
public sealed record SfxRecipe(string Name, double TrimDb, Func<Clip> Make);

/// <summary>
/// Every sound effect of the game. The first twenty follow the order of the effect types; the rest are the
/// clips named by the block and item tables. Loudness is set afterwards (<see cref="Levels"/>), so recipes
/// only care about shape and colour.
/// </summary>
public static class SfxLibrary
{
    /// <summary>
    /// Each name becomes a WAV file name, so it must be unique. LaserFire, MeteorBreak and
    /// CoinSmall each serve two entries, so changing one of them alters two effects. Trims are zero
    /// or negative, with 0 for the loudest effects.
    /// </summary>
    public static IReadOnlyList<SfxRecipe> All { get; } =
    [
        new("sfx_button_click", -6, ButtonClick),
        new("sfx_coin_reward", -1, CoinReward),
        new("sfx_unlock_skin", 0, UnlockSkin),
        new("sfx_select_skin", -4, SelectSkin),
        new("sfx_unlock_booster", -1, UnlockBooster),
        new("sfx_upgrade_booster", -1, UpgradeBooster),
        new("sfx_shoot", -1, Shoot),
        new("sfx_hit", -2, Hit),
        new("sfx_block_skill", -1, LaserFire),
        new("sfx_block_destroy", -1, MeteorBreak),
        new("sfx_collect", -2, CoinSmall),
        new("sfx_time_warning", -2, TimeWarning),
        new("sfx_fever", 0, Fever),
        new("sfx_game_over", 0, GameOver),
        new("sfx_continue", -1, Continue),
        new("sfx_result", -1, Result),
        new("sfx_best_result", 0, BestResult),
        new("sfx_warp_in", -1, WarpIn),
        new("sfx_warp_out", -1, WarpOut),
        new("sfx_destroy_shield", 0, DestroyShield),
        new("sfx_skill_flame", -2, Flame),
        new("sfx_skill_laser_charge", -3, LaserCharge),
        new("sfx_skill_laser_fire", -1, LaserFire),
        new("sfx_destroy_meteor", -1, MeteorBreak),
        new("sfx_destroy_metal", -1, MetalClang),
        new("sfx_collect_coin_small", -2, CoinSmall),
        new("sfx_collect_coin_large", -1, CoinLarge),
        new("sfx_collect_freeze", -1, Freeze),
        new("sfx_collect_shield", -1, ShieldUp),
        new("sfx_collect_fever", -1, FeverChime),
        new("sfx_collect_magnet", -1, Magnet),
        new("sfx_collect_clock", -1, ClockTick),
    ];

    /// <summary>
    /// A sine falling from 1500 towards 900 Hz in 30 ms gives the body, and 20 ms of noise around
    /// 4200 Hz gives the tick. The click is over within 80 ms of the 90 ms clip.
    /// </summary>
    private static Clip ButtonClick()
    {
        var c = new Clip(0.09);
        c.Add(Tone(0.08, t => Dsp.ExpLerp(1500, 900, t / 0.03), Wave.Sine, t => Dsp.Perc(t, 0.001, 0.05)));
        // The second argument of Noise is its seed. Seeds 1 to 25 are each used once in this
        // class, by noise, crackle or Rng, so a new layer should take a fresh number to avoid
        // repeating another layer's noise.
        c.Add(Noise(0.02, 1, Filter.Band, _ => 4200, 1.5, t => Dsp.Perc(t, 0.0005, 0.012)), 0, 0.5);
        return c;
    }

    /// <summary>
    /// Seven notes of E major, 65 ms apart, climb, dip back to B6 and climb again. The last starts
    /// at 0.39 s and its bell ends at 0.79 s, inside the 0.9 s clip.
    /// </summary>
    private static Clip CoinReward()
    {
        var c = new Clip(0.9);
        string[] notes = ["E6", "G#6", "B6", "E7", "B6", "E7", "G#7"];
        for (int i = 0; i < notes.Length; i++)
        {
            double at = i * 0.065;
            double hz = Hz(notes[i]);
            // Each note is doubled: a thin pulse for the arcade edge and a longer bell at the same
            // pitch for the ring.
            c.Add(Tone(0.3, hz, Wave.Pulse25, t => Dsp.Perc(t, 0.002, 0.18)), at, 0.25);
            c.Add(Bell(0.4, hz, 0.3, 1.2), at, 0.5);
        }
        c.Add(Noise(0.8, 2, Filter.High, _ => 7000, 0.7, t => 0.15 * Dsp.Perc(t, 0.2, 0.5)));
        return c.Apply(x => Echo(x, 0.11, 0.3, 0.35, 0.3));
    }

    /// <summary>
    /// A bell arpeggio of C major runs up and the same four notes then sound together as brass.
    /// </summary>
    private static Clip UnlockSkin()
    {
        var c = new Clip(1.3);
        string[] arp = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < arp.Length; i++)
        {
            c.Add(Bell(0.5, Hz(arp[i]), 0.4, 1.5), i * 0.07, 0.5);
        }
        foreach (string n in new[] { "C5", "E5", "G5", "C6" })
        {
            double hz = Hz(n);
            // The vibrato moves the pitch by 0.4% either way, 5.5 times a second. hz is declared
            // inside the loop, so each note's function keeps its own pitch.
            var brass = Tone(1.0, t => hz * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t)), Wave.Saw,
                t => Dsp.Adsr(t, 0.6, 0.03, 0.3, 0.6, 0.25));
            // The chord enters at 0.28 s, the next beat after four bells 0.07 s apart. Its filter
            // opens and closes again with the envelope, which gives the brassy swell.
            c.Add(Lowpass(brass, t => 900 + 2600 * Dsp.Perc(t, 0.05, 0.5)), 0.28, 0.18);
        }
        c.Add(Noise(1.0, 3, Filter.High, _ => 8000, 0.7, t => 0.12 * Dsp.Perc(t, 0.3, 0.6)), 0.25);
        return c.Apply(x => Room(x, 0.6, 0.35, 0.5));
    }

    /// <summary>
    /// Two notes a fifth apart, G5 then D6. The second starts at 60 ms while the first still has 20
    /// ms to go, so they join without a gap.
    /// </summary>
    private static Clip SelectSkin()
    {
        var c = new Clip(0.2);
        c.Add(Tone(0.08, Hz("G5"), Wave.Triangle, t => Dsp.Perc(t, 0.002, 0.06)));
        c.Add(Tone(0.12, Hz("D6"), Wave.Triangle, t => Dsp.Perc(t, 0.002, 0.09)), 0.06);
        return c.Apply(x => Echo(x, 0.07, 0.2, 0.2, 0.1));
    }

    /// <summary>
    /// Five plucked notes of A major over a rising sweep.
    /// </summary>
    private static Clip UnlockBooster()
    {
        var c = new Clip(0.9);
        string[] arp = ["A4", "C#5", "E5", "A5", "C#6"];
        for (int i = 0; i < arp.Length; i++)
        {
            double hz = Hz(arp[i]);
            var pluck = Tone(0.4, hz, Wave.Pulse25, t => Dsp.Perc(t, 0.002, 0.3));
            // The cutoff starts high and falls back towards 600 Hz, so each note is bright when
            // struck and dulls as it rings.
            c.Add(Lowpass(pluck, t => 600 + 5000 * Dsp.Decay(t, 0.2)), i * 0.06, 0.35);
        }
        var sweep = Tone(0.6, t => Dsp.ExpLerp(220, 880, t / 0.5), Wave.Saw, t => Dsp.Adsr(t, 0.4, 0.05, 0.2, 0.6, 0.2));
        // Pitch and filter both take 0.5 s to rise, so the sweep brightens as it climbs its two
        // octaves from 220 to 880 Hz.
        c.Add(Lowpass(sweep, t => Dsp.ExpLerp(400, 5000, t / 0.5), 2.0), 0, 0.15);
        return c.Apply(x => Room(x, 0.5, 0.25, 0.3));
    }

    /// <summary>
    /// C major over four notes, then the same shape a whole tone higher in D, so the sound itself
    /// steps up a level.
    /// </summary>
    private static Clip UpgradeBooster()
    {
        var c = new Clip(0.6);
        string[] steps = ["C5", "E5", "G5", "C6", "D5", "F#5", "A5", "D6"];
        for (int i = 0; i < steps.Length; i++)
        {
            c.Add(Tone(0.08, Hz(steps[i]), Wave.Square, t => Dsp.Perc(t, 0.002, 0.07)), i * 0.035, 0.3);
        }
        // Eight notes 35 ms apart put the next beat at 0.28 s, where the bell repeats the top D6.
        c.Add(Bell(0.45, Hz("D6"), 0.35, 1.5), 0.28, 0.5);
        // Applied in this order, the lowpass softens the squares before the echo repeats them.
        return c.Apply(x => Lowpass(x, _ => 7000)).Apply(x => Echo(x, 0.09, 0.25, 0.3, 0.15));
    }

    /// <summary>
    /// Three layers start together: rising band noise for the rush of air, a triangle climbing from
    /// 160 to 720 Hz for the launch, and a short drop from 120 to 50 Hz for the thump.
    /// </summary>
    private static Clip Shoot()
    {
        var c = new Clip(0.45);
        c.Add(Noise(0.4, 4, Filter.Band, t => Dsp.ExpLerp(500, 4500, t / 0.25), 1.6,
            t => Dsp.Perc(t, 0.03, 0.3)), 0, 0.9);
        c.Add(Tone(0.3, t => Dsp.ExpLerp(160, 720, t / 0.12), Wave.Triangle, t => Dsp.Perc(t, 0.003, 0.2)), 0, 0.6);
        c.Add(Tone(0.1, t => Dsp.ExpLerp(120, 50, t / 0.08), Wave.Sine, t => Dsp.Perc(t, 0.002, 0.08)), 0, 0.6);
        return c;
    }

    /// <summary>
    /// A thump falling from 200 to 70 Hz in 80 ms carries the weight, while a faint bell and 50 ms
    /// of noise mark the moment of contact.
    /// </summary>
    private static Clip Hit()
    {
        var c = new Clip(0.22);
        c.Add(Tone(0.2, t => Dsp.ExpLerp(200, 70, t / 0.08), Wave.Sine, t => Dsp.Perc(t, 0.001, 0.14)));
        c.Add(Bell(0.2, 1320, 0.12, 1.0), 0, 0.25);
        c.Add(Noise(0.05, 5, Filter.Low, _ => 2500, 0.7, t => Dsp.Perc(t, 0.0005, 0.03)), 0, 0.5);
        // Saturating the finished mix, not each layer, lets the thump and the contact sounds
        // distort together as one hit.
        return c.Apply(x => Saturate(x, 1.5));
    }

    /// <summary>
    /// Two equal beeps at 0 and 0.22 s. The sine at 1760 Hz is the octave above the 880 Hz square
    /// and keeps an edge that the lowpass takes off the square.
    /// </summary>
    private static Clip TimeWarning()
    {
        var c = new Clip(0.5);
        for (int i = 0; i < 2; i++)
        {
            var beep = Tone(0.12, 880, Wave.Square, t => Dsp.Adsr(t, 0.09, 0.003, 0.05, 0.8, 0.02));
            c.Add(Lowpass(beep, _ => 3500), i * 0.22, 0.5);
            c.Add(Tone(0.12, 1760, Wave.Sine, t => Dsp.Adsr(t, 0.09, 0.003, 0.05, 0.8, 0.02)), i * 0.22, 0.2);
        }
        return c;
    }

    /// <summary>
    /// A riser that breaks into an E major chord. The sweep and the noise both reach their top at
    /// 0.7 s, so their times should be changed together.
    /// </summary>
    private static Clip Fever()
    {
        var c = new Clip(1.4);
        var sweep = Tone(0.9, t => Dsp.ExpLerp(110, 440, t / 0.7), Wave.Saw, t => Dsp.Adsr(t, 0.7, 0.02, 0.3, 0.8, 0.2));
        c.Add(Lowpass(sweep, t => Dsp.ExpLerp(200, 9000, t / 0.7), 4.0), 0, 0.35);
        string[] arp = ["E5", "G#5", "B5", "E6", "G#6", "B6", "E7"];
        for (int i = 0; i < arp.Length; i++)
        {
            // Seven notes from 0.2 s at 60 ms apart leave the next beat at 0.62 s, which is where
            // the chord below comes in.
            c.Add(Tone(0.12, Hz(arp[i]), Wave.Pulse25, t => Dsp.Perc(t, 0.002, 0.1)), 0.2 + i * 0.06, 0.22);
        }
        foreach (string n in new[] { "E5", "B5", "E6", "G#6" })
        {
            var pad = Tone(0.7, Hz(n), Wave.Saw, t => Dsp.Adsr(t, 0.35, 0.01, 0.2, 0.7, 0.3));
            c.Add(Lowpass(pad, t => 1800 + 4000 * Dsp.Decay(t, 0.4)), 0.62, 0.14);
        }
        c.Add(Noise(1.0, 6, Filter.High, t => Dsp.ExpLerp(1500, 9000, t / 0.7), 0.9,
            t => 0.35 * Dsp.Adsr(t, 0.7, 0.6, 0.1, 1, 0.15)));
        return c.Apply(x => Room(x, 0.6, 0.3, 0.5));
    }

    /// <summary>
    /// Everything falls: the noise darkens from 4000 to 180 Hz, the boom sinks from 90 to 30 Hz,
    /// and a square wave slides from 660 to 90 Hz over a second.
    /// </summary>
    private static Clip GameOver()
    {
        var c = new Clip(1.4);
        c.Add(Noise(1.2, 7, Filter.Low, t => Dsp.ExpLerp(4000, 180, t / 0.9), 0.9, t => Dsp.Perc(t, 0.002, 0.9)), 0, 0.9);
        c.Add(Tone(0.6, t => Dsp.ExpLerp(90, 30, t / 0.4), Wave.Sine, t => Dsp.Perc(t, 0.002, 0.5)), 0, 0.9);
        c.Add(Crackle(0.7, 8, 120, 2500, t => Dsp.Decay(t, 0.6)), 0.02, 0.8);
        var fall = Tone(1.1, t => Dsp.ExpLerp(660, 90, t / 1.0), Wave.Square, t => Dsp.Adsr(t, 0.8, 0.01, 0.5, 0.7, 0.25));
        c.Add(Lowpass(fall, _ => 2000), 0.15, 0.18);
        // Saturation comes before the room so that the reverb tail itself is not distorted.
        return c.Apply(x => Saturate(x, 1.3)).Apply(x => Room(x, 0.5, 0.2, 0.3));
    }

    /// <summary>
    /// F major, then G major 0.3 s later. The first chord lasts 0.55 s and so overlaps the second,
    /// and the extra G5 on top adds to the lift.
    /// </summary>
    private static Clip Continue()
    {
        var c = new Clip(1.0);
        string[][] chords = [["F4", "A4", "C5"], ["G4", "B4", "D5", "G5"]];
        for (int k = 0; k < chords.Length; k++)
        {
            foreach (string n in chords[k])
            {
                var pad = Tone(0.55, Hz(n), Wave.Saw, t => Dsp.Adsr(t, 0.3, 0.02, 0.2, 0.6, 0.2));
                c.Add(Lowpass(pad, t => 700 + 2200 * Dsp.Decay(t, 0.3)), k * 0.3, 0.12);
                // Doubling the frequency puts a bell one octave above each pad note, 10 ms late so
                // that the pad leads.
                c.Add(Bell(0.5, Hz(n) * 2, 0.35, 1.0), k * 0.3 + 0.01, 0.15);
            }
        }
        return c.Apply(x => Room(x, 0.6, 0.3, 0.4));
    }

    /// <summary>
    /// Bells stack C, E, G, B and D 0.11 s apart, a major ninth chord that builds up note by note.
    /// The pad holds C4, an octave under the first bell.
    /// </summary>
    private static Clip Result()
    {
        var c = new Clip(1.2);
        string[] arp = ["C5", "E5", "G5", "B5", "D6"];
        for (int i = 0; i < arp.Length; i++)
        {
            c.Add(Bell(0.8, Hz(arp[i]), 0.7, 1.2), i * 0.11, 0.45);
        }
        var pad = Tone(1.0, Hz("C4"), Wave.Triangle, t => Dsp.Adsr(t, 0.6, 0.1, 0.3, 0.7, 0.3));
        c.Add(pad, 0, 0.3);
        return c.Apply(x => Room(x, 0.7, 0.35, 0.6));
    }

    /// <summary>
    /// A four-note fanfare, a held chord, and sparkles scattered over it.
    /// </summary>
    private static Clip BestResult()
    {
        var c = new Clip(2.0);
        string[] lead = ["G4", "C5", "E5", "G5"];
        for (int i = 0; i < lead.Length; i++)
        {
            var note = Tone(0.16, Hz(lead[i]), Wave.Saw, t => Dsp.Adsr(t, 0.11, 0.01, 0.1, 0.7, 0.04));
            c.Add(Lowpass(note, _ => 3500), i * 0.11, 0.3);
        }
        foreach (string n in new[] { "C5", "E5", "G5", "C6" })
        {
            double hz = Hz(n);
            // Max holds the vibrato's phase at zero for the first 0.2 s, so the chord starts in
            // tune and the wobble then begins without a jump in pitch.
            var brass = Tone(1.5, t => hz * (1 + 0.005 * Math.Sin(2 * Math.PI * 5.5 * Math.Max(0, t - 0.2))),
                Wave.Saw, t => Dsp.Adsr(t, 1.0, 0.04, 0.4, 0.7, 0.35));
            // The chord starts at 0.44 s, the beat after four lead notes 0.11 s apart.
            c.Add(Lowpass(brass, t => 1200 + 3000 * Dsp.Perc(t, 0.06, 0.6)), 0.44, 0.16);
        }
        for (int i = 0; i < 10; i++)
        {
            double at = 0.5 + i * 0.09;
            // (i * 7) % 5 runs 0, 2, 4, 1, 3 and repeats, giving factors 1.0, 1.2, 1.4, 1.1 and
            // 1.3 on C7. The pitches seem scattered without needing a random generator.
            c.Add(Bell(0.3, Hz("C7") * (1 + 0.5 * ((i * 7) % 5) / 5.0), 0.2, 1.5), at, 0.12);
        }
        c.Add(Noise(1.4, 9, Filter.High, _ => 6000, 0.7, t => 0.25 * Dsp.Perc(t, 0.01, 1.2)), 0.44);
        return c.Apply(x => Room(x, 0.7, 0.3, 0.5));
    }

    /// <summary>
    /// Shared by both warps; the order of from and to decides whether the sound falls or rises. The
    /// envelopes use seconds - 0.2, so the length must be well above 0.2 s.
    /// </summary>
    private static Clip Warp(double from, double to, double seconds, ulong seed)
    {
        var c = new Clip(seconds);
        // The modulation swings between 0.5 and 3.5. Because the phase is (6 + 10t)t, its rate is
        // 6 + 20t: 6 Hz at the start and 22 Hz at 0.8 s. The 14 Hz tremolo varies the volume
        // between 0.4 and 1.
        var swirl = Fm(seconds, t => Dsp.ExpLerp(from, to, t / seconds), 1.5,
            t => 2.0 + 1.5 * Math.Sin(2 * Math.PI * (6 + 10 * t) * t),
            t => Dsp.Adsr(t, seconds - 0.2, 0.05, 0.3, 0.8, 0.12) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 14 * t)));
        c.Add(swirl, 0, 0.5);
        // The noise band follows the same glide at twice the frequency, so it stays an octave
        // above the tone.
        c.Add(Noise(seconds, seed, Filter.Band, t => Dsp.ExpLerp(from * 2, to * 2, t / seconds), 3.0,
            t => Dsp.Adsr(t, seconds - 0.2, 0.05, 0.3, 0.8, 0.12)), 0, 0.6);
        return c.Apply(x => Echo(x, 0.08, 0.35, 0.3, 0.2));
    }

    /// <summary>
    /// Falls from 1200 to 140 Hz; WarpOut below climbs over nearly the same range in less time.
    /// </summary>
    private static Clip WarpIn() => Warp(1200, 140, 0.8, 10);

    private static Clip WarpOut() => Warp(150, 1400, 0.6, 11);

    /// <summary>
    /// Fourteen short sine shards over a burst of high noise. The Rng has a constant seed, so the
    /// shards are the same in each run, but adding or reordering draws changes the ones that
    /// follow.
    /// </summary>
    private static Clip DestroyShield()
    {
        var c = new Clip(0.8);
        var rng = new Rng(12);
        for (int i = 0; i < 14; i++)
        {
            // Multiplying two random numbers favours small values, so most shards come early in
            // the 0.15 s window, like glass breaking at once with a few late pieces.
            double at = 0.15 * rng.NextDouble() * rng.NextDouble();
            double hz = 2200 + 4200 * rng.NextDouble();
            // i % 3 selects a decay of 0.08, 0.155 or 0.23 s. A for loop has a single i for all
            // its passes, so the envelope sees this shard's value only while Tone samples it
            // within the same pass.
            c.Add(Tone(0.3, hz, Wave.Sine, t => Dsp.Perc(t, 0.0005, 0.08 + 0.15 * ((i % 3) / 2.0))), at, 0.16);
        }
        c.Add(Noise(0.5, 13, Filter.High, _ => 3000, 0.8, t => Dsp.Perc(t, 0.001, 0.3)), 0, 0.6);
        c.Add(Tone(0.2, t => Dsp.ExpLerp(600, 200, t / 0.15), Wave.Triangle, t => Dsp.Perc(t, 0.001, 0.15)), 0, 0.4);
        return c.Apply(x => Room(x, 0.4, 0.3, 0.3));
    }

    /// <summary>
    /// Noise with a cutoff that swells above 500 Hz makes the roar, noise below 180 Hz the rumble,
    /// and crackle the sparks. Each noise has its own seed, so the two layers do not move in step.
    /// </summary>
    private static Clip Flame()
    {
        var c = new Clip(0.75);
        c.Add(Noise(0.7, 14, Filter.Low, t => 500 + 1800 * Dsp.Perc(t, 0.05, 0.4), 1.2,
            t => Dsp.Perc(t, 0.04, 0.6)), 0, 1.0);
        c.Add(Noise(0.7, 15, Filter.Low, _ => 180, 0.9, t => Dsp.Perc(t, 0.02, 0.6)), 0, 1.2);
        c.Add(Crackle(0.7, 16, 60, 3500, t => Dsp.Perc(t, 0.05, 0.6)), 0, 0.7);
        return c.Apply(x => Saturate(x, 1.4));
    }

    /// <summary>
    /// A hum climbs two octaves, from 110 to 440 Hz, while a quiet sine climbs one from 880 Hz.
    /// Both, and the filter, take 0.75 s, so they peak together.
    /// </summary>
    private static Clip LaserCharge()
    {
        var c = new Clip(0.85);
        // The tremolo speeds up as the charge builds: a phase of (8 + 30t)t means a rate of 8 +
        // 60t, from 8 Hz up to 53 Hz at 0.75 s. It moves the volume between 0.5 and 1.
        var hum = Tone(0.8, t => Dsp.ExpLerp(110, 440, t / 0.75), Wave.Saw,
            t => Dsp.Adsr(t, 0.75, 0.3, 1, 1, 0.03) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * (8 + 30 * t) * t)));
        c.Add(Lowpass(hum, t => Dsp.ExpLerp(300, 4000, t / 0.75), 3.0), 0, 0.6);
        c.Add(Tone(0.8, t => Dsp.ExpLerp(880, 1760, t / 0.75), Wave.Sine, t => Dsp.Adsr(t, 0.75, 0.5, 1, 1, 0.03)), 0, 0.15);
        return c;
    }

    /// <summary>
    /// A square zap drops from 2200 to 180 Hz in 0.2 s, and noise sharpens its start. The buzz
    /// under it lasts longer and wavers between 214 and 226 Hz 40 times a second, which roughens
    /// it.
    /// </summary>
    private static Clip LaserFire()
    {
        var c = new Clip(0.5);
        var zap = Tone(0.25, t => Dsp.ExpLerp(2200, 180, t / 0.2), Wave.Square, t => Dsp.Perc(t, 0.001, 0.2));
        c.Add(Lowpass(zap, _ => 6000), 0, 0.45);
        var buzz = Tone(0.45, t => 220 + 6 * Math.Sin(2 * Math.PI * 40 * t), Wave.Saw, t => Dsp.Adsr(t, 0.3, 0.005, 0.2, 0.6, 0.12));
        c.Add(Lowpass(buzz, t => 800 + 3000 * Dsp.Decay(t, 0.3), 2.0), 0, 0.35);
        c.Add(Noise(0.1, 17, Filter.High, _ => 5000, 0.7, t => Dsp.Perc(t, 0.0005, 0.05)), 0, 0.4);
        return c.Apply(x => Echo(x, 0.06, 0.25, 0.25, 0.1));
    }

    /// <summary>
    /// Darkening noise for the blast, a thump from 140 to 45 Hz for the weight, and crackle 10 ms
    /// later for the falling rubble. Saturation then binds them together.
    /// </summary>
    private static Clip MeteorBreak()
    {
        var c = new Clip(0.55);
        c.Add(Noise(0.5, 18, Filter.Low, t => Dsp.ExpLerp(2500, 300, t / 0.3), 1.0, t => Dsp.Perc(t, 0.001, 0.35)), 0, 0.9);
        c.Add(Tone(0.25, t => Dsp.ExpLerp(140, 45, t / 0.15), Wave.Sine, t => Dsp.Perc(t, 0.001, 0.2)), 0, 0.9);
        c.Add(Crackle(0.4, 19, 200, 1800, t => Dsp.Decay(t, 0.3)), 0.01, 1.0);
        return c.Apply(x => Saturate(x, 1.6));
    }

    private static Clip MetalClang()
    {
        var c = new Clip(0.65);
        // These are not whole multiples, so the partials, from 420 to about 5600 Hz, ring as
        // struck metal rather than as one musical note.
        double[] ratios = [1.0, 2.76, 5.40, 8.93, 13.34];
        for (int i = 0; i < ratios.Length; i++)
        {
            double hz = 420 * ratios[i];
            // Higher partials die sooner and are mixed lower: the first gets 0.5 s and 0.3, the
            // fifth about 0.15 s and 0.14.
            c.Add(Tone(0.6, hz, Wave.Sine, t => Dsp.Perc(t, 0.0005, 0.5 / (1 + i * 0.6))), 0, 0.3 / (1 + i * 0.3));
        }
        c.Add(Noise(0.06, 20, Filter.Band, _ => 3000, 1.0, t => Dsp.Perc(t, 0.0005, 0.04)), 0, 0.6);
        c.Add(Tone(0.15, t => Dsp.ExpLerp(160, 80, t / 0.1), Wave.Sine, t => Dsp.Perc(t, 0.001, 0.12)), 0, 0.5);
        return c.Apply(x => Room(x, 0.3, 0.2, 0.2));
    }

    /// <summary>
    /// B5 for an instant, then E6, a fourth higher. The second note starts at 45 ms, 5 ms before
    /// the first ends, so no gap is heard. The lowpass takes the harshness off the pulses.
    /// </summary>
    private static Clip CoinSmall()
    {
        var c = new Clip(0.26);
        c.Add(Tone(0.05, Hz("B5"), Wave.Pulse25, t => Dsp.Perc(t, 0.001, 0.04)), 0, 0.25);
        c.Add(Tone(0.22, Hz("E6"), Wave.Pulse25, t => Dsp.Perc(t, 0.001, 0.18)), 0.045, 0.25);
        c.Add(Bell(0.24, Hz("E6"), 0.18, 1.0), 0.045, 0.4);
        return c.Apply(x => Lowpass(x, _ => 8000));
    }

    /// <summary>
    /// Three notes, E6, B6 and E7, make it bigger than the small coin. The last bell ends at 0.45
    /// s, just within the 0.46 s clip, so a slower run needs a longer clip.
    /// </summary>
    private static Clip CoinLarge()
    {
        var c = new Clip(0.46);
        string[] notes = ["E6", "B6", "E7"];
        for (int i = 0; i < notes.Length; i++)
        {
            c.Add(Tone(0.25, Hz(notes[i]), Wave.Pulse25, t => Dsp.Perc(t, 0.001, 0.2)), i * 0.05, 0.22);
            c.Add(Bell(0.35, Hz(notes[i]), 0.28, 1.2), i * 0.05, 0.35);
        }
        c.Add(Noise(0.35, 21, Filter.High, _ => 8000, 0.7, t => 0.2 * Dsp.Perc(t, 0.05, 0.25)), 0.05);
        return c.Apply(x => Lowpass(x, _ => 9000));
    }

    /// <summary>
    /// Nine bells at random pitches between 1800 and 4800 Hz, 40 ms apart, suggest ice crystals.
    /// The noise filter falls while the sine rises an octave, so the two cross.
    /// </summary>
    private static Clip Freeze()
    {
        var c = new Clip(0.75);
        var rng = new Rng(22);
        for (int i = 0; i < 9; i++)
        {
            double hz = 1800 + 3000 * rng.NextDouble();
            c.Add(Bell(0.5, hz, 0.4, 0.8), i * 0.04, 0.16);
        }
        c.Add(Noise(0.7, 23, Filter.High, t => Dsp.ExpLerp(9000, 4000, t / 0.6), 0.9,
            t => 0.4 * Dsp.Adsr(t, 0.4, 0.1, 0.2, 0.7, 0.2)));
        c.Add(Tone(0.4, t => Dsp.ExpLerp(1400, 2800, t / 0.3), Wave.Sine, t => Dsp.Perc(t, 0.01, 0.3)), 0, 0.2);
        return c.Apply(x => Room(x, 0.6, 0.4, 0.3));
    }

    private static Clip ShieldUp()
    {
        var c = new Clip(0.6);
        // The ratios are root, fifth and octave. The glide multiplies all three alike, so the
        // chord keeps its shape while rising by half: 220 to 330, 330 to 495 and 440 to 660 Hz.
        foreach (double ratio in new[] { 1.0, 1.5, 2.0 })
        {
            var hum = Tone(0.5, t => 220 * ratio * Dsp.ExpLerp(1, 1.5, t / 0.3), Wave.Saw, t => Dsp.Adsr(t, 0.35, 0.04, 0.2, 0.7, 0.12));
            c.Add(Lowpass(hum, t => Dsp.ExpLerp(400, 3500, t / 0.3), 1.5), 0, 0.22);
        }
        c.Add(Bell(0.4, Hz("E6"), 0.3, 1.0), 0.25, 0.35);
        return c.Apply(x => Room(x, 0.5, 0.25, 0.2));
    }

    /// <summary>
    /// C, E, G and B, 40 ms apart and each lasting 0.4 s, overlap into one major seventh chord. The
    /// last bell ends at 0.52 s, inside the 0.55 s clip.
    /// </summary>
    private static Clip FeverChime()
    {
        var c = new Clip(0.55);
        string[] notes = ["C6", "E6", "G6", "B6"];
        for (int i = 0; i < notes.Length; i++)
        {
            c.Add(Bell(0.4, Hz(notes[i]), 0.3, 1.6), i * 0.04, 0.35);
        }
        return c.Apply(x => Echo(x, 0.09, 0.3, 0.3, 0.15));
    }

    /// <summary>
    /// A square wave rises an octave while wobbling 8% either way, 9 times a second, and a steady
    /// sine an octave below keeps the pitch clear.
    /// </summary>
    private static Clip Magnet()
    {
        var c = new Clip(0.6);
        var wob = Tone(0.55, t => Dsp.ExpLerp(300, 600, t / 0.5) * (1 + 0.08 * Math.Sin(2 * Math.PI * 9 * t)), Wave.Square,
            t => Dsp.Adsr(t, 0.4, 0.02, 0.2, 0.8, 0.12));
        // The filter wobbles at the same 9 Hz, one radian ahead of the pitch, between 200 and 1600
        // Hz. The swing must stay below 900, or the cutoff would go negative.
        c.Add(Lowpass(wob, t => 900 + 700 * Math.Sin(2 * Math.PI * 9 * t + 1), 2.5), 0, 0.45);
        c.Add(Tone(0.55, t => Dsp.ExpLerp(150, 300, t / 0.5), Wave.Sine, t => Dsp.Adsr(t, 0.4, 0.02, 0.2, 0.8, 0.12)), 0, 0.4);
        return c;
    }

    private static Clip ClockTick()
    {
        var c = new Clip(0.55);
        double[] ticks = [2000, 1500];
        for (int i = 0; i < ticks.Length; i++)
        {
            // The second tick is lower, 1500 after 2000 Hz, and has its own seed, 25 after 24. The
            // filter function reads ticks[i] when called, so it must be sampled within this pass,
            // while i is still a valid index.
            c.Add(Noise(0.04, 24 + (ulong)i, Filter.Band, _ => ticks[i], 4.0, t => Dsp.Perc(t, 0.0005, 0.03)), i * 0.12, 0.9);
            c.Add(Tone(0.04, ticks[i], Wave.Sine, t => Dsp.Perc(t, 0.0005, 0.03)), i * 0.12, 0.3);
        }
        // The bell falls on the third beat of the 0.12 s grid and ends at 0.54 s, just inside the
        // clip.
        c.Add(Bell(0.3, Hz("A6"), 0.25, 1.2), 0.24, 0.35);
        return c;
    }
}
