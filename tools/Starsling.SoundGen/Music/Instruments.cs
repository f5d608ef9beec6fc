/*
 * Turns single notes into stereo samples, with one synthesis recipe per instrument class.
 * Instrument.Create picks the class from a name; Render then asks NewVoice for a closure, calls it
 * once per sample and adds the result to the caller's buffers, so notes mix by summing. Each
 * closure holds the phases, filters and noise source of its own note and moves them on with every
 * call, so it must be run in sample order and not shared between notes. Lfo lives on the
 * instrument instead, so the pads and the arp read the same modulation in all their notes.
 */
namespace Starsling.SoundGen.Music;

/// <summary>One note to play: times in seconds from the start of the song.</summary>
public readonly record struct NoteEvent(double Start, double Gate, double Note, double Velocity, ulong Seed);

/// <summary>A synthesised instrument: renders one note at a time into a stereo bus.</summary>
public abstract class Instrument
{
    /// <summary>Chord tones are counted from the chord's root at or below this note.</summary>
    public virtual int BaseNote => 60;

    /// <summary>Whole chords are voiced close around this note.</summary>
    public virtual int VoicingCentre => 64;

    /// <summary>Whether the kick drum ducks this instrument.</summary>
    public virtual bool Ducked => true;

    /// <summary>Seconds the note sounds after its gate closes.</summary>
    public virtual double Release => 0.2;

    /// <summary>A slow modulation in [-1, 1] that repeats a whole number of times per loop.</summary>
    public Func<double, double> Lfo { get; set; } = _ => 0;

    /// <summary>
    /// Samples are added, not overwritten, so many notes can be layered into the same pair of
    /// buffers. The right buffer must be at least as long as the left, because only left.Length
    /// bounds the loop.
    /// </summary>
    public void Render(NoteEvent e, double[] left, double[] right)
    {
        int start = Dsp.Samples(e.Start);
        // The voice runs for Gate plus Release: a 0.5 s gate on SawBass gives 0.5 + 0.06 = 0.56 s.
        // A note that reaches past the end of the buffer is cut there, not wrapped round to the
        // start.
        int end = Math.Min(left.Length, start + Dsp.Samples(e.Gate + Release));
        var rng = new Rng(e.Seed);
        var voice = NewVoice(e, ref rng);
        // A start before zero skips to sample 0 while t still counts from the true start, so
        // envelopes are already part-way through. Phases move only when the voice is called, so
        // they still begin at their initial values.
        for (int i = Math.Max(0, start); i < end; i++)
        {
            double t = (i - start) * Dsp.Dt;
            // Modulation driven by the second argument, the song time, stays in step across notes
            // that began at different moments; t starts afresh for each note.
            var (l, r) = voice(t, e.Start + t);
            left[i] += l;
            right[i] += r;
        }
    }

    /// <summary>A function from (time in note, time in song) to one stereo sample of this note.</summary>
    protected abstract Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng);

    /// <summary>
    /// Returns a new object on each call, so setting Lfo on one instrument leaves the others alone.
    /// The match is case-sensitive.
    /// </summary>
    public static Instrument Create(string name)
    {
        // Trailing digits let a song hold several instruments of one kind: "bass2" and "bass10"
        // both become "bass". The exception quotes the full name, so the message shows what was
        // written.
        string preset = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        return preset switch
        {
            "bass" => new SawBass(),
            "subbass" => new SubBass(),
            "chipbass" => new ChipBass(),
            "pad" => new SawPad(),
            "strings" => new PulsePad(),
            "arp" => new PulseArp(),
            "pluck" => new FmPluck(),
            "bell" => new FmBell(),
            "epiano" => new FmKeys(),
            "lead" => new SawLead(),
            "chip" => new ChipLead(),
            "kick" => new Kick(),
            "snare" => new Snare(),
            "clap" => new Clap(),
            "hat" => new Hat(0.045, 7500),
            "ohat" => new Hat(0.28, 6500),
            "shaker" => new Shaker(),
            "crash" => new Crash(),
            "tom" => new Tom(),
            "rim" => new Rim(),
            _ => throw new FormatException($"unknown instrument '{name}'"),
        };
    }

    protected static (double, double) Mono(double v) => (v, v);
}

