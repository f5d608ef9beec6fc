/*
 * Renders a song in stages: Sequence expands it into notes, Render passes each note to the
 * instrument of its bus, and the finished buses are mixed through gain, pan and kick ducking into
 * a master and two effect sends. The delay feeds the reverb, and both join the master before
 * filtering. Until then the buffers hold the loop plus its tail; the tail is folded in next, and
 * Normalise runs last because it must measure the sum of start and tail. The song's seed and a
 * fixed mixing order tie the random choices to the song alone.
 */
namespace Starsling.SoundGen.Music;

/// <summary>
/// Turns a song into a seamless stereo loop: the arrangement is rendered with a tail of ringing notes,
/// echoes and reverb, and that tail is folded back onto the start, so the end flows into the beginning
/// exactly as it would if the song had just played round.
/// </summary>
public static class SongRenderer
{
    /// <summary>
    /// Buffers end this long after the loop point, so sound still ringing later than that is cut
    /// off.
    /// </summary>
    private const double TailSeconds = 8.0;
    /// <summary>
    /// Time constant of the recovery: after 0.11 s about 37% of the dip is left, after 0.33 s about
    /// 5%.
    /// </summary>
    private const double KickDuckSeconds = 0.11;

    /// <summary>Interleaved stereo samples of one loop, normalised to the music level.</summary>
    public static double[] Render(Song song)
    {
        int loop = Dsp.Samples(song.Seconds);
        int total = loop + Dsp.Samples(TailSeconds);
        // One instrument and one buffer pair per bus, made at its first note and shared by its
        // later ones.
        var buses = new Dictionary<string, (Instrument Instrument, double[] L, double[] R)>();
        var kicks = new List<double>();
        double loopSeconds = song.Seconds;
        // A whole number of cycles brings the LFO back to its starting phase at the loop point. A
        // 96 s loop gives 96 / 9 = 10.7, so 11 cycles of about 8.7 s; a very short loop still gets
        // one.
        int lfoCycles = Math.Max(1, (int)Math.Round(loopSeconds / 9.0));
        Func<double, double> lfo = t => Math.Sin(2 * Math.PI * lfoCycles * t / loopSeconds);

        foreach (var (bus, e) in Sequence(song))
        {
            if (!buses.TryGetValue(bus, out var entry))
            {
                var instrument = Instrument.Create(bus);
                instrument.Lfo = lfo;
                entry = (instrument, new double[total], new double[total]);
                buses[bus] = entry;
            }
            if (bus.StartsWith("kick", StringComparison.Ordinal))
            {
                kicks.Add(e.Start);
            }
            entry.Instrument.Render(e, entry.L, entry.R);
        }

        var duck = DuckCurve(kicks, loopSeconds, total, song.SidechainDepth);
        var masterL = new double[total];
        var masterR = new double[total];
        var reverbIn = new double[total];
        var delayIn = new double[total];
        // Floating-point sums depend on their order, so the buses are added by sorted name rather
        // than by when each first played.
        foreach (string name in buses.Keys.Order(StringComparer.Ordinal))
        {
            var (instrument, l, r) = buses[name];
            // A bus missing from the song's mix is still heard, with these fallback settings.
            var mix = song.Mix.TryGetValue(name, out var m) ? m : new MixSetting(0, 0, 0.2, 0);
            double gain = Dsp.DbToGain(mix.GainDb);
            // Constant-power pan: the squares of gl and gr add up to 2. Centre gives 1 on both
            // sides; hard left gives 1.41 and 0.
            double angle = (Math.Clamp(mix.Pan, -1, 1) + 1) * Math.PI / 4;
            double gl = Math.Cos(angle) * Math.Sqrt(2);
            double gr = Math.Sin(angle) * Math.Sqrt(2);
            double busEnergy = 0;
            for (int i = 0; i < total; i++)
            {
                double d = instrument.Ducked ? duck[i] : 1.0;
                double sl = l[i] * gain * gl * d;
                double sr = r[i] * gain * gr * d;
                masterL[i] += sl;
                masterR[i] += sr;
                // The sends are taken after gain, pan and ducking, so echoes and reverb follow the
                // bus when it is turned down or ducked.
                reverbIn[i] += (sl + sr) * 0.5 * mix.Reverb;
                delayIn[i] += (sl + sr) * 0.5 * mix.Delay;
                busEnergy += sl * sl + sr * sr;
            }
            if (Environment.GetEnvironmentVariable("SOUNDGEN_BUSES") == "1")
            {
                // Energy from the tail counts too, but is divided by the loop's length, since the
                // tail ends up inside the loop.
                Console.Error.WriteLine($"  {song.Title}: bus {name,-8} {Dsp.GainToDb(Math.Sqrt(busEnergy / (2.0 * loop))),6:0.0} dB");
            }
        }

        // The delay time is in beats: 0.75 beats at 120 bpm is 0.375 s.
        var delay = new PingPongDelay(song.DelayBeats * 60.0 / song.Tempo, song.DelayFeedback);
        var reverb = new Reverb(song.ReverbSize, 0.45);
        // The filters remember earlier samples, so each channel needs its own pair, run once in
        // time order.
        var dcL = new DcBlocker();
        var dcR = new DcBlocker();
        var lowCutL = new Svf();
        var lowCutR = new Svf();
        for (int i = 0; i < total; i++)
        {
            var (dl, dr) = delay.Process(delayIn[i], delayIn[i]);
            var (rl, rr) = reverb.Process(reverbIn[i] + 0.3 * dl, reverbIn[i] + 0.3 * dr);
            double l = masterL[i] + dl + rl * 2.2;
            double r = masterR[i] + dr + rr * 2.2;
            masterL[i] = lowCutL.Hp(dcL.Process(l), 28, 0.6);
            masterR[i] = lowCutR.Hp(dcR.Process(r), 28, 0.6);
        }

        var output = new double[loop * 2];
        for (int i = 0; i < loop; i++)
        {
            int j = i + loop;
            // Sample i also gets what rang one loop later. In a loop longer than the tail, later
            // samples have nothing to add, hence the bounds test.
            output[2 * i] = masterL[i] + (j < total ? masterL[j] : 0);
            output[2 * i + 1] = masterR[i] + (j < total ? masterR[j] : 0);
        }
        Normalise(output);
        return output;
    }

