using System.Diagnostics;
using System.Globalization;
using Starsling.Engine.Assets;
using Starsling.Gameplay.Patterns;
using Starsling.Gameplay.Replay;

namespace Starsling.Bot;

/// <summary>
/// The headless player. <c>--runs N --seed S [--boosters LEVEL]</c> plays N runs with each pilot profile (a practised
/// player, then a new one; <c>--profile NAME</c> plays one) and prints the stage reached (p10, median, p90), coins
/// and score per run, what the runs met (stage 3, fever, the item kinds) and, per pattern file, attempts, passes and
/// deaths by cause;
/// <c>--validate [--share 0.8] [--attempts 80] [--round 20]</c> checks every pattern file's pieces against its area
/// and plays it alone in rounds of attempts, failing (exit 1) when the lower confidence bound of any one's pass rate
/// stays below the share; <c>--record FILE</c> saves the
/// first run's inputs, <c>--replay FILE</c> plays a recording again and checks that it ends the same.
/// <c>--patterns DIR</c> reads pattern files from DIR instead of the packaged ones; <c>--markdown FILE</c> also
/// writes the report as a Markdown table.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var o = BotOptions.Parse(args);
            if (o.Help)
            {
                Console.WriteLine(BotOptions.Usage);
                return 0;
            }

            return o.Validate ? Validator.Run(o, Console.Out) : o.ReplayPath is not null ? Replay(o) : Runs(o, Console.Out);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BotOptions.Usage);
            return 2;
        }
    }

    /// <summary>The packaged resources of the checkout this is run in (or beside the program).</summary>
    public static string? FindResources()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Starsling.sln")) && Directory.Exists(Path.Combine(dir.FullName, "resources")))
            {
                return Path.Combine(dir.FullName, "resources");
            }
        }

        return null;
    }

    /// <summary>The patterns to play: the packaged ones, or those of <paramref name="dir"/>.</summary>
    public static List<PatternData> LoadPatterns(string? dir)
    {
        if (dir is null)
        {
            return PatternLoader.LoadAllPatterns();
        }

        var list = new List<PatternData>();
        foreach (var file in Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal))
        {
            if (PatternLoader.ReadPattern(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)) is { } data)
            {
                list.Add(data);
            }
        }

        return list;
    }

    internal static int Runs(BotOptions o, TextWriter output)
    {
        var markdown = new System.Text.StringBuilder();
        var profiles = o.Profile is { } one ? new[] { one } : new[] { PilotProfile.Practised, PilotProfile.Novice };
        for (var k = 0; k < profiles.Length; k++)
        {
            if (k > 0)
            {
                output.WriteLine();
            }

            markdown.Append(RunProfile(o, profiles[k], output).Markdown(o)).Append('\n');
        }

        if (o.MarkdownPath is not null)
        {
            File.WriteAllText(o.MarkdownPath, markdown.ToString());
        }

        return 0;
    }

    private static Report RunProfile(BotOptions o, PilotProfile pilotProfile, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        using var game = new BotGame(o.Seed, FindResources()) { Profile = pilotProfile };
        if (o.PatternsDir is not null)
        {
            game.Field.SetPatternData(LoadPatterns(o.PatternsDir));
        }

        var profile = Environment.GetEnvironmentVariable("STARSLING_BOT_PROFILE") == "1";
        if (profile)
        {
            game.StartProfile();
        }

        var outcomes = new List<RunOutcome>();
        var meetings = new List<RunMeetings>();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var frames0 = game.FramesRun;
        for (var i = 0; i < o.Runs; i++)
        {
            var record = i == 0 && o.RecordPath is not null && pilotProfile == PilotProfile.Practised;
            var outcome = game.PlayRun(o.Seed + i, o.Boosters, record, maxFrames: 60_000);
            if (outcome is not { } r)
            {
                output.WriteLine(string.Create(c, $"run {i}: did not end"));
                continue;
            }

            outcomes.Add(r);
            meetings.Add(new RunMeetings(game.RunReachedFever, game.RunItemKindsSeen, game.RunItemKindsCollected));
            if (record && game.Director.Recording is { } rec)
            {
                rec.Write(o.RecordPath!);
                output.WriteLine(string.Create(c, $"recorded run 0 ({rec.Frames.Count} frames) to {o.RecordPath}"));
            }

            if (o.Verbose)
            {
                output.WriteLine(string.Create(c, $"run {i}: stage {r.Stage} score {r.Score:0} coins {r.Coins} frames {r.Frames} fever {(game.RunReachedFever ? "yes" : "no")} ({game.RunFeverItems} fever items) kinds seen {System.Numerics.BitOperations.PopCount(game.RunItemKindsSeen)} collected {System.Numerics.BitOperations.PopCount(game.RunItemKindsCollected)}"));
            }
        }

        // The bot runs on one thread: the main loop's wall time is that core's CPU time (the process's CPU also
        // counts the runtime's compiler and collector threads).
        var cpuMs = Math.Min(wall.Elapsed.TotalMilliseconds, (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds);
        var kinds = game.Game.ItemSpecManager!.Specs.Select(s => (s.UniqueID, ItemKindName(s))).ToList();
        var report = Report.Build(outcomes, meetings, kinds, game.Patterns, game.FramesRun - frames0, cpuMs, game.Pilot);
        report.Print(output, o);
        output.WriteLine(string.Create(c, $"runs_given_up_stuck: {game.StuckRuns}"));
        if (profile)
        {
            output.WriteLine(string.Create(c, $"think: {BotGame.ThinkTicks * 1000.0 / Stopwatch.Frequency:0} ms, track: {BotGame.TrackTicks * 1000.0 / Stopwatch.Frequency:0} ms, decisions {game.Pilot.Decisions}"));
            for (var i = 0; i < BotGame.PhaseTicks.Length; i++)
            {
                if (BotGame.PhaseTicks[i] > 0)
                {
                    output.WriteLine(string.Create(c, $"phase {(Starsling.Engine.FramePhase)i}: {BotGame.PhaseTicks[i] * 1000.0 / Stopwatch.Frequency / Math.Max(1, game.FramesRun - frames0) * 1000:0.0} us/frame"));
                }
            }
        }

        return report;
    }

    /// <summary>An item kind as the report names it: its reward type, and a coin's value.</summary>
    private static string ItemKindName(Starsling.Data.ItemSpec spec) =>
        spec.RewardType == Starsling.Data.ItemRewardType.Coin ? string.Create(CultureInfo.InvariantCulture, $"coin {spec.RewardValue}") : spec.RewardType.ToString().ToLowerInvariant();

    private static int Replay(BotOptions o)
    {
        var c = CultureInfo.InvariantCulture;
        var recording = InputRecording.Read(o.ReplayPath!);
        using var game = new BotGame(recording.Seed, FindResources());
        var outcome = game.PlayRun(recording.Seed, recording.BoosterLevel, replay: recording);
        if (outcome is not { } r)
        {
            Console.WriteLine("replay: the run did not end");
            return 1;
        }

        Console.WriteLine(string.Create(c, $"replay: stage {r.Stage} score {r.Score:0.###} coins {r.Coins} frames {r.Frames} path {r.PathHash:x16}"));
        if (recording.Outcome is { } want)
        {
            var same = want == r;
            Console.WriteLine(same
                ? "replay_matches: yes"
                : string.Create(c, $"replay_matches: no (recorded stage {want.Stage} score {want.Score:0.###} coins {want.Coins} frames {want.Frames} path {want.PathHash:x16})"));
            return same ? 0 : 1;
        }

        return 0;
    }
}