internal sealed class SawBass : Instrument
{
    /// <summary>
    /// Given to Chord.Tone, a base of 43 puts a C root at 36 and a G root at 43, so roots stay
    /// between 32 and 43.
    /// </summary>
    public override int BaseNote => 43;
    public override double Release => 0.06;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double p1 = 0, p2 = 0;
        var f1 = new Svf();
        var f2 = new Svf();
        return (t, _) =>
        {
            double dt = hz * Dsp.Dt;
            // Reads both phases before they advance, so the first sample uses phase 0. The sine
            // runs on p2, which moves at half speed and so sounds an octave below the saw.
            double x = 0.6 * Dsp.Saw(p1, dt) + 0.5 * Math.Sin(2 * Math.PI * p2);
            p1 = Dsp.Wrap(p1 + dt);
            p2 = Dsp.Wrap(p2 + dt * 0.5);
            // Velocity opens the filter as well as raising the level, so harder notes are
            // brighter: when Decay returns 1, velocity 1 gives 160 + 1300 = 1460 and velocity 0.6
            // gives 940.
            double cutoff = 160 + 1300 * e.Velocity * Dsp.Decay(t, 0.25);
            // Two low-pass stages in series make a steeper slope than one. Each needs its own Svf,
            // since a filter remembers earlier samples.
            double y = f2.Lp(f1.Lp(x, cutoff, 0.9), cutoff, 0.6);
            return Mono(0.5 * y * e.Velocity * Dsp.Adsr(t, e.Gate, 0.003, 0.3, 0.75, Release / 4));
        };
    }
}

internal sealed class SubBass : Instrument
{
    public override int BaseNote => 43;
    public override double Release => 0.08;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double p = 0;
        return (t, _) =>
        {
            // Doubling the phase and wrapping it puts the triangle an octave above the sine,
            // locked to it without a second phase variable.
            double x = Math.Sin(2 * Math.PI * p) + 0.15 * Dsp.Triangle(Dsp.Wrap(p * 2));
            p = Dsp.Wrap(p + hz * Dsp.Dt);
            return Mono(0.45 * x * e.Velocity * Dsp.Adsr(t, e.Gate, 0.005, 0.4, 0.9, Release / 4));
        };
    }
}

internal sealed class ChipBass : Instrument
{
    public override int BaseNote => 48;
    public override double Release => 0.03;

    /// <summary>
    /// Rounding to multiples of 1/7.5 makes the steps: a triangle value of 0.5 becomes 3.75, then
    /// 4, then 0.533. The rounding comes before the envelope, so the steps shrink with the level
    /// instead of dropping out one by one.
    /// </summary>
    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double p = 0;
        return (t, _) =>
        {
            // A stepped triangle, as small sound chips make it.
            double x = Math.Round(Dsp.Triangle(p) * 7.5) / 7.5;
            p = Dsp.Wrap(p + hz * Dsp.Dt);
            return Mono(0.5 * x * e.Velocity * Dsp.Adsr(t, e.Gate, 0.002, 0.2, 0.85, Release / 4));
        };
    }
}

internal sealed class SawPad : Instrument
{
    public override int VoicingCentre => 62;
    public override double Release => 1.2;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        // Offsets in semitones, divided by 12 below to give a frequency ratio: -0.11 gives about
        // 0.9937 and 0.09 about 1.0052. The slight mismatch makes the three saws beat against each
        // other.
        double[] detune = [-0.11, 0.0, 0.09];
        double[] pans = [-0.7, 0.0, 0.7];
        var phases = new double[3];
        for (int k = 0; k < 3; k++)
        {
            // Start phases come from the note's own seeded generator, so the saws do not all begin
            // at the same point. They are drawn here because a lambda cannot capture a ref
            // parameter.
            phases[k] = rng.NextDouble();
        }
        var fl = new Svf();
        var fr = new Svf();
        return (t, songT) =>
        {
            double l = 0, r = 0;
            for (int k = 0; k < 3; k++)
            {
                double f = hz * Math.Pow(2, detune[k] / 12);
                double v = Dsp.Saw(phases[k], f * Dsp.Dt);
                phases[k] = Dsp.Wrap(phases[k] + f * Dsp.Dt);
                // Linear panning whose two weights add up to 1: pan -0.7 gives 0.85 left and 0.15
                // right. The same v feeds both sides, so each oscillator advances once per sample.
                l += v * (1 - pans[k]) * 0.5;
                r += v * (1 + pans[k]) * 0.5;
            }
            // With Lfo in [-1, 1] the cutoff moves between 600 and 2000. Song time drives it, so
            // overlapping chords sweep together.
            double cutoff = 1300 + 700 * Lfo(songT);
            double env = 0.16 * e.Velocity * Dsp.Adsr(t, e.Gate, 0.45, 1.2, 0.8, Release / 4);
            return (fl.Lp(l, cutoff, 0.8) * env, fr.Lp(r, cutoff, 0.8) * env);
        };
    }
}

