/*
 * Checks the shipped sounds, music and fonts against the tables in resources/ASSETS.md, and the
 * fonts against the text they must show. The asset list drives the theories: TableColumn reads a
 * section's table, NameList picks the quoted names out of it, and a name plus an extension is a
 * path under resources. WAV files are parsed by hand and Ogg files decoded with NVorbis, both into
 * samples scaled to about -1 to 1. SfntFont collects the code points a face maps, which Uncovered
 * compares with the string table or the labels page. Only paths and the font chains are shared;
 * files are read anew where they are needed.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using NVorbis;

namespace Starsling.Content.Tests;

/// <summary>
/// Every sound, music track and font listed in resources/ASSETS.md is shipped, decodes, has a sensible
/// length and level, and the fonts cover what the string table shows in each language.
/// </summary>
public sealed partial class SoundAndFontTests
{
    private static readonly string Root = FindRoot();
    /// <summary>
    /// Must stay below Root: static fields are initialised in the order they are written, and
    /// Path.Combine throws on a null root.
    /// </summary>
    private static readonly string Resources = Path.Combine(Root, "resources");

    /// <summary>
    /// The theories get names without extension, such as "Sounds/x", and add the extension
    /// themselves. NameList fails on an empty section, so a renamed heading cannot leave a theory
    /// with no cases unnoticed.
    /// </summary>
    public static TheoryData<string> SoundNames() => Names("Sound effects", "Sounds/");

    public static TheoryData<string> MusicNames() => Names("Music", "Music/");

    public static TheoryData<string> FontNames() => Names("Fonts", "Fonts/");

    [Fact]
    public void Asset_list_names_one_effect_for_each_effect_type_and_all_three_music_channels()
    {
        // A cell such as "7 `Hit`" yields 7; cells of another shape drop out here and then show up
        // as a gap in the comparison below.
        var effectTypes = TableColumn("Sound effects", 1)
            .Select(cell => SfxTypeCell().Match(cell))
            .Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value))
            .ToList();
        // The comparison is by position, so the rows must be listed in ascending order from 0 to
        // 19, with no gap and no duplicate.
        Assert.Equal(Enumerable.Range(0, 20), effectTypes);

        var channels = TableColumn("Music", 1).ToList();
        Assert.Contains(channels, c => c.StartsWith("0 `Title`"));
        Assert.Contains(channels, c => c.StartsWith("2 `Fever`"));
        // The stage tracks share channel 1, so they are counted, while the other two channels need
        // only one matching row.
        Assert.Equal(5, channels.Count(c => c.StartsWith("1 `Stage`")));
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Sound_effect_is_short_clean_mono_pcm(string name)
    {
        // ReadWav itself asserts the 16-bit PCM format and the chunk sizes, so only rate,
        // channels, length and level are left to check here.
        var wav = ReadWav(File.ReadAllBytes(Path.Combine(Resources, name + ".wav")));
        Assert.Equal(44100, wav.Rate);
        Assert.Equal(1, wav.Channels);
        // Dividing the sample count by the rate gives seconds only because the clip was just shown
        // to have one channel. The lower limit of 0.03 s is 1323 samples.
        double seconds = (double)wav.Samples.Length / wav.Rate;
        Assert.InRange(seconds, 0.03, 4.0);
        double peak = wav.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.05, 0.95); // audible, never at full scale
        Assert.True(Math.Abs(wav.Samples[0]) < 0.02 && Math.Abs(wav.Samples[^1]) < 0.02,
            "a clip must start and end near silence, or it clicks");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_track_decodes_to_its_full_length_of_a_minute_or_more(string name)
    {
        var (samples, channels, rate, totalFrames) = DecodeOgg(Path.Combine(Resources, name + ".ogg"));
        Assert.Equal(44100, rate);
        Assert.Equal(2, channels);
        // Samples are interleaved, left and right in turn, so a frame is one value per channel. A
        // minute at 44100 Hz is 2,646,000 frames, or twice as many floats.
        long frames = samples.Length / channels;
        // A decoder that returns more frames than the stream's length would leave a gap in the loop.
        Assert.Equal(totalFrames, frames);
        Assert.True(frames >= 60L * rate, $"{name} lasts {frames / (double)rate:0.0} s");
        // The level is taken over the whole track and both channels; 0.05 to 0.3 is roughly -26 to
        // -10.5 dB relative to full scale.
        Assert.InRange(Rms(samples), 0.05, 0.3);
        Assert.True(samples.Max(Math.Abs) < 0.99f, "music must not clip");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_track_turns_smoothly_from_its_end_into_its_start(string name)
    {
        var (samples, channels, _, _) = DecodeOgg(Path.Combine(Resources, name + ".ogg"));
        int frames = samples.Length / channels;
        // How sharply the wave bends over three successive frames, as the largest second
        // difference of any channel. A straight run 0.1, 0.2, 0.3 gives 0, while 0.1, 0.2, 0.1
        // gives 0.2. The modulo lets the last frame be followed by the first, as in a loop.
        double Turn(int f)
        {
            double m = 0;
            for (int c = 0; c < channels; c++)
            {
                double a = samples[(f % frames) * channels + c];
                double b = samples[((f + 1) % frames) * channels + c];
                double d = samples[((f + 2) % frames) * channels + c];
                m = Math.Max(m, Math.Abs(d - 2 * b + a));
            }
            return m;
        }
        // 2205 frames are 0.05 s at 44100 Hz, so this covers that much on either side of the loop
        // point; indices past the end wrap inside Turn.
        var around = Enumerable.Range(frames - 2205, 4410).Select(Turn).Order().ToList();
        // Of the 4410 sorted values this is number 4365 counted from 0, leaving 44 above it.
        // Taking the maximum instead would let a click at the seam raise the very limit it is
        // measured against.
        double sharpest = around[around.Count * 99 / 100];
        // These are the two triples that straddle the join: the last two frames with the first,
        // and the last frame with the first two.
        double seam = Math.Max(Turn(frames - 2), Turn(frames - 1));
        Assert.True(seam < 8 * sharpest, $"{name}: loop point turn {seam:0.0000} against {sharpest:0.0000} around it");
    }

    [Fact]
    public void Music_sits_about_six_decibels_under_the_effects()
    {
        // An effect is short and may fade, so its loudest tenth of a second stands for its level,
        // while a music track is measured as a whole. Both averages are taken over decibel values,
        // so one loud file does not dominate as it would in an average of powers.
        double sfx = NameList("Sound effects", "Sounds/")
            .Select(n => LoudestWindowDb(ReadWav(File.ReadAllBytes(Path.Combine(Resources, n + ".wav"))).Samples))
            .Average();
        double music = NameList("Music", "Music/")
            .Select(n => 20 * Math.Log10(Rms(DecodeOgg(Path.Combine(Resources, n + ".ogg")).Samples)))
            .Average();
        // Effects at -12 dB and music at -18 dB differ by 6 and pass; the tolerance is 3 dB either
        // way.
        Assert.InRange(sfx - music, 3.0, 9.0);
    }

    [Theory]
    [MemberData(nameof(FontNames))]
    public void Font_is_a_single_face_that_maps_all_of_ascii(string name)
    {
        var font = SfntFont.Load(FontPath(name));
        foreach (string table in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "name" })
        {
            Assert.True(font.Tables.ContainsKey(table), $"{name} lacks the {table} table");
        }
        // TrueType outlines live in "glyf" and PostScript ones in "CFF ". The trailing space
        // belongs to the tag, since tags are four bytes long.
        Assert.True(font.Tables.ContainsKey("glyf") || font.Tables.ContainsKey("CFF "), $"{name} has no outlines");
        // Covers 0x20 to 0x7E, the 95 printable characters; 0x7F is a control character and is
        // left out.
        var missing = Enumerable.Range(0x20, 0x7F - 0x20).Where(c => !font.CodePoints.Contains(c)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_string_is_covered_by_the_font_chain_of_its_language()
    {
        string table = Path.Combine(Resources, "ConstString_Data.csv");
        // A language whose column is absent or whose cell is empty is checked with the English
        // text, because StringTable falls back to it.
        var texts = File.Exists(table)
            ? StringTable(File.ReadAllBytes(table), FontChains.Keys)
            : new Dictionary<string, List<string>>
            {
                // Until the string table exists the fonts hold a sample of each script.
                ["KO"] = ["게임 시작"], ["CN"] = ["开始游戏"], ["TW"] = ["開始遊戲"], ["TH"] = ["เล่น"],
                ["PT"] = ["Configurações"], ["ES"] = ["¡Jugar! año"], ["EN"] = ["Play"],
            };
        Assert.Empty(Uncovered(texts.SelectMany(t => t.Value.Select(text => (t.Key, text)))));
    }

    [Fact]
    public void Labels_test_page_uses_only_characters_the_fonts_hold()
    {
        var sentences = Starsling.TestBrowser.Scenes.LabelsScene.Sentences;
        // Comparing the sorted lists demands exactly one sentence per language in FontChains. It
        // also ensures that the chain lookup in Uncovered finds its key.
        Assert.Equal(FontChains.Keys.Order(), sentences.Select(s => s.Language).Order());
        Assert.Empty(Uncovered(sentences.Select(s => (s.Language, s.Text))));
    }

    /// <summary>The faces each string table column is drawn with, first face first.</summary>
    private static readonly Dictionary<string, string[]> FontChains = new()
    {
        ["EN"] = ["latin"],
        ["PT"] = ["latin"],
        ["ES"] = ["latin"],
        ["KO"] = ["latin", "kr"],
        ["CN"] = ["latin", "sc"],
        ["TW"] = ["latin", "tc"],
        ["TH"] = ["thai", "latin"],
    };

    /// <summary>Every character of the texts that no face of its language's chain holds.</summary>
    private static List<string> Uncovered(IEnumerable<(string Language, string Text)> texts)
    {
        // The keys are the face names used in FontChains; a new face there needs an entry here, or
        // the lookup below throws.
        var faces = new Dictionary<string, SfntFont>
        {
            ["latin"] = SfntFont.Load(FontPath("Fonts/Latin-Regular")),
            ["kr"] = SfntFont.Load(FontPath("Fonts/CJK-KR-Regular")),
            ["sc"] = SfntFont.Load(FontPath("Fonts/CJK-SC-Regular")),
            ["tc"] = SfntFont.Load(FontPath("Fonts/CJK-TC-Regular")),
            ["thai"] = SfntFont.Load(FontPath("Fonts/Thai-Regular")),
        };
        var missing = new List<string>();
        foreach (var (lang, text) in texts)
        {
            // Going by rune rather than char joins surrogate pairs into one code point, which is
            // the form SfntFont.CodePoints holds. A character above U+FFFF would otherwise be
            // looked up as two halves.
            foreach (var rune in text.EnumerateRunes())
            {
                // Line ends, tabs and word-boundary marks are never drawn.
                if (rune.Value is '\n' or '\r' or '\t' or 0x200B)
                {
                    continue;
                }
                // One face of the chain is enough: a Korean text may take its Latin letters from
                // "latin" and the rest from "kr".
                if (!FontChains[lang].Any(face => faces[face].CodePoints.Contains(rune.Value)))
                {
                    missing.Add($"{lang}: U+{rune.Value:X4} '{rune}' in \"{text}\"");
                }
            }
        }
        return missing;
    }

    [Fact]
    public void String_table_reader_follows_the_game_format()
    {
        // Covers a blank line, a comma and a doubled quote inside quotes, both escapes, and a last
        // row that ends in a comma and so has no third cell.
        byte[] csv = Encoding.UTF8.GetBytes(
            "UniqueName,EN,KO\n\nA,\"x,\"\"y\",\\c\n\"B\",two\\nlines,\n");
        var texts = StringTable(csv, ["EN", "KO"]);
        Assert.Equal(["x,\"y", "two\nlines"], texts["EN"]);
        Assert.Equal([",", "two\nlines"], texts["KO"]); // an empty cell shows the English text
    }

    // ---- reading the asset list

    private static TheoryData<string> Names(string section, string prefix)
    {
        var data = new TheoryData<string>();
        foreach (string name in NameList(section, prefix))
        {
            data.Add(name);
        }
        return data;
    }

    /// <summary>
    /// Rows whose first cell has no quoted name with the given prefix are skipped, but a section
    /// that yields no name at all fails.
    /// </summary>
    private static List<string> NameList(string section, string prefix)
    {
        var names = new List<string>();
        foreach (string cell in TableColumn(section, 0))
        {
            var m = QuotedName().Match(cell);
            if (m.Success && m.Groups[1].Value.StartsWith(prefix, StringComparison.Ordinal))
            {
                names.Add(m.Groups[1].Value);
            }
        }
        Assert.NotEmpty(names);
        return names;
    }

    /// <summary>
    /// Yields one cell from each data row between the section's "## " heading and the next one. It
    /// is an iterator, so the file is read only once the result is enumerated.
    /// </summary>
    private static IEnumerable<string> TableColumn(string section, int column)
    {
        string[] lines = File.ReadAllLines(Path.Combine(Resources, "ASSETS.md"));
        bool inside = false;
        foreach (string line in lines)
        {
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                inside = line[3..].Trim() == section;
                continue;
            }
            if (!inside || !line.StartsWith('|') || line.StartsWith("|---", StringComparison.Ordinal))
            {
                continue;
            }
            // The outer bars are trimmed first so that column 0 is the first visible cell. A bar
            // inside a cell would split it and shift the later columns.
            string[] cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (cells[0] == "Name")
            {
                continue;
            }
            yield return cells[column];
        }
    }

    [GeneratedRegex("\"([^\"]+)\"")]
    private static partial Regex QuotedName();

    /// <summary>
    /// The anchors make the whole cell match, so a number with further text after the backticks is
    /// not taken for an effect type.
    /// </summary>
    [GeneratedRegex(@"^(\d+) `\w+`$")]
    private static partial Regex SfxTypeCell();

    /// <summary>
    /// Tries .ttf before .otf, since the asset list does not give the extension; a font with
    /// neither file fails by exception.
    /// </summary>
    private static string FontPath(string name)
    {
        foreach (string ext in new[] { ".ttf", ".otf" })
        {
            string path = Path.Combine(Resources, name + ext);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException($"no .ttf or .otf for {name}");
    }

    private static string FindRoot() => Starsling.Testing.RepositoryRoot.Find();

    // ---- audio

    private sealed record Wav(double[] Samples, int Channels, int Rate);

    /// <summary>
    /// Walks the RIFF chunks and returns at the first "data" chunk. The "fmt " chunk must come
    /// before it, or the format is still 0 and the assertion fails.
    /// </summary>
    private static Wav ReadWav(byte[] bytes)
    {
        var span = bytes.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out its own 8-byte header, so a cut-off file or one with bytes
        // appended fails here.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        int channels = 0, rate = 0, bits = 0, format = 0;
        // Chunks start after the 12 bytes of "RIFF", size and "WAVE". The loop has no step of its
        // own; the end of the body moves on by the chunk's size.
        for (int pos = 12; pos + 8 <= bytes.Length;)
        {
            string id = Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            Assert.True(body + size <= bytes.Length, $"chunk {id} runs past the end of the file");
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 14)..]);
            }
            else if (id == "data")
            {
                // Format 1 is plain PCM; the sample loop below relies on it and on two bytes per
                // sample.
                Assert.Equal(1, format);
                Assert.Equal(16, bits);
                var samples = new double[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    // Maps -32768 to -1.0 and 32767 to just under 1.0, the same scale as the
                    // floats from the Ogg decoder, so the two levels can be compared.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(body + 2 * i)..]) / 32768.0;
                }
                return new Wav(samples, channels, rate);
            }
            // Chunk bodies are padded to an even length without counting the pad byte: a body of 5
            // bytes moves on by 8 + 6 = 14.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Samples counts the values of all channels, while TotalFrames is the length the stream itself
    /// states, per channel.
    /// </summary>
    private static (float[] Samples, int Channels, int Rate, long TotalFrames) DecodeOgg(string path)
    {
        using var reader = new VorbisReader(path);
        var all = new List<float>();
        var buffer = new float[reader.Channels * 8192];
        int read;
        // The last read may fill only part of the buffer, so just the part filled is copied; 0
        // marks the end of the stream.
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            all.AddRange(buffer.AsSpan(0, read));
        }
        return (all.ToArray(), reader.Channels, reader.SampleRate, reader.TotalSamples);
    }

    private static double Rms(IReadOnlyList<float> x) => Math.Sqrt(x.Sum(v => (double)v * v) / x.Count);

    /// <summary>
    /// Level of the loudest 4410 successive samples, 0.1 s at 44100 Hz, or of the whole clip when
    /// it is shorter.
    /// </summary>
    private static double LoudestWindowDb(double[] x)
    {
        int window = Math.Min(x.Length, 4410);
        double sum = x.Take(window).Sum(v => v * v);
        double best = sum;
        for (int i = window; i < x.Length; i++)
        {
            // Slides the window by one: the entering square is added and the leaving one taken
            // off, which spares summing 4410 values at each step.
            sum += x[i] * x[i] - x[i - window] * x[i - window];
            best = Math.Max(best, sum);
        }
        // Ten times the logarithm of a mean square equals twenty times that of the RMS, so this
        // compares directly with the music figure. The floor turns silence into -120 dB instead of
        // minus infinity.
        return 10 * Math.Log10(Math.Max(1e-12, best / window));
    }

    // ---- the string table, read as the game reads it (quotes, "\n" and "\c" escapes, English fallback)

    private static Dictionary<string, List<string>> StringTable(byte[] bytes, IEnumerable<string> languages)
    {
        // The first row that is not blank is the header; it gives the column of each language.
        var rows = CsvRows(Encoding.UTF8.GetString(bytes));
        var header = new Dictionary<string, int>();
        for (int i = 0; i < rows[0].Count; i++)
        {
            if (rows[0][i].Length > 0)
            {
                header[rows[0][i]] = i;
            }
        }
        // A missing column and a row too short to reach it both count as an empty cell, which is
        // what triggers the English fallback.
        string Cell(List<string> row, string column) =>
            header.TryGetValue(column, out int i) && i < row.Count ? row[i] : "";
        // "\c" becomes a comma only now, after the rows are split, so it cannot end a cell. "\n"
        // was already expanded in CsvRows.
        return languages.ToDictionary(lang => lang, lang => rows.Skip(1)
            .Select(row => Cell(row, lang) is { Length: > 0 } text ? text : Cell(row, "EN"))
            .Select(text => text.Replace("\\c", ","))
            .ToList());
    }

    /// <summary>
    /// Splits the text into rows of trimmed cells, leaving out blank lines. A quoted cell may run
    /// over several lines, so a row can use up more than one.
    /// </summary>
    private static List<List<string>> CsvRows(string text)
    {
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var rows = new List<List<string>>();
        for (int n = 0; n < lines.Count; n++)
        {
            // Leading control characters are dropped, so a line made only of them counts as blank.
            string row = new string(lines[n].SkipWhile(c => c < ' ').ToArray()).Replace("\\n", "\n");
            if (row.Length == 0)
            {
                continue;
            }
            var cells = new List<string>();
            int start = 0;
            bool quoted = false;
            // The end test sits inside the loop because the row can grow while it is being read.
            for (int i = 0; ; i++)
            {
                if (i >= row.Length)
                {
                    if (quoted && n + 1 < lines.Count)
                    {
                        // The quote is still open at the end of the line, so the next line is
                        // joined on. Advancing n keeps the outer loop from reading that line
                        // again, and stepping i back makes the next pass look at the line break
                        // just added.
                        row += "\n" + lines[++n].Replace("\\n", "\n");
                        i--;
                        continue;
                    }
                    // A row ending in a comma gets no extra empty cell; Cell treats the absent one
                    // as empty.
                    if (start < row.Length)
                    {
                        cells.Add(row[start..].Trim());
                    }
                    break;
                }
                char c = row[i];
                if (c == ',' && !quoted)
                {
                    cells.Add(row[start..i].Trim());
                    start = i + 1;
                }
                else if (c == '"' && !quoted)
                {
                    quoted = true;
                    start = i + 1;
                }
                else if (c == '"' && i + 1 < row.Length && row[i + 1] == '"')
                {
                    // Reached only inside quotes: a doubled quote is a literal one, so its second
                    // half is skipped here and the pair is reduced to one when the cell closes.
                    i++;
                }
                else if (c == '"')
                {
                    cells.Add(row[start..i].Replace("\"\"", "\"").Trim());
                    quoted = false;
                    // The comma after a closing quote is passed over, as the cell is already
                    // added; the comma branch would add an empty one after it.
                    if (i + 1 < row.Length && row[i + 1] == ',')
                    {
                        i++;
                    }
                    start = i + 1;
                    if (start >= row.Length)
                    {
                        break;
                    }
                }
            }
            rows.Add(cells);
        }
        return rows;
    }

    // ---- fonts: the sfnt table directory and the character map

    private sealed class SfntFont
    {
        /// <summary>
        /// Keyed by the four-character tag, trailing spaces included; offsets count from the start
        /// of the file.
        /// </summary>
        public Dictionary<string, (int Offset, int Length)> Tables { get; } = [];
        /// <summary>
        /// The union of all Unicode subtables that were read. It stays empty without a "cmap"
        /// table, so every lookup then counts as missing.
        /// </summary>
        public HashSet<int> CodePoints { get; } = [];

        public static SfntFont Load(string path)
        {
            byte[] b = File.ReadAllBytes(path);
            var s = b.AsSpan();
            uint version = BinaryPrimitives.ReadUInt32BigEndian(s);
            // The two accepted values mark a face with TrueType outlines and, spelling "OTTO", one
            // with CFF outlines. A font collection starts with "ttcf" and is refused.
            Assert.True(version is 0x00010000 or 0x4F54544F, $"{path}: not a single TrueType/OpenType face ({version:X8})");
            var font = new SfntFont();
            int count = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
            for (int i = 0; i < count; i++)
            {
                // The directory follows a 12-byte header in 16-byte records: tag, checksum,
                // offset, length. The checksum at +4 is not read.
                int rec = 12 + 16 * i;
                string tag = Encoding.ASCII.GetString(b, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 12)..]);
                Assert.True(offset + length <= b.Length, $"{path}: table {tag} runs past the end");
                font.Tables[tag] = (offset, length);
            }
            if (font.Tables.TryGetValue("cmap", out var cmap))
            {
                font.ReadCmap(s.Slice(cmap.Offset, cmap.Length));
            }
            return font;
        }

        private void ReadCmap(ReadOnlySpan<byte> t)
        {
            int count = BinaryPrimitives.ReadUInt16BigEndian(t[2..]);
            for (int i = 0; i < count; i++)
            {
                int platform = BinaryPrimitives.ReadUInt16BigEndian(t[(4 + 8 * i)..]);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(t[(6 + 8 * i)..]);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(8 + 8 * i)..]);
                // Platform 0 is Unicode, and platform 3 is Windows, where encodings 1 and 10 are
                // its Unicode maps. Other subtables number characters differently and would put
                // false code points into the set.
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode)
                {
                    continue;
                }
                // Subtable offsets count from the start of the "cmap" table, which is why Load
                // passes a slice that begins there.
                var sub = t[offset..];
                // Formats other than 4 and 12 are passed over and add nothing to the set.
                switch (BinaryPrimitives.ReadUInt16BigEndian(sub))
                {
                    case 4:
                        ReadFormat4(sub);
                        break;
                    case 12:
                        ReadFormat12(sub);
                        break;
                }
            }
        }

        private void ReadFormat4(ReadOnlySpan<byte> sub)
        {
            int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
            // Four parallel arrays follow one another, with two reserved bytes after the end
            // codes. With 3 segments they begin at 14, 22, 28 and 34.
            int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            for (int k = 0; k < segments; k++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + 2 * k)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + 2 * k)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + 2 * k)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[(ranges + 2 * k)..]);
                // 0xFFFF is the closing segment that the format requires, not a character, so it
                // is left out.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        // Glyph numbers wrap at 65536, hence the mask: character 0x41 with a delta
                        // of -29 gives glyph 36.
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The range offset counts from its own place in the array, so that place
                        // is part of the address. With ranges at 34, k = 1, an offset of 4 and the
                        // third character of the segment, the glyph is read at 34 + 2 + 4 + 4 =
                        // 44.
                        int at = ranges + 2 * k + rangeOffset + 2 * (c - start);
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                        // A stored 0 means no glyph and must stay 0; adding the delta would make
                        // the character look covered.
                        glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                    }
                    // Glyph 0 is the missing-glyph box, so a character mapped to it does not count
                    // as held by the font.
                    if (glyph != 0)
                    {
                        CodePoints.Add(c);
                    }
                }
            }
        }

        private void ReadFormat12(ReadOnlySpan<byte> sub)
        {
            // The group count is the last field of a 16-byte header; the 12-byte groups of first
            // character, last character and first glyph follow.
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (int g = 0; g < groups; g++)
            {
                var rec = sub[(16 + 12 * g)..];
                uint start = BinaryPrimitives.ReadUInt32BigEndian(rec);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                for (uint c = start; c <= end; c++)
                {
                    // Glyphs run on with the characters: a group from 0x4E00 with first glyph 100
                    // gives 0x4E02 glyph 102. As in format 4, a result of 0 is not coverage.
                    if (glyph + (c - start) != 0)
                    {
                        CodePoints.Add((int)c);
                    }
                }
            }
        }
    }
}
