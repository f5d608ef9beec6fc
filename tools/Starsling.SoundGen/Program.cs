/*
 * Command line entry of the sound generator: it reads the options, then runs one of three jobs and
 * returns its exit code. Generate renders effects and songs in parallel, and decodes each encoded
 * track again to prove that its length is exact. Check measures the files already on disk and
 * returns 1 if it finds problems, while Preview joins them into one WAV for listening. Check and
 * Preview work on finished files, so Generate must have filled the folder first.
 */
using System.Globalization;
using NVorbis;
using Starsling.SoundGen;
using Starsling.SoundGen.Music;

// Synthesises every sound effect and music track of the game into resources/Sounds and resources/Music.
//   dotnet run --project tools/Starsling.SoundGen                 generate everything
//   dotnet run --project tools/Starsling.SoundGen -- --check      print length, peak and RMS of every clip
// Options: --out DIR (resources folder to write or check), --only TEXT (names containing TEXT),
// --keep-wav DIR (keep the music's PCM before encoding), --preview FILE (one WAV to listen to: every effect,
// then the last and first 4 s of every track, round the loop point; give --out first to preview another folder).

string root = FindRepoRoot();
// The repository root is looked up before the options are read, so even a run with --out needs
// Starsling.sln within reach.
string outDir = Path.Combine(root, "resources");
string songsDir = Path.Combine(root, "tools", "Starsling.SoundGen", "Songs");
bool check = false;
string? only = null;
string? keepWav = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check":
            check = true;
            break;
        case "--out":
            outDir = Path.GetFullPath(args[++i]);
            break;
        case "--only":
            only = args[++i];
            break;
        case "--preview":
            // Runs as soon as it is read, so options after it have no effect.
            return Preview(outDir, Path.GetFullPath(args[++i]));
        case "--keep-wav":
            keepWav = Path.GetFullPath(args[++i]);
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

// The default covers the worker threads of Parallel.ForEach and the next line covers this one, so
// numbers are read and printed with a decimal point whatever the machine's language.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// The name filter and the WAV folder only reach Generate; a check covers the whole folder.
return check ? Check(outDir) : Generate(outDir, songsDir, only, keepWav);

static int Generate(string outDir, string songsDir, string? only, string? keepWav)
{
    string sounds = Path.Combine(outDir, "Sounds");
    string music = Path.Combine(outDir, "Music");
    Directory.CreateDirectory(sounds);
    Directory.CreateDirectory(music);

    var recipes = SfxLibrary.All.Where(r => only is null || r.Name.Contains(only, StringComparison.Ordinal)).ToList();
    // Recipes run at the same time, each writing a file of its own, so names must be unique and
    // recipes must not share mutable state.
    Parallel.ForEach(recipes, recipe =>
    {
        var samples = Levels.NormaliseSfx(recipe.Make().Data, recipe.TrimDb);
        File.WriteAllBytes(Path.Combine(sounds, recipe.Name + ".wav"),
            AudioFiles.EncodeWav(samples, 1, AudioFiles.StableHash(recipe.Name)));
    });
    Console.WriteLine($"sounds: {recipes.Count} effects in {sounds}");

    var songFiles = Directory.GetFiles(songsDir, "*.txt").Order(StringComparer.Ordinal)
        .Where(f => only is null || Path.GetFileNameWithoutExtension(f).Contains(only, StringComparison.Ordinal)).ToList();
    // The process id keeps two runs at once from sharing a folder and deleting each other's WAVs.
    string temp = keepWav ?? Path.Combine(Path.GetTempPath(), $"starsling-soundgen-{Environment.ProcessId}");
    Directory.CreateDirectory(temp);
    try
    {
        Parallel.ForEach(songFiles, file =>
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var song = Song.Parse(File.ReadAllText(file), Path.GetFileName(file));
            var samples = SongRenderer.Render(song);
            string wav = Path.Combine(temp, name + ".wav");
            string ogg = Path.Combine(music, name + ".ogg");
            // Samples are interleaved stereo, two values to a frame; the decoder's count below is
            // in frames as well.
            long frames = samples.Length / 2;
            // Some packet layouts at the end of a stream are not trimmed to its length by the game's decoder,
            // which would leave a gap in the loop; re-encode with a nudged setting until it decodes exactly.
            for (int attempt = 0; ; attempt++)
            {
                // Adding the attempt to the hash changes EncodeWav's last argument on each retry,
                // along with the quality.
                File.WriteAllBytes(wav, AudioFiles.EncodeWav(samples, 2, AudioFiles.StableHash(name) + (ulong)attempt));
                // Integer division makes the quality step outwards around 3.0: 3.00, 2.95, 3.05,
                // 2.90, 3.10 and so on, up to 3.30 at attempt 12.
                double quality = 3.0 + (attempt % 2 == 0 ? 1 : -1) * 0.05 * ((attempt + 1) / 2);
                AudioFiles.EncodeOgg(wav, ogg, quality, song.Title);
                long decoded = DecodedFrames(ogg);
                if (decoded == frames)
                {
                    break;
                }
                // Attempts count from 0, so this gives up after 13 encodings. Throwing ends the
                // whole run rather than accepting a track that would loop with a gap.
                if (attempt == 12)
                {
                    throw new InvalidOperationException($"{name}: decodes to {decoded} frames instead of {frames}");
                }
                Console.WriteLine($"music: {name} decoded to {decoded} frames instead of {frames}; encoding again");
            }
            Console.WriteLine($"music: {name} \"{song.Title}\" {song.TotalBars} bars at {song.Tempo} bpm, {song.Seconds:0.0} s");
        });
    }
    finally
    {
        // A folder given with --keep-wav belongs to the user and stays; only the temporary one is
        // removed, also after a failure.
        if (keepWav is null)
        {
            Directory.Delete(temp, true);
        }
    }
    return 0;
}