internal sealed class PulsePad : Instrument
{
    public override int VoicingCentre => 67;
    public override double Release => 1.0;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double pl = rng.NextDouble(), pr = rng.NextDouble();
        var fl = new Svf();
        var fr = new Svf();
        return (t, songT) =>
        {
            // The width swings between 0.15 and 0.45 once every 2.5 s of song time. The right
            // channel takes 1 - width, 0.85 to 0.55, and is tuned slightly higher than the left,
            // so the two sides differ and the pad sounds wide.
            double width = 0.3 + 0.15 * Math.Sin(2 * Math.PI * 0.4 * songT);
            double fL = hz * 0.997, fR = hz * 1.003;
            double l = Dsp.Pulse(pl, fL * Dsp.Dt, width);
            double r = Dsp.Pulse(pr, fR * Dsp.Dt, 1 - width);
            pl = Dsp.Wrap(pl + fL * Dsp.Dt);
            pr = Dsp.Wrap(pr + fR * Dsp.Dt);
            double cutoff = 2200 + 900 * Lfo(songT);
            double env = 0.12 * e.Velocity * Dsp.Adsr(t, e.Gate, 0.3, 1.0, 0.8, Release / 4);
            return (fl.Lp(l, cutoff) * env, fr.Lp(r, cutoff) * env);
        };
    }
}

internal sealed class PulseArp : Instrument
{
    public override int BaseNote => 64;
    public override double Release => 0.25;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double p = 0;
        var f = new Svf();
        return (t, songT) =>
        {
            double x = Dsp.Pulse(p, hz * Dsp.Dt, 0.3);
            p = Dsp.Wrap(p + hz * Dsp.Dt);
            // Lfo scales only the decaying part, between 2000 and 4400, so it changes how bright
            // the attack is and leaves the floor of 700 where it is.
            double cutoff = 700 + (3200 + 1200 * Lfo(songT)) * Dsp.Decay(t, 0.18);
            double env = 0.3 * e.Velocity * Dsp.Adsr(t, e.Gate, 0.002, 0.18, 0.35, Release / 4);
            return Mono(f.Lp(x, cutoff, 1.4) * env);
        };
    }
}

internal sealed class FmPluck : Instrument
{
    public override int BaseNote => 64;
    public override double Release => 0.4;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double pc = 0, pm = 0;
        return (t, _) =>
        {
            // Phase modulation by a sine at twice the note's frequency, which keeps the overtones
            // harmonic. Its depth falls with Decay, so the tone starts bright and mellows towards
            // a plain sine.
            double mod = 2.2 * Dsp.Decay(t, 0.15) * Math.Sin(2 * Math.PI * pm);
            double x = Math.Sin(2 * Math.PI * pc + mod);
            pc = Dsp.Wrap(pc + hz * Dsp.Dt);
            pm = Dsp.Wrap(pm + 2 * hz * Dsp.Dt);
            return Mono(0.3 * x * e.Velocity * Dsp.Adsr(t, e.Gate, 0.002, 0.35, 0.0, Release / 4));
        };
    }
}

internal sealed class FmBell : Instrument
{
    public override int BaseNote => 72;
    public override bool Ducked => false;
    public override double Release => 1.2;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double pc = 0, pm = 0;
        return (t, _) =>
        {
            double mod = 1.8 * Dsp.Decay(t, 0.8) * Math.Sin(2 * Math.PI * pm);
            double x = Math.Sin(2 * Math.PI * pc + mod);
            pc = Dsp.Wrap(pc + hz * Dsp.Dt);
            // The modulator runs at 3.5 times the carrier, so the first upper sideband lies at 4.5
            // times the note. Such partials between the harmonics give the metallic, bell-like
            // colour.
            pm = Dsp.Wrap(pm + 3.5 * hz * Dsp.Dt);
            // The strike decays by itself from the start of the note. Closing the gate only
            // multiplies in a further fade, timed from the gate's end, so a short gate damps the
            // bell instead of cutting it off.
            return Mono(0.22 * x * e.Velocity * Dsp.Perc(t, 0.002, 1.4) * (t < e.Gate ? 1 : Dsp.Decay(t - e.Gate, Release)));
        };
    }
}

