namespace Starsling.SoundGen;

/// <summary>Level figures of a clip: peak and RMS of the whole, and RMS of its loudest 100 ms.</summary>
public readonly record struct LevelStats(double Seconds, double PeakDb, double RmsDb, double LoudDb);

/// <summary>Measures and sets levels so every effect sits at the same loudness and nothing clips.</summary>
public static class Levels
{
    /// <summary>Loudest-100-ms RMS every effect is brought to (before its own trim).</summary>
    public const double SfxLoudDb = -12.0;

    /// <summary>Whole-track RMS of the music: about 6 dB under the effects.</summary>
    public const double MusicRmsDb = -18.0;

    public const double PeakCeilingDb = -1.0;

    public static LevelStats Measure(IReadOnlyList<double> samples, int channels = 1)
    {
        double peak = 0;
        double sum = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            double v = samples[i];
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }
        int frames = samples.Count / channels;
        double rms = samples.Count == 0 ? 0 : Math.Sqrt(sum / samples.Count);
        return new LevelStats((double)frames / Dsp.Rate, Dsp.GainToDb(peak), Dsp.GainToDb(rms),
            Dsp.GainToDb(LoudestWindowRms(samples, channels)));
    }

    private static double LoudestWindowRms(IReadOnlyList<double> samples, int channels)
    {
        int window = Math.Min(samples.Count, Dsp.Samples(0.1) * channels);
        if (window == 0)
        {
            return 0;
        }
        double sum = 0;
        for (int i = 0; i < window; i++)
        {
            sum += samples[i] * samples[i];
        }
        double best = sum;
        for (int i = window; i < samples.Count; i++)
        {
            sum += samples[i] * samples[i] - samples[i - window] * samples[i - window];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(0, best) / window);
    }

    /// <summary>
    /// Removes DC, brings the loudest 100 ms to the effect loudness plus <paramref name="trimDb"/> (never past
    /// the peak ceiling), cuts the silent tail and fades both ends so no clip starts or stops with a click.
    /// </summary>
    public static double[] NormaliseSfx(double[] x, double trimDb)
    {
        var dc = new DcBlocker();
        var y = x.Select(dc.Process).ToArray();
        var stats = Measure(y);
        double gain = Dsp.DbToGain(SfxLoudDb + trimDb - stats.LoudDb);
        gain = Math.Min(gain, Dsp.DbToGain(PeakCeilingDb - stats.PeakDb));
        double floor = Dsp.DbToGain(-66);
        int last = 0;
        for (int i = 0; i < y.Length; i++)
        {
            y[i] *= gain;
            if (Math.Abs(y[i]) > floor)
            {
                last = i;
            }
        }
        int length = Math.Min(y.Length, last + Dsp.Samples(0.01));
        Array.Resize(ref y, length);
        Fade(y, Dsp.Samples(0.001), Dsp.Samples(0.01));
        return y;
    }

    public static void Fade(double[] y, int fadeIn, int fadeOut)
    {
        for (int i = 0; i < Math.Min(fadeIn, y.Length); i++)
        {
            y[i] *= (double)i / fadeIn;
        }
        for (int i = 0; i < Math.Min(fadeOut, y.Length); i++)
        {
            y[y.Length - 1 - i] *= (double)i / fadeOut;
        }
    }
}