    /// <summary>Every note of the song with the bus that plays it, in time order within each section.</summary>
    public static IEnumerable<(string Bus, NoteEvent Event)> Sequence(Song song)
    {
        // Counts steps from the start of the song, so that times and swing carry on across
        // sections.
        int sectionStart = 0;
        ulong serial = 0;
        // These instruments only supply the base note and voicing centre; Render makes its own to
        // play the notes.
        var instruments = new Dictionary<string, Instrument>();
        var rng = new Rng(song.Seed);
        foreach (string sectionName in song.Order)
        {
            var section = song.Sections[sectionName];
            int steps = section.Bars * Song.StepsPerBar;
            var chordAt = new Chord[steps];
            var slots = song.ChordSets[section.ChordSet];
            // Repeats the chord slots until the section is full and cuts the last one short if
            // need be. The set needs a slot with a positive step count, or s would not advance.
            for (int s = 0, k = 0; s < steps; k++)
            {
                var slot = slots[k % slots.Count];
                for (int n = 0; n < slot.Steps && s < steps; n++)
                {
                    chordAt[s++] = slot.Chord;
                }
            }
            // Patterns are laid out one after another, so start times jump back to the section's
            // beginning with each new pattern.
            foreach (string patternName in section.Patterns)
            {
                var pattern = song.Patterns[patternName];
                if (!instruments.TryGetValue(pattern.Instrument, out var instrument))
                {
                    instrument = Instrument.Create(pattern.Instrument);
                    instruments[pattern.Instrument] = instrument;
                }
                // An empty pattern would leave the offset loop below standing still.
                if (pattern.Length == 0)
                {
                    continue;
                }
                for (int offset = 0; offset < steps; offset += pattern.Length)
                {
                    foreach (var ev in pattern.Events)
                    {
                        int s = offset + ev.Step;
                        if (s >= steps)
                        {
                            // Leaving early relies on the events being sorted by step.
                            break;
                        }
                        // Notes stop at the section's end: 8 steps starting at step 60 of 64
                        // become 4.
                        int gateSteps = Math.Min(ev.Steps, steps - s);
                        int absolute = sectionStart + s;
                        // Swing delays the odd steps by a fraction of a step. With 0.125 s steps
                        // and a swing of 0.2, step 5 starts at 0.65 s instead of 0.625 s.
                        double start = absolute * song.StepSeconds + (absolute % 2 == 1 ? song.Swing * song.StepSeconds : 0);
                        double gate = gateSteps * song.StepSeconds;
                        // Drawn once per event, so the notes of a chord share one velocity. Adding
                        // or removing an event shifts the draws of those after it.
                        double velocity = ev.Velocity * (1 + 0.06 * rng.NextSigned());
                        var chord = chordAt[s];
                        IEnumerable<int> notes = ev.Kind switch
                        {
                            TokenKind.Note => [ev.Value],
                            TokenKind.ChordTone => [chord.Tone(ev.Value, instrument.BaseNote) + 12 * ev.Octave],
                            TokenKind.Chord => chord.Voicing(instrument.VoicingCentre + 12 * ev.Octave),
                            _ => [60],
                        };
                        foreach (int note in notes)
                        {
                            yield return (pattern.Instrument,
                                new NoteEvent(start, gate, note, velocity, song.Seed * 1_000_003UL + serial++));
                        }
                    }
                }
            }
            sectionStart += steps;
        }
    }