internal sealed class FmKeys : Instrument
{
    public override int BaseNote => 60;
    public override int VoicingCentre => 64;
    public override double Release => 0.5;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double pc = 0, pm = 0;
        return (t, songT) =>
        {
            // The constant 0.4 keeps some overtones in held notes after the decaying 1.6 has
            // faded; without it a long note would thin out to a pure sine.
            double mod = (0.4 + 1.6 * Dsp.Decay(t, 0.5)) * Math.Sin(2 * Math.PI * pm);
            double x = Math.Sin(2 * Math.PI * pc + mod);
            pc = Dsp.Wrap(pc + hz * Dsp.Dt);
            pm = Dsp.Wrap(pm + hz * Dsp.Dt);
            double trem = 1 + 0.15 * Math.Sin(2 * Math.PI * 4.5 * songT);
            double v = 0.18 * x * e.Velocity * Dsp.Adsr(t, e.Gate, 0.003, 1.5, 0.3, Release / 4);
            // The right gain mirrors the left: at trem 1.15 it is 0.85. The two add up to 2v at
            // all times, so the sound sways from side to side with a steady total.
            return (v * trem, v * (2 - trem));
        };
    }
}

internal sealed class SawLead : Instrument
{
    public override double Release => 0.25;
    public override bool Ducked => false;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double p1 = 0, p2 = rng.NextDouble();
        var f = new Svf();
        return (t, _) =>
        {
            // Vibrato is held at zero for 0.18 s and reaches full depth at 0.43 s, so short notes
            // stay steady. Depth is 0.6 percent, about 10 cents each way.
            double vib = 1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Clamp((t - 0.18) * 4, 0, 1);
            double a = hz * vib, b = hz * vib * 1.004;
            double x = 0.5 * Dsp.Saw(p1, a * Dsp.Dt) + 0.5 * Dsp.Pulse(p2, b * Dsp.Dt, 0.5);
            // Adding up small phase steps keeps the wave continuous while the pitch moves. Working
            // the phase out from t times the current frequency would make it jump.
            p1 = Dsp.Wrap(p1 + a * Dsp.Dt);
            p2 = Dsp.Wrap(p2 + b * Dsp.Dt);
            double cutoff = 1800 + 2600 * Dsp.Decay(t, 0.35) * e.Velocity;
            return Mono(0.32 * f.Lp(x, cutoff, 1.1) * e.Velocity * Dsp.Adsr(t, e.Gate, 0.008, 0.4, 0.7, Release / 4));
        };
    }
}

internal sealed class ChipLead : Instrument
{
    public override double Release => 0.06;
    public override bool Ducked => false;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double hz = Dsp.MidiToHz(e.Note);
        double p = 0;
        var f = new Svf();
        return (t, _) =>
        {
            double vib = 1 + 0.008 * Math.Sin(2 * Math.PI * 6 * t) * Math.Clamp((t - 0.15) * 5, 0, 1);
            // The first 40 ms use a square wave and the rest a quarter-width pulse, which marks
            // the attack by a change of tone as well as of level.
            double width = t < 0.04 ? 0.5 : 0.25;
            double x = Dsp.Pulse(p, hz * vib * Dsp.Dt, width);
            p = Dsp.Wrap(p + hz * vib * Dsp.Dt);
            return Mono(0.16 * f.Lp(x, 6000) * e.Velocity * Dsp.Adsr(t, e.Gate, 0.002, 0.25, 0.75, Release / 4));
        };
    }
}

/// <summary>
/// Ignores the note number, as the other drums below do: pitch and envelope are fixed. Gate only
/// affects how long Render keeps the voice running.
/// </summary>
internal sealed class Kick : Instrument
{
    public override bool Ducked => false;
    public override double Release => 0.45;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double p = 0;
        var click = rng;
        return (t, _) =>
        {
            // The pitch drops from 165 Hz towards 45 Hz, and is at about 89 Hz after 0.03 s.
            double hz = 45 + 120 * Math.Exp(-t / 0.03);
            double x = Math.Sin(2 * Math.PI * p) * Dsp.Perc(t, 0.001, 0.42);
            p = Dsp.Wrap(p + hz * Dsp.Dt);
            x += 0.25 * click.NextSigned() * Dsp.Perc(t, 0.0005, 0.006);
            // Tanh rounds off the sum of body and click, so the output stays within 0.8 times the
            // velocity. Velocity is applied afterwards, so soft hits keep the same tone as loud
            // ones.
            return Mono(0.8 * Math.Tanh(1.4 * x) * e.Velocity);
        };
    }
}

internal sealed class Snare : Instrument
{
    public override bool Ducked => false;
    public override double Release => 0.3;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double p = 0;
        var noise = rng;
        var f = new Svf();
        return (t, _) =>
        {
            double tone = Math.Sin(2 * Math.PI * p) * Dsp.Perc(t, 0.001, 0.12);
            // The drum's tone slides from 240 Hz towards 180 Hz under the band-passed noise, which
            // has the longer envelope.
            p = Dsp.Wrap(p + (180 + 60 * Math.Exp(-t / 0.02)) * Dsp.Dt);
            double n = f.Bp(noise.NextSigned(), 3200, 0.6) * Dsp.Perc(t, 0.001, 0.22);
            return Mono(1.0 * (0.6 * tone + 1.2 * n) * e.Velocity);
        };
    }
}