static int Preview(string outDir, string path)
{
    var mono = new List<double>();
    foreach (string file in Directory.GetFiles(Path.Combine(outDir, "Sounds"), "*.wav").Order(StringComparer.Ordinal))
    {
        mono.AddRange(AudioFiles.ReadWav(File.ReadAllBytes(file)).Samples);
        // Silence of 0.35 s sets the effects apart.
        mono.AddRange(new double[Dsp.Samples(0.35)]);
    }
    var stereo = new List<double>();
    // Effects are taken as mono, so each sample is written twice to match the stereo tracks that
    // follow.
    foreach (double v in mono)
    {
        stereo.Add(v);
        stereo.Add(v);
    }
    foreach (string file in Directory.GetFiles(Path.Combine(outDir, "Music"), "*.ogg").Order(StringComparer.Ordinal))
    {
        using var reader = new VorbisReader(file);
        var all = new float[reader.TotalSamples * reader.Channels];
        int done = 0, read;
        // One read may return less than was asked for, so reading goes on until the array is full
        // or the stream ends.
        while (done < all.Length && (read = reader.ReadSamples(all, done, all.Length - done)) > 0)
        {
            done += read;
        }
        // Four seconds in interleaved values, which assumes a stereo track at the generator's rate
        // and at least 4 s long.
        int span = Dsp.Samples(4.0) * 2;
        // The end comes first and the start right after it, so the loop point is heard in the
        // middle of the 8 s excerpt.
        stereo.AddRange(all[^span..].Select(v => (double)v));
        stereo.AddRange(all[..span].Select(v => (double)v));
        stereo.AddRange(new double[Dsp.Samples(0.5) * 2]);
    }
    File.WriteAllBytes(path, AudioFiles.EncodeWav(stereo.ToArray(), 2, 1));
    Console.WriteLine($"preview: {path}, {stereo.Count / 2.0 / Dsp.Rate:0.0} s");
    return 0;
}

// Counts the frames by decoding the whole stream, because the length that matters is what the
// decoder really delivers, not what the file states.
static long DecodedFrames(string ogg)
{
    using var reader = new VorbisReader(ogg);
    var buffer = new float[reader.Channels * 8192];
    long total = 0;
    int read;
    while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
    {
        // ReadSamples counts values over all channels, so dividing by the channels gives frames.
        total += read / reader.Channels;
    }
    return total;
}