/// <summary>The bot's command line.</summary>
internal sealed class BotOptions
{
    public const string Usage =
        "Usage: Starsling.Bot [--runs N] [--seed S] [--boosters LEVEL] [--profile practised|novice] [--record FILE] [--verbose]\n" +
        "       Starsling.Bot --validate [--share 0.8] [--attempts 80] [--round 20] [--seed S]\n" +
        "       Starsling.Bot --replay FILE\n" +
        "  --patterns DIR   play the pattern files of DIR instead of the packaged ones\n" +
        "  --markdown FILE  also write the report as a Markdown table\n";

    public int Runs { get; private set; } = 20;

    public long Seed { get; private set; } = 1;

    public int Boosters { get; private set; }

    public bool Validate { get; private set; }

    public double Share { get; private set; } = 0.8;

    /// <summary>Validation: the most attempts a pattern is given, in rounds of <see cref="Round"/>.</summary>
    public int Attempts { get; private set; } = 80;

    public int Round { get; private set; } = 20;

    public string? RecordPath { get; private set; }

    public string? ReplayPath { get; private set; }

    public string? PatternsDir { get; private set; }

    public string? MarkdownPath { get; private set; }

    /// <summary>The one profile to play; none: both, practised first.</summary>
    public PilotProfile? Profile { get; private set; }

    public bool Verbose { get; private set; }

    public bool Help { get; private set; }

    public static BotOptions Parse(IReadOnlyList<string> args)
    {
        var c = CultureInfo.InvariantCulture;
        var o = new BotOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException(args[i] + " needs a value.");
                }

                return args[++i];
            }

            int Int(int min)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, c, out var v) || v < min)
                {
                    throw new ArgumentException($"{args[i - 1]} expects a whole number of at least {min}, not '{text}'.");
                }

                return v;
            }

            switch (args[i])
            {
                case "--runs":
                    o.Runs = Int(1);
                    break;
                case "--seed":
                    var seedText = Value();
                    o.Seed = long.TryParse(seedText, NumberStyles.Integer, c, out var s) ? s : throw new ArgumentException($"--seed expects a whole number, not '{seedText}'.");
                    break;
                case "--boosters":
                    o.Boosters = Int(0);
                    if (o.Boosters > 20)
                    {
                        throw new ArgumentException("--boosters goes up to 20.");
                    }

                    break;
                case "--validate":
                    o.Validate = true;
                    break;
                case "--share":
                    var shareText = Value();
                    o.Share = double.TryParse(shareText, NumberStyles.Float, c, out var share) && share is >= 0 and <= 1
                        ? share
                        : throw new ArgumentException($"--share expects a number from 0 to 1, not '{shareText}'.");
                    break;
                case "--attempts":
                    o.Attempts = Int(1);
                    break;
                case "--round":
                    o.Round = Int(1);
                    break;
                case "--record":
                    o.RecordPath = Path.GetFullPath(Value());
                    break;
                case "--replay":
                    o.ReplayPath = Path.GetFullPath(Value());
                    break;
                case "--patterns":
                    o.PatternsDir = Path.GetFullPath(Value());
                    break;
                case "--markdown":
                    o.MarkdownPath = Path.GetFullPath(Value());
                    break;
                case "--profile":
                    var name = Value();
                    o.Profile = PilotProfile.Find(name) ?? throw new ArgumentException($"--profile expects practised or novice, not '{name}'.");
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }

        return o;
    }

    /// <summary>Makes sure the resources are found before anything loads.</summary>
    public static void UseResources(string? root)
    {
        if (root is not null)
        {
            Resources.Root = root;
        }
    }
}