internal sealed class Clap : Instrument
{
    public override bool Ducked => false;
    public override double Release => 0.3;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        var noise = rng;
        var f = new Svf();
        return (t, _) =>
        {
            double env = 0;
            for (int k = 0; k < 3; k++)
            {
                // Three short bursts begin at 0, 11 and 22 ms, and a longer tail at 33 ms. Taking
                // the maximum instead of the sum keeps overlapping bursts from piling up in level.
                env = Math.Max(env, Dsp.Perc(t - k * 0.011, 0.0005, 0.012));
            }
            env = Math.Max(env, 0.6 * Dsp.Perc(t - 0.033, 0.001, 0.18));
            double n = f.Bp(noise.NextSigned(), 1300, 1.3);
            return Mono(1.6 * n * env * e.Velocity);
        };
    }
}

/// <summary>
/// One class serves both hats: Create passes decay 0.045 for the short one and 0.28 for the long
/// one. Release follows at 1.2 times decay, 0.054 and 0.336 s, so Render keeps going beyond the
/// decay time even for a very short gate.
/// </summary>
internal sealed class Hat(double decay, double cutoff) : Instrument
{
    public override bool Ducked => false;
    public override double Release => decay * 1.2;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        var noise = rng;
        var f = new Svf();
        double pan = 0.25;
        return (t, _) =>
        {
            double n = f.Hp(noise.NextSigned(), cutoff, 0.9) * Dsp.Perc(t, 0.0005, decay);
            double v = 0.6 * n * e.Velocity;
            return (v * (1 - pan), v * (1 + pan));
        };
    }
}

internal sealed class Shaker : Instrument
{
    public override bool Ducked => false;
    public override double Release => 0.08;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        var noise = rng;
        var f = new Svf();
        return (t, _) =>
        {
            double n = f.Bp(noise.NextSigned(), 6000, 1.0) * Dsp.Perc(t, 0.012, 0.05);
            double v = 0.35 * n * e.Velocity;
            // Fixed placement to the right, the gains adding up to 2 as they do in Mono.
            return (v * 0.7, v * 1.3);
        };
    }
}

internal sealed class Crash : Instrument
{
    public override bool Ducked => false;
    public override double Release => 2.0;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        var noise = rng;
        var fl = new Svf();
        var fr = new Svf();
        return (t, _) =>
        {
            double env = 0.16 * e.Velocity * Dsp.Perc(t, 0.002, 1.8);
            // Each side takes its own noise draw and its own filter, so the channels are unrelated
            // and the crash sounds wide. The left draw comes first; swapping the order would swap
            // the two noise streams.
            return (fl.Hp(noise.NextSigned(), 4500, 0.8) * env, fr.Hp(noise.NextSigned(), 4500, 0.8) * env);
        };
    }
}

internal sealed class Tom : Instrument
{
    public override bool Ducked => false;
    public override double Release => 0.35;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double p = 0;
        return (t, _) =>
        {
            // The pitch falls from 150 Hz towards 90 Hz, more slowly than the kick's: after 0.05 s
            // it is still about 112 Hz.
            double hz = 90 + 60 * Math.Exp(-t / 0.05);
            double x = Math.Sin(2 * Math.PI * p) * Dsp.Perc(t, 0.001, 0.3);
            p = Dsp.Wrap(p + hz * Dsp.Dt);
            return Mono(0.5 * x * e.Velocity);
        };
    }
}

internal sealed class Rim : Instrument
{
    public override bool Ducked => false;
    public override double Release => 0.06;

    protected override Func<double, double, (double, double)> NewVoice(NoteEvent e, ref Rng rng)
    {
        double p = 0;
        var noise = rng;
        var f = new Svf();
        return (t, _) =>
        {
            double x = Math.Sin(2 * Math.PI * p) * Dsp.Perc(t, 0.0005, 0.03);
            // A fixed 1700 Hz tone gives the hard knock; the filtered noise added below dies away
            // sooner than the tone.
            p = Dsp.Wrap(p + 1700 * Dsp.Dt);
            x += 0.5 * f.Bp(noise.NextSigned(), 3000, 2) * Dsp.Perc(t, 0.0005, 0.02);
            return Mono(0.35 * x * e.Velocity);
        };
    }
}