    /// <summary>Gain that dips after every kick and recovers, wrapping round the loop.</summary>
    private static double[] DuckCurve(List<double> kicks, double loopSeconds, int total, double depth)
    {
        var curve = new double[total];
        Array.Fill(curve, 1.0);
        if (kicks.Count == 0 || depth <= 0)
        {
            return curve;
        }
        // Copies one loop earlier and later let the last kicks duck the start, and the first kicks
        // duck the tail.
        var times = kicks.Select(k => k - loopSeconds).Concat(kicks).Concat(kicks.Select(k => k + loopSeconds))
            .Order().ToArray();
        int next = 0;
        double last = double.NegativeInfinity;
        for (int i = 0; i < total; i++)
        {
            double t = i * Dsp.Dt;
            while (next < times.Length && times[next] <= t)
            {
                last = times[next++];
            }
            double since = t - last;
            // The dip fades in over 4 ms, as an instant drop would click. With a depth of 0.5 the
            // gain is about 0.52 after 4 ms and 0.82 after 110 ms.
            double attack = Math.Clamp(since / 0.004, 0, 1);
            curve[i] = 1.0 - depth * attack * Math.Exp(-since / KickDuckSeconds);
        }
        return curve;
    }

    /// <summary>Brings the loop to the music level and rounds off any peak above the ceiling.</summary>
    private static void Normalise(double[] x)
    {
        double sum = 0;
        foreach (double v in x)
        {
            sum += v * v;
        }
        double rms = Math.Sqrt(sum / Math.Max(1, x.Length));
        // A silent loop has no level to scale from, so it stays at zero instead of dividing by
        // zero.
        double gain = rms > 0 ? Dsp.DbToGain(Levels.MusicRmsDb) / rms : 0;
        const double knee = 0.7;
        double ceiling = Dsp.DbToGain(Levels.PeakCeilingDb);
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i] * gain;
            double a = Math.Abs(v);
            if (a > knee)
            {
                // Leaves the knee with slope 1 and nears the ceiling without passing it, so the
                // ceiling must lie above 0.7. With a ceiling of 0.9, a peak of 1.0 becomes about
                // 0.88.
                a = knee + (ceiling - knee) * Math.Tanh((a - knee) / (ceiling - knee));
                v = Math.Sign(v) * a;
            }
            x[i] = v;
        }
    }
}
