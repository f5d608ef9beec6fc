/*
 * Synthesises and processes sound effects as mono arrays of doubles at Dsp.Rate. Generators in Gen
 * make new arrays, processors return a new array and leave their input alone, and Clip layers the
 * results. Calls on a Clip act in order: Apply changes what has been mixed so far, and a later Add
 * stays untouched by it. Frequency, cutoff and envelope functions receive seconds from the start
 * of their own array, not of the clip. Noise is seeded, so equal inputs give equal samples.
 */
namespace Starsling.SoundGen;

public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
    Pulse25,
    /// <summary>
    /// Duty cycle of one eighth, 0.125, not 0.12.
    /// </summary>
    Pulse12,
}

/// <summary>A mono buffer that effect recipes draw into, with layering at a time offset.</summary>
public sealed class Clip(double seconds)
{
    /// <summary>
    /// Starts silent. Apply, and Add when it grows the clip, put another array here, so a reference
    /// taken earlier can go stale.
    /// </summary>
    public double[] Data { get; private set; } = new double[Dsp.Samples(seconds)];

    public int Length => Data.Length;

    public double Seconds => (double)Data.Length / Dsp.Rate;

    /// <summary>Mixes <paramref name="source"/> in from <paramref name="at"/> seconds, growing the clip if needed.</summary>
    public Clip Add(double[] source, double at = 0, double gain = 1)
    {
        // The start must not be negative. Adding 0.5 s at 0.8 s to a 1 s clip needs 35280 + 22050
        // = 57330 samples, so the clip grows to 1.3 s.
        int offset = Dsp.Samples(at);
        if (offset + source.Length > Data.Length)
        {
            var grown = new double[offset + source.Length];
            Array.Copy(Data, grown, Data.Length);
            Data = grown;
        }
        for (int i = 0; i < source.Length; i++)
        {
            // Layers are summed without a limit, so the result can go beyond ±1.
            Data[offset + i] += source[i] * gain;
        }
        return this;
    }

    /// <summary>
    /// The effect may return a different length, as Echo and Room do with their tails; Length and
    /// Seconds follow.
    /// </summary>
    public Clip Apply(Func<double[], double[]> effect)
    {
        Data = effect(Data);
        return this;
    }
}

/// <summary>Sample generators and processors for effect recipes; every one is a pure function of its inputs.</summary>
public static class Gen
{
    /// <summary>
    /// Phase counts cycles in [0, 1) and dt is the step per sample. Sine and triangle ignore dt;
    /// the others need it to smooth their jumps.
    /// </summary>
    public static double Osc(Wave wave, double phase, double dt) => wave switch
    {
        Wave.Sine => Dsp.Sine(phase),
        Wave.Triangle => Dsp.Triangle(phase),
        Wave.Saw => Dsp.Saw(phase, dt),
        Wave.Square => Dsp.Pulse(phase, dt, 0.5),
        Wave.Pulse25 => Dsp.Pulse(phase, dt, 0.25),
        Wave.Pulse12 => Dsp.Pulse(phase, dt, 0.125),
        _ => 0,
    };

    /// <summary>A tone whose frequency and level follow functions of time in seconds.</summary>
    public static double[] Tone(double seconds, Func<double, double> freq, Wave wave, Func<double, double> env)
    {
        var data = new double[Dsp.Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Cycles advanced per sample: 441 Hz gives 0.01, a period of 100 samples.
            double dt = freq(t) * Dsp.Dt;
            data[i] = Osc(wave, phase, dt) * env(t);
            // Adding up the phase keeps the wave continuous while the frequency moves; computing
            // it from time times frequency would jump in a sweep. Wrapping keeps it in the range
            // the oscillators expect.
            phase = Dsp.Wrap(phase + dt);
        }
        return data;
    }

    public static double[] Tone(double seconds, double hz, Wave wave, Func<double, double> env) =>
        Tone(seconds, _ => hz, wave, env);

