/*
 * Reads the text form of a song into lookup tables that a renderer can walk. Song.Parse handles
 * one line at a time, but only collects pattern bodies, because later '+' lines may extend them;
 * they are parsed after the last line, and Validate then checks that the names used by the song
 * order exist. Notes and Chord turn written names into numbers, and Chord also turns chord tones
 * and whole chords into MIDI notes for a given register. Times are held in sixteenth-note steps
 * and become seconds only through the tempo. Malformed input surfaces as FormatException, with the
 * file name and a line number or pattern name added where known.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Starsling.SoundGen.Music;

/// <summary>Note names to MIDI numbers (C4 = 60).</summary>
public static class Notes
{
    /// <summary>
    /// Indexed by letter minus 'A'. Values are semitones above C, which matches octave numbers that
    /// change at C.
    /// </summary>
    private static readonly int[] Letters = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>Pitch class of a name such as "C", "F#" or "Bb", and how many characters it used.</summary>
    public static (int PitchClass, int Length) ParsePitchClass(string text)
    {
        // Lower-case letters are accepted too. The length test has to come first, since text[0]
        // would throw on an empty string.
        if (text.Length == 0 || char.ToUpperInvariant(text[0]) is < 'A' or > 'G')
        {
            throw new FormatException($"not a note name: '{text}'");
        }
        int pc = Letters[char.ToUpperInvariant(text[0]) - 'A'];
        int used = 1;
        // Accidentals stack, so "Bbb" is 11 - 2 = 9. Only a lower-case 'b' after the letter counts
        // as a flat.
        while (used < text.Length && (text[used] == '#' || text[used] == 'b'))
        {
            pc += text[used] == '#' ? 1 : -1;
            used++;
        }
        // The second modulo is needed because % keeps the sign in C#: "Cb" gives -1, which becomes
        // 11.
        return (((pc % 12) + 12) % 12, used);
    }

    /// <summary>
    /// "A4" gives 12 * 5 + 9 = 69, and the leading sign lets "C-1" reach 0. Whatever follows the
    /// pitch name must be a whole number, so "C" alone or "C4x" throws.
    /// </summary>
    public static int Parse(string text)
    {
        var (pc, used) = ParsePitchClass(text);
        if (!int.TryParse(text.AsSpan(used), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
        {
            throw new FormatException($"note without octave: '{text}'");
        }
        return 12 * (octave + 1) + pc;
    }
}

/// <summary>A chord: root pitch class and intervals above it, in rising order.</summary>
public sealed record Chord(string Name, int Root, int[] Intervals)
{
    /// <summary>
    /// Semitones above the root, in rising order and starting at 0. Parse hands these very arrays
    /// to the chords it makes, so changing a chord's Intervals would alter every chord of that
    /// quality.
    /// </summary>
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["m9"] = [0, 3, 7, 10, 14],
        ["maj9"] = [0, 4, 7, 11, 14],
        ["add9"] = [0, 4, 7, 14],
        ["madd9"] = [0, 3, 7, 14],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["dim"] = [0, 3, 6],
        ["aug"] = [0, 4, 8],
        ["5"] = [0, 7],
    };

    /// <summary>
    /// "F#m7" splits into root 6 and quality "m7". The rest of the text must match a key exactly,
    /// including case.
    /// </summary>
    public static Chord Parse(string text)
    {
        var (root, used) = Notes.ParsePitchClass(text);
        string quality = text[used..];
        if (!Qualities.TryGetValue(quality, out var intervals))
        {
            throw new FormatException($"unknown chord quality '{quality}' in '{text}'");
        }
        return new Chord(text, root, intervals);
    }

    /// <summary>The n-th chord tone from 1 (the root) upwards, wrapping into higher octaves, near <paramref name="baseNote"/>.</summary>
    public int Tone(int n, int baseNote)
    {
        int index = n - 1;
        // Division rounded down, also for negative indexes, so tones below the root work. On a
        // triad, n = 4 gives index 3, octave 1, the root again; n = 0 gives index -1, octave -1
        // and interval 7, the fifth below the root.
        int octave = index >= 0 ? index / Intervals.Length : -((-index + Intervals.Length - 1) / Intervals.Length);
        int interval = Intervals[index - octave * Intervals.Length];
        // The nearest root at or below baseNote: for base 60 and root 7 (G) the distance is 53 %
        // 12 = 5, so the root is 55.
        int rootNote = baseNote - (((baseNote - Root) % 12) + 12) % 12;
        return rootNote + interval + 12 * octave;
    }

    /// <summary>Close voicing of every tone, each placed in the octave that keeps it nearest <paramref name="centre"/>.</summary>
    public int[] Voicing(int centre)
    {
        var notes = new List<int>();
        foreach (int interval in Intervals)
        {
            int pc = (Root + interval) % 12;
            // Folds each tone into the twelve notes from centre - 6 to centre + 5. With centre 64
            // the range is 58 to 69: C major becomes 60, 64, 67, and F major becomes 65, 69, 60.
            // Chords so become inversions that stay in one register instead of jumping with their
            // roots.
            int note = centre - 6 + (((pc - (centre - 6)) % 12) + 12) % 12;
            if (!notes.Contains(note))
            {
                notes.Add(note);
            }
        }
        // Folding can break the rising order, as F major shows, so the notes are sorted again: 60,
        // 65, 69.
        notes.Sort();
        return notes.ToArray();
    }
}

/// <summary>
/// The kind decides how a PatternEvent is read: for Note, Value is a MIDI number; for ChordTone,
/// Value is the n given to Chord.Tone and Octave a shift; Chord and Hit leave both at 0.
/// </summary>
public enum TokenKind
{
    Note,
    ChordTone,
    Chord,
    Hit,
}

/// <summary>One event of a pattern, in steps (sixteenth notes) from the pattern's start.</summary>
public sealed record PatternEvent(int Step, int Steps, TokenKind Kind, int Value, int Octave, double Velocity);

/// <summary>
/// Length counts steps and includes rests, so it can be more than the end of the last event. A
/// pattern that closes with rests depends on this to keep its full length.
/// </summary>
public sealed record Pattern(string Name, string Instrument, IReadOnlyList<PatternEvent> Events, int Length);

public sealed record ChordSlot(Chord Chord, int Steps);

/// <summary>
/// ChordSet and Patterns hold names, not objects, so a section may be written before the chords and
/// patterns it uses.
/// </summary>
public sealed record Section(string Name, int Bars, string ChordSet, IReadOnlyList<string> Patterns);

public sealed record MixSetting(double GainDb, double Pan, double Reverb, double Delay);

/// <summary>
/// A song as written in a text file: tempo, chord sets, patterns of notes, sections and their order.
/// See Songs/README.md for the format.
/// </summary>
public sealed class Song
{
    public const int StepsPerBar = 16;

    /// <summary>
    /// The initial values below apply when a song leaves out the matching line. If a line is
    /// repeated, the last one wins.
    /// </summary>
    public string Title { get; private set; } = "";
    public double Tempo { get; private set; } = 120;
    public ulong Seed { get; private set; } = 1;
    public double Swing { get; private set; }
    public double SidechainDepth { get; private set; } = 0.35;
    public double DelayBeats { get; private set; } = 0.75;
    public double DelayFeedback { get; private set; } = 0.35;
    public double ReverbSize { get; private set; } = 0.75;
    public Dictionary<string, List<ChordSlot>> ChordSets { get; } = [];
    public Dictionary<string, Pattern> Patterns { get; } = [];
    public Dictionary<string, Section> Sections { get; } = [];
    public Dictionary<string, MixSetting> Mix { get; } = [];
    public List<string> Order { get; } = [];

    /// <summary>
    /// Tempo counts quarter notes per minute: 120 gives 60 / 120 / 4 = 0.125 s per step and 2 s per
    /// bar.
    /// </summary>
    public double StepSeconds => 60.0 / Tempo / 4.0;

    /// <summary>
    /// A section counts each time it appears in Order. The lookup throws for an unknown name, which
    /// Validate has ruled out for a parsed song.
    /// </summary>
    public int TotalBars => Order.Sum(name => Sections[name].Bars);

    public double Seconds => TotalBars * StepsPerBar * StepSeconds;

    /// <summary>
    /// Matches only a group with no parentheses inside it, the innermost one; ExpandRepeats relies
    /// on that to unfold nested groups.
    /// </summary>
    private static readonly Regex Repeat = new(@"\(([^()]*)\)\s*\*\s*(\d+)", RegexOptions.CultureInvariant);

    /// <summary>
    /// Membership selects the pattern grammar: one character per step for these, tokens separated
    /// by spaces for the rest.
    /// </summary>
    public static readonly HashSet<string> DrumInstruments =
        ["kick", "snare", "clap", "hat", "ohat", "crash", "tom", "shaker", "rim"];

    public static Song Parse(string text, string fileName)
    {
        var song = new Song();
        string? lastPattern = null;
        var pendingPatterns = new Dictionary<string, (string Instrument, string Body)>();
        var patternOrder = new List<string>();
        int lineNumber = 0;
        foreach (string rawLine in text.Split('\n'))
        {
            lineNumber++;
            // Trim also removes the carriage return that splitting on '\n' leaves on Windows line
            // ends.
            string line = StripComment(rawLine).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            try
            {
                // Tested before the line is split into words, because the text may follow '+'
                // without a space. The continuation joins the latest pattern line, even if other
                // keywords stand between them.
                if (line.StartsWith('+'))
                {
                    if (lastPattern is null)
                    {
                        throw new FormatException("continuation without a pattern");
                    }
                    var p = pendingPatterns[lastPattern];
                    // The added space keeps the last token of one line from merging with the first
                    // of the next. As repeats are expanded later, a group may open on one line and
                    // close on another.
                    pendingPatterns[lastPattern] = (p.Instrument, p.Body + " " + line[1..]);
                    continue;
                }
                string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                switch (words[0])
                {
                    case "title":
                        // Takes the line after the five letters of the keyword rather than the
                        // split words, so spacing inside the title survives.
                        song.Title = line[5..].Trim();
                        break;
                    case "tempo":
                        song.Tempo = Number(words[1]);
                        break;
                    case "seed":
                        song.Seed = ulong.Parse(words[1], CultureInfo.InvariantCulture);
                        break;
                    case "swing":
                        song.Swing = Number(words[1]);
                        break;
                    case "sidechain":
                        song.SidechainDepth = Number(words[1]);
                        break;
                    case "delay":
                        song.DelayBeats = Number(words[1]);
                        song.DelayFeedback = Number(words[2]);
                        break;
                    case "reverb":
                        song.ReverbSize = Number(words[1]);
                        break;
                    case "chords":
                    {
                        var (name, body) = SplitDefinition(line, 1);
                        song.ChordSets[name] = ParseChords(body);
                        break;
                    }
                    case "pattern":
                    {
                        var (head, body) = SplitHead(line);
                        string[] h = head.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                        if (h.Length != 3)
                        {
                            throw new FormatException("expected: pattern NAME INSTRUMENT : events");
                        }
                        // A second pattern with the same name replaces the first body, while the
                        // name is then listed twice in patternOrder; Distinct below keeps it from
                        // being parsed twice.
                        pendingPatterns[h[1]] = (h[2], body);
                        patternOrder.Add(h[1]);
                        lastPattern = h[1];
                        break;
                    }
                    case "section":
                        song.Sections[words[1]] = new Section(words[1], int.Parse(words[2], CultureInfo.InvariantCulture),
                            words[3], words[4..]);
                        break;
                    case "mix":
                        // Reverb and delay are optional and fall back to 0.2 and 0; gain and pan
                        // must be given.
                        song.Mix[words[1]] = new MixSetting(Number(words[2]), Number(words[3]),
                            words.Length > 4 ? Number(words[4]) : 0.2, words.Length > 5 ? Number(words[5]) : 0);
                        break;
                    case "song":
                        // Several song lines add up, so a long order can be spread over them.
                        song.Order.AddRange(words[1..]);
                        break;
                    default:
                        throw new FormatException($"unknown keyword '{words[0]}'");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or KeyNotFoundException)
            {
                // A missing word shows up as IndexOutOfRangeException from words[n]; wrapping it
                // here turns it into a format error that points to the line.
                throw new FormatException($"{fileName}:{lineNumber}: {e.Message}", e);
            }
        }
        foreach (string name in patternOrder.Distinct())
        {
            var (instrument, body) = pendingPatterns[name];
            try
            {
                song.Patterns[name] = ParsePattern(name, instrument, body);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{fileName}: pattern {name}: {e.Message}", e);
            }
        }
        // Has to come after the patterns are parsed, since it looks names up in Patterns.
        song.Validate(fileName);
        return song;
    }

    /// <summary>
    /// Follows only the sections named in Order, so an unused section may refer to missing names
    /// without an error. Instrument names are not checked here; Instrument.Create rejects unknown
    /// ones.
    /// </summary>
    private void Validate(string fileName)
    {
        if (Order.Count == 0)
        {
            throw new FormatException($"{fileName}: no song line");
        }
        foreach (string name in Order)
        {
            if (!Sections.TryGetValue(name, out var section))
            {
                throw new FormatException($"{fileName}: song names unknown section '{name}'");
            }
            if (!ChordSets.ContainsKey(section.ChordSet))
            {
                throw new FormatException($"{fileName}: section {name} names unknown chords '{section.ChordSet}'");
            }
            foreach (string p in section.Patterns)
            {
                if (!Patterns.ContainsKey(p))
                {
                    throw new FormatException($"{fileName}: section {name} names unknown pattern '{p}'");
                }
            }
        }
    }

    /// <summary>A '#' at the start or after white space begins a comment; inside a note name it is a sharp.</summary>
    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            // In "F#m7 # verse" the first '#' follows a letter and stays, and the second follows a
            // space and starts the comment.
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }
        return line;
    }

    /// <summary>
    /// The invariant culture makes '.' the decimal mark on every machine, so a song reads the same
    /// everywhere.
    /// </summary>
    private static double Number(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static (string Name, string Body) SplitDefinition(string line, int nameIndex)
    {
        var (head, body) = SplitHead(line);
        string[] h = head.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return (h[nameIndex], body);
    }

    private static (string Head, string Body) SplitHead(string line)
    {
        int colon = line.IndexOf(':');
        int equals = line.IndexOf('=');
        // Splits at whichever mark comes first, so later colons stay in the body: "chords a = C:2
        // G:2" keeps its durations.
        int split = colon < 0 ? equals : equals < 0 ? colon : Math.Min(colon, equals);
        if (split < 0)
        {
            throw new FormatException("expected ':' after the name");
        }
        return (line[..split], line[(split + 1)..]);
    }

    /// <summary>
    /// Works from the inside out until nothing changes: "(a (b)*2)*2" becomes "(a b b)*2", then "a
    /// b b a b b". Copies are joined by spaces so that tokens stay apart. An unmatched parenthesis
    /// is left in place and rejected by the parser that reads the result.
    /// </summary>
    private static string ExpandRepeats(string body)
    {
        string previous;
        do
        {
            previous = body;
            body = Repeat.Replace(body, m =>
                string.Join(" ", Enumerable.Repeat(m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))));
        }
        while (body != previous);
        return body;
    }

    private static List<ChordSlot> ParseChords(string body)
    {
        var slots = new List<ChordSlot>();
        foreach (string token in ExpandRepeats(body).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                continue;
            }
            string[] parts = token.Split(':');
            double beats = parts.Length > 1 ? Number(parts[1]) : 4;
            // Four steps to a beat: "Am:2" lasts 8 steps, and a chord without a duration lasts 4
            // beats, or 16 steps, one bar.
            slots.Add(new ChordSlot(Chord.Parse(parts[0]), (int)Math.Round(beats * 4)));
        }
        if (slots.Count == 0)
        {
            throw new FormatException("empty chord set");
        }
        return slots;
    }

    private static Pattern ParsePattern(string name, string instrument, string body)
    {
        body = ExpandRepeats(body);
        var events = new List<PatternEvent>();
        int step = 0;
        if (DrumInstruments.Contains(instrument))
        {
            foreach (char c in body)
            {
                switch (c)
                {
                    case 'x':
                        // The event takes the current step, and the counter then moves on. Each
                        // hit lasts one step; the letter only sets the velocity.
                        events.Add(new PatternEvent(step++, 1, TokenKind.Hit, 0, 0, 1.0));
                        break;
                    case 'X':
                        events.Add(new PatternEvent(step++, 1, TokenKind.Hit, 0, 0, 1.25));
                        break;
                    case 'o':
                        events.Add(new PatternEvent(step++, 1, TokenKind.Hit, 0, 0, 0.5));
                        break;
                    case '.':
                        step++;
                        break;
                    // Bar lines and spaces are for the reader only: they take no time, and bar
                    // lengths are not checked.
                    case ' ' or '|' or '\t' or '\r':
                        break;
                    default:
                        throw new FormatException($"unexpected '{c}' in a drum pattern");
                }
            }
            return new Pattern(name, instrument, events, step);
        }
        foreach (string raw in body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|")
            {
                continue;
            }
            string token = raw;
            double velocity = 1.0;
            // The accent mark comes last, after any duration, and must be removed before the
            // split, or "C4:2!" would try to read "2!" as a number.
            if (token.EndsWith('!'))
            {
                velocity = 1.2;
                token = token[..^1];
            }
            else if (token.EndsWith('?'))
            {
                velocity = 0.6;
                token = token[..^1];
            }
            string[] parts = token.Split(':');
            int steps = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
            string head = parts[0];
            if (head == "r")
            {
                step += steps;
                continue;
            }
            // A bare "c" means the whole current chord. Since note letters may be lower case, "c4"
            // passes this test by and is read as the note C4.
            if (head == "c")
            {
                events.Add(new PatternEvent(step, steps, TokenKind.Chord, 0, 0, velocity));
            }
            else if (head.StartsWith('t'))
            {
                // Each '+' or '-' shifts by an octave: "t3+" is tone 3 with shift 1, and "t1--" is
                // tone 1 with shift -2.
                int shift = head.Count(ch => ch == '+') - head.Count(ch => ch == '-');
                int n = int.Parse(head[1..].TrimEnd('+', '-'), CultureInfo.InvariantCulture);
                events.Add(new PatternEvent(step, steps, TokenKind.ChordTone, n, shift, velocity));
            }
            else
            {
                events.Add(new PatternEvent(step, steps, TokenKind.Note, Notes.Parse(head), 0, velocity));
            }
            // The next token starts where this one ends, so only a "c" event can sound several
            // notes at once within a pattern.
            step += steps;
        }
        return new Pattern(name, instrument, events, step);
    }
}