static int Check(string outDir)
{
    // Becomes the exit code at the end: 0 for no problems, otherwise 1.
    int problems = 0;
    Console.WriteLine($"{"clip",-34} {"seconds",8} {"peak dB",8} {"RMS dB",8} {"loud dB",8}  notes");
    foreach (string file in Directory.GetFiles(Path.Combine(outDir, "Sounds"), "*.wav").Order(StringComparer.Ordinal))
    {
        var (samples, channels, rate) = AudioFiles.ReadWav(File.ReadAllBytes(file));
        var stats = Levels.Measure(samples, channels);
        var notes = new List<string>();
        if (rate != Dsp.Rate || channels != 1)
        {
            notes.Add($"format {rate} Hz x{channels}");
        }
        // Half a decibel below full scale is an amplitude of about 0.94.
        if (stats.PeakDb > -0.5)
        {
            notes.Add("CLIPS");
        }
        if (stats.LoudDb < -30)
        {
            notes.Add("too quiet");
        }
        if (stats.Seconds is < 0.03 or > 4)
        {
            notes.Add("odd length");
        }
        // Every note on an effect is a problem, so the notes can simply be counted. Tracks always
        // carry a seam note, so their problems are counted one by one.
        problems += notes.Count;
        Print(Path.GetFileNameWithoutExtension(file), stats, notes);
    }
    foreach (string file in Directory.GetFiles(Path.Combine(outDir, "Music"), "*.ogg").Order(StringComparer.Ordinal))
    {
        using var reader = new VorbisReader(file);
        var buffer = new float[reader.Channels * 4096];
        var all = new List<double>();
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                all.Add(buffer[i]);
            }
        }
        var stats = Levels.Measure(all, reader.Channels);
        var notes = new List<string>();
        double seam = SeamRatio(all, reader.Channels);
        notes.Add($"loop seam {seam:0.00} x p99 turn");
        if (stats.Seconds < 60)
        {
            notes.Add("SHORTER THAN 60 s");
            problems++;
        }
        if (stats.PeakDb > -0.3)
        {
            notes.Add("CLIPS");
            problems++;
        }
        // An ordinary join scores around 1 or less; only a turn more than eight times the 99th
        // percentile is reported.
        if (seam > 8)
        {
            notes.Add("CLICK AT LOOP");
            problems++;
        }
        Print(Path.GetFileNameWithoutExtension(file), stats, notes);
    }
    // Counts whatever lies in the two folders, including files the loops above passed over.
    string[] files = Directory.GetFiles(Path.Combine(outDir, "Sounds")).Concat(Directory.GetFiles(Path.Combine(outDir, "Music"))).ToArray();
    long bytes = files.Sum(f => new FileInfo(f).Length);
    Console.WriteLine($"total {files.Length} files, {bytes / 1024.0 / 1024.0:0.00} MB; {problems} problem(s)");
    return problems == 0 ? 0 : 1;
}

static void Print(string name, LevelStats s, List<string> notes) =>
    Console.WriteLine($"{name,-34} {s.Seconds,8:0.000} {s.PeakDb,8:0.0} {s.RmsDb,8:0.0} {s.LoudDb,8:0.0}  {string.Join("; ", notes)}");

// How sharp the turn through the loop point is, against the sharpest turns (99th percentile of the second
// difference) in the 50 ms at either end: a click at the loop point stands far above them, while the
// ordinary error of the lossy encoding stays among them.
static double SeamRatio(List<double> x, int channels)
{
    int frames = x.Count / channels;
    int span = Dsp.Samples(0.05);
    var turns = new List<double>();
    // Frame numbers run past the end on purpose, as Turn wraps them to the start. The track must
    // last at least 50 ms, or f would begin below zero.
    for (int f = frames - span; f < frames + span; f++)
    {
        turns.Add(Turn(x, channels, frames, f));
    }
    // These are the two triples that span the join: the last two frames with the first, and the
    // last frame with the first two.
    double seam = Math.Max(Turn(x, channels, frames, frames - 2), Turn(x, channels, frames, frames - 1));
    turns.Sort();
    // With 200 sorted turns this picks index 198. The floor of 1e-6 avoids dividing by zero where
    // the track is silent around the join.
    return seam / Math.Max(1e-6, turns[turns.Count * 99 / 100]);
}

// Largest second difference over the channels at frames f, f+1, f+2, counted round the loop.
static double Turn(List<double> x, int channels, int frames, int f)
{
    double m = 0;
    for (int c = 0; c < channels; c++)
    {
        double a = x[(f % frames) * channels + c];
        double b = x[((f + 1) % frames) * channels + c];
        double d = x[((f + 2) % frames) * channels + c];
        // Zero on a straight line and large at a corner: 0.1, 0.2, 0.3 gives 0, while 0.1, 0.1,
        // 0.5 gives 0.4. Taking the largest channel catches a click on one side only.
        m = Math.Max(m, Math.Abs(d - 2 * b + a));
    }
    return m;
}

static string FindRepoRoot()
{
    // The working directory and its parents are tried first, then those of the program's own
    // folder, so it also starts from elsewhere if it was built inside the repository.
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Starsling.sln")))
            {
                return dir.FullName;
            }
        }
    }
    throw new DirectoryNotFoundException("run inside the Starsling repository (Starsling.sln not found)");
}