    /// <summary>Two-operator FM: bells at integer ratios, metal at odd ones.</summary>
    public static double[] Fm(double seconds, Func<double, double> freq, double ratio, Func<double, double> index,
        Func<double, double> env)
    {
        var data = new double[Dsp.Samples(seconds)];
        double pc = 0;
        double pm = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = i * Dsp.Dt;
            double f = freq(t);
            // The modulation index is in radians: an index of 2 swings the carrier's phase by up
            // to 2 radians either way.
            double mod = Dsp.Sine(pm) * index(t);
            data[i] = Math.Sin(2.0 * Math.PI * pc + mod) * env(t);
            pc = Dsp.Wrap(pc + f * Dsp.Dt);
            // Carrier and modulator wrap separately, so a ratio that is not whole causes no click
            // when one of them starts a new cycle.
            pm = Dsp.Wrap(pm + f * ratio * Dsp.Dt);
        }
        return data;
    }

    /// <summary>
    /// A 440 Hz bell is modulated at 1540 Hz. The modulation dies away in 0.6 of the decay time, so
    /// the tone turns purer before it fades. A length shorter than the decay cuts the ring off.
    /// </summary>
    public static double[] Bell(double seconds, double hz, double decay, double brightness = 2.0) =>
        Fm(seconds, _ => hz, 3.5, t => brightness * Dsp.Decay(t, decay * 0.6), t => Dsp.Perc(t, 0.002, decay));

    public enum Filter
    {
        Low,
        Band,
        High,
    }

    /// <summary>Seeded white noise through a swept filter.</summary>
    public static double[] Noise(double seconds, ulong seed, Filter filter, Func<double, double> cutoff, double q,
        Func<double, double> env)
    {
        var data = new double[Dsp.Samples(seconds)];
        var rng = new Rng(seed);
        var svf = new Svf();
        for (int i = 0; i < data.Length; i++)
        {
            double t = i * Dsp.Dt;
            // One step updates all three outputs, so the choice below only picks one. The cutoff
            // is read for each sample, which allows sweeps, and Svf clamps it to 10 to 19845 Hz.
            svf.Process(rng.NextSigned(), cutoff(t), q);
            double y = filter switch
            {
                Filter.Low => svf.Low,
                Filter.Band => svf.Band,
                _ => svf.High,
            };
            data[i] = y * env(t);
        }
        return data;
    }

    /// <summary>Sparse clicks and grains (crackle of fire, grit of rock).</summary>
    public static double[] Crackle(double seconds, ulong seed, double perSecond, double cutoff,
        Func<double, double> env)
    {
        var data = new double[Dsp.Samples(seconds)];
        var rng = new Rng(seed);
        var svf = new Svf();
        double grain = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Chance of a new grain at each sample: 20 per second is about 0.00045, so grains fall
            // irregularly and the rate holds only on average.
            if (rng.NextDouble() < perSecond * Dsp.Dt)
            {
                // A new grain sets the level to between 0.5 and 1, replacing what was left of the
                // last one. This extra draw shifts the random sequence, so another rate changes
                // the noise after it too.
                grain = 0.5 + 0.5 * rng.NextDouble();
            }
            double x = grain * rng.NextSigned();
            // Halves the grain in about 46 samples, roughly 1 ms, which makes it a click and not a
            // hiss.
            grain *= 0.985;
            data[i] = svf.Bp(x, cutoff, 1.2) * env(t);
        }
        return data;
    }

    /// <summary>
    /// The filter starts from rest on each call, so filtering two halves separately differs from
    /// filtering the whole.
    /// </summary>
    public static double[] Lowpass(double[] x, Func<double, double> cutoff, double q = 0.707)
    {
        var svf = new Svf();
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = svf.Lp(x[i], cutoff(i * Dsp.Dt), q);
        }
        return y;
    }

    public static double[] Highpass(double[] x, double cutoff)
    {
        var svf = new Svf();
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = svf.Hp(x[i], cutoff);
        }
        return y;
    }

    public static double[] Saturate(double[] x, double drive)
    {
        var y = new double[x.Length];
        // Dividing by tanh(drive) maps an input of ±1 back to ±1 while quieter parts rise: at
        // drive 2, 0.5 becomes about 0.79. Drive must not be 0, which would give 0 / 0.
        double norm = Math.Tanh(drive);
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = Math.Tanh(x[i] * drive) / norm;
        }
        return y;
    }

    /// <summary>Feedback echo, lengthening the clip by <paramref name="tail"/> seconds.</summary>
    public static double[] Echo(double[] x, double delay, double feedback, double mix, double tail)
    {
        // The delay must round to at least one sample, as it is the length of the ring buffer and
        // the divisor below.
        int d = Dsp.Samples(delay);
        var y = new double[x.Length + Dsp.Samples(tail)];
        var line = new double[d];
        var tone = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double dry = i < x.Length ? x[i] : 0;
            // Read before it is overwritten, the slot holds the value from d samples ago. A 0.1 s
            // delay is 4410 samples, so the first echo sounds at sample 4410.
            double wet = line[i % d];
            // The filter sits inside the loop, so each repeat is duller than the one before.
            line[i % d] = tone.Lp(dry + wet * feedback, 5000);
            y[i] = dry + wet * mix;
        }
        return y;
    }

    /// <summary>Small room, lengthening the clip by <paramref name="tail"/> seconds.</summary>
    public static double[] Room(double[] x, double size, double mix, double tail)
    {
        var reverb = new Reverb(size, 0.4);
        var y = new double[x.Length + Dsp.Samples(tail)];
        for (int i = 0; i < y.Length; i++)
        {
            // Silence is fed in after the input ends, so the reverb can ring out through the tail;
            // what is left at the end is cut.
            double dry = i < x.Length ? x[i] : 0;
            var (l, r) = reverb.Process(dry, dry);
            // The two sides use different delay lengths and are averaged back to mono. The dry
            // signal keeps its full level, and mix only sets how much room is added.
            y[i] = dry + (l + r) * 0.5 * mix;
        }
        return y;
    }

    /// <summary>Frequency of a note name such as "A4", "C#5" or "Bb3".</summary>
    public static double Hz(string note) => Dsp.MidiToHz(Music.Notes.Parse(note));
}
