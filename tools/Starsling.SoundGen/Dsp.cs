namespace Starsling.SoundGen;

/// <summary>Building blocks shared by the effects and the music: rates, conversions, oscillators, noise.</summary>
public static class Dsp
{
    public const int Rate = 44100;
    public const double Dt = 1.0 / Rate;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => gain <= 1e-12 ? -240.0 : 20.0 * Math.Log10(gain);

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Two-sample polynomial correction that removes most aliasing from a saw or square edge.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>Band-limited saw for a phase in [0, 1) advancing by <paramref name="dt"/> per sample.</summary>
    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    /// <summary>Band-limited pulse with duty cycle <paramref name="width"/>.</summary>
    public static double Pulse(double phase, double dt, double width)
    {
        double v = phase < width ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        double shifted = phase - width;
        if (shifted < 0)
        {
            shifted += 1.0;
        }
        v -= PolyBlep(shifted, dt);
        return v;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase;

    public static double Sine(double phase) => Math.Sin(2.0 * Math.PI * phase);

    public static double Wrap(double phase) => phase - Math.Floor(phase);

    /// <summary>Gentle saturation: unity slope at 0, never beyond ±1.</summary>
    public static double SoftClip(double x) => Math.Tanh(x);

    /// <summary>Exponential decay that reaches -60 dB after <paramref name="seconds"/>.</summary>
    public static double Decay(double t, double seconds) => t < 0 ? 0 : Math.Exp(-6.907755 * t / seconds);

    /// <summary>Attack then exponential decay; 0 before the start.</summary>
    public static double Perc(double t, double attack, double decay)
    {
        if (t < 0)
        {
            return 0;
        }
        return t < attack ? t / attack : Decay(t - attack, decay);
    }

    /// <summary>Linear attack, exponential decay to sustain, exponential release after <paramref name="gate"/>.</summary>
    public static double Adsr(double t, double gate, double a, double d, double s, double r)
    {
        if (t < 0)
        {
            return 0;
        }
        if (t >= gate)
        {
            return Adsr(gate - 1e-9, gate, a, d, s, r) * Decay(t - gate, r);
        }
        if (t < a)
        {
            return t / a;
        }
        return s + (1.0 - s) * Decay(t - a, d);
    }

    /// <summary>Interpolates from <paramref name="a"/> to <paramref name="b"/> on a log scale (for frequencies).</summary>
    public static double ExpLerp(double a, double b, double x) => a * Math.Pow(b / a, Math.Clamp(x, 0, 1));
}

/// <summary>Small, fast, seeded generator (SplitMix64) so every render is the same.</summary>
public struct Rng(ulong seed)
{
    private ulong state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2.0 - 1.0;
}

/// <summary>Trapezoidal state-variable filter: low, band and high pass from one state, stable under modulation.</summary>
public sealed class Svf
{
    private double ic1;
    private double ic2;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public void Reset()
    {
        ic1 = ic2 = 0;
    }

    /// <summary>Runs one sample; <paramref name="q"/> 0.7 is flat, larger values ring.</summary>
    public void Process(double x, double cutoff, double q)
    {
        cutoff = Math.Clamp(cutoff, 10.0, Dsp.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Dsp.Rate);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2.0 * v1 - ic1;
        ic2 = 2.0 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }

    public double Lp(double x, double cutoff, double q = 0.707)
    {
        Process(x, cutoff, q);
        return Low;
    }

    public double Bp(double x, double cutoff, double q = 0.707)
    {
        Process(x, cutoff, q);
        return Band;
    }

    public double Hp(double x, double cutoff, double q = 0.707)
    {
        Process(x, cutoff, q);
        return High;
    }
}

/// <summary>One-pole high pass used to keep DC out of mixes.</summary>
public sealed class DcBlocker
{
    private double x1;
    private double y1;

    public double Process(double x)
    {
        double y = x - x1 + 0.9995 * y1;
        x1 = x;
        y1 = y;
        return y;
    }
}

/// <summary>Stereo room reverb: eight damped combs and four all-passes per side, right side spread apart.</summary>
public sealed class Reverb
{
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTuning = [556, 441, 341, 225];
    private const int Spread = 23;

    private readonly Comb[] combsL;
    private readonly Comb[] combsR;
    private readonly AllPass[] allPassL;
    private readonly AllPass[] allPassR;

    public Reverb(double roomSize, double damping)
    {
        double feedback = 0.7 + 0.28 * roomSize;
        combsL = CombTuning.Select(n => new Comb(n, feedback, damping)).ToArray();
        combsR = CombTuning.Select(n => new Comb(n + Spread, feedback, damping)).ToArray();
        allPassL = AllPassTuning.Select(n => new AllPass(n)).ToArray();
        allPassR = AllPassTuning.Select(n => new AllPass(n + Spread)).ToArray();
    }

    public (double Left, double Right) Process(double inL, double inR)
    {
        double input = (inL + inR) * 0.015;
        double l = 0;
        double r = 0;
        for (int i = 0; i < combsL.Length; i++)
        {
            l += combsL[i].Process(input);
            r += combsR[i].Process(input);
        }
        for (int i = 0; i < allPassL.Length; i++)
        {
            l = allPassL[i].Process(l);
            r = allPassR[i].Process(r);
        }
        return (l, r);
    }

    private sealed class Comb(int size, double feedback, double damping)
    {
        private readonly double[] buffer = new double[size];
        private int index;
        private double store;

        public double Process(double x)
        {
            double y = buffer[index];
            store = y * (1.0 - damping) + store * damping;
            buffer[index] = x + store * feedback;
            index = (index + 1) % buffer.Length;
            return y;
        }
    }

    private sealed class AllPass(int size)
    {
        private readonly double[] buffer = new double[size];
        private int index;

        public double Process(double x)
        {
            double b = buffer[index];
            double y = b - x;
            buffer[index] = x + b * 0.5;
            index = (index + 1) % buffer.Length;
            return y;
        }
    }
}

/// <summary>Ping-pong echo with a darkening feedback path.</summary>
public sealed class PingPongDelay
{
    private readonly double[] left;
    private readonly double[] right;
    private readonly double feedback;
    private readonly Svf toneL = new();
    private readonly Svf toneR = new();
    private int index;

    public PingPongDelay(double seconds, double feedback)
    {
        int n = Math.Max(1, Dsp.Samples(seconds));
        left = new double[n];
        right = new double[n];
        this.feedback = feedback;
    }

    public (double Left, double Right) Process(double inL, double inR)
    {
        double outL = left[index];
        double outR = right[index];
        left[index] = toneL.Lp((inL + inR) * 0.5 + outR * feedback, 4500);
        right[index] = toneR.Lp(outL * feedback, 4500);
        index = (index + 1) % left.Length;
        return (outL, outR);
    }
}
