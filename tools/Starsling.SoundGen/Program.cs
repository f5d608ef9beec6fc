using System.Globalization;
using NVorbis;
using Starsling.SoundGen;
using Starsling.SoundGen.Music;

// Synthesises every sound effect and music track of the game into resources/Sounds and resources/Music.
//   dotnet run --project tools/Starsling.SoundGen                 generate everything
//   dotnet run --project tools/Starsling.SoundGen -- --check      print length, peak and RMS of every clip
// Options: --out DIR (resources folder to write or check), --only TEXT (names containing TEXT).

string root = FindRepoRoot();
string outDir = Path.Combine(root, "resources");
string songsDir = Path.Combine(root, "tools", "Starsling.SoundGen", "Songs");
bool check = false;
string? only = null;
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
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return check ? Check(outDir) : Generate(outDir, songsDir, only);

static int Generate(string outDir, string songsDir, string? only)
{
    string sounds = Path.Combine(outDir, "Sounds");
    string music = Path.Combine(outDir, "Music");
    Directory.CreateDirectory(sounds);
    Directory.CreateDirectory(music);

    var recipes = SfxLibrary.All.Where(r => only is null || r.Name.Contains(only, StringComparison.Ordinal)).ToList();
    Parallel.ForEach(recipes, recipe =>
    {
        var samples = Levels.NormaliseSfx(recipe.Make().Data, recipe.TrimDb);
        File.WriteAllBytes(Path.Combine(sounds, recipe.Name + ".wav"),
            AudioFiles.EncodeWav(samples, 1, AudioFiles.StableHash(recipe.Name)));
    });
    Console.WriteLine($"sounds: {recipes.Count} effects in {sounds}");

    var songFiles = Directory.GetFiles(songsDir, "*.txt").Order(StringComparer.Ordinal)
        .Where(f => only is null || Path.GetFileNameWithoutExtension(f).Contains(only, StringComparison.Ordinal)).ToList();
    string temp = Path.Combine(Path.GetTempPath(), $"starsling-soundgen-{Environment.ProcessId}");
    Directory.CreateDirectory(temp);
    try
    {
        Parallel.ForEach(songFiles, file =>
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var song = Song.Parse(File.ReadAllText(file), Path.GetFileName(file));
            var samples = SongRenderer.Render(song);
            string wav = Path.Combine(temp, name + ".wav");
            File.WriteAllBytes(wav, AudioFiles.EncodeWav(samples, 2, AudioFiles.StableHash(name)));
            AudioFiles.EncodeOgg(wav, Path.Combine(music, name + ".ogg"), 3.0, song.Title);
            Console.WriteLine($"music: {name} \"{song.Title}\" {song.TotalBars} bars at {song.Tempo} bpm, {song.Seconds:0.0} s");
        });
    }
    finally
    {
        Directory.Delete(temp, true);
    }
    return 0;
}

static int Check(string outDir)
{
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
        notes.Add($"loop seam {seam:0.00} x p99 step");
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
        if (seam > 1.5)
        {
            notes.Add("CLICK AT LOOP");
            problems++;
        }
        Print(Path.GetFileNameWithoutExtension(file), stats, notes);
    }
    string[] files = Directory.GetFiles(Path.Combine(outDir, "Sounds")).Concat(Directory.GetFiles(Path.Combine(outDir, "Music"))).ToArray();
    long bytes = files.Sum(f => new FileInfo(f).Length);
    Console.WriteLine($"total {files.Length} files, {bytes / 1024.0 / 1024.0:0.00} MB; {problems} problem(s)");
    return problems == 0 ? 0 : 1;
}

static void Print(string name, LevelStats s, List<string> notes) =>
    Console.WriteLine($"{name,-34} {s.Seconds,8:0.000} {s.PeakDb,8:0.0} {s.RmsDb,8:0.0} {s.LoudDb,8:0.0}  {string.Join("; ", notes)}");

// How the jump from the last frame to the first compares with the 99th percentile of the jumps around it
// (50 ms at either end): a click at the loop point stands far above it.
static double SeamRatio(List<double> x, int channels)
{
    int frames = x.Count / channels;
    int span = Dsp.Samples(0.05);
    var steps = new List<double>();
    for (int f = frames - span; f < frames - 1; f++)
    {
        steps.Add(FrameStep(x, channels, f, f + 1));
    }
    for (int f = 0; f < span; f++)
    {
        steps.Add(FrameStep(x, channels, f, f + 1));
    }
    steps.Sort();
    double typical = Math.Max(1e-6, steps[steps.Count * 99 / 100]);
    return FrameStep(x, channels, frames - 1, 0) / typical;
}

static double FrameStep(List<double> x, int channels, int a, int b)
{
    double m = 0;
    for (int c = 0; c < channels; c++)
    {
        m = Math.Max(m, Math.Abs(x[b * channels + c] - x[a * channels + c]));
    }
    return m;
}

static string FindRepoRoot()
{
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
