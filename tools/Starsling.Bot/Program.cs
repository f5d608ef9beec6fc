/*
 * Turns a command line into one of three jobs and an exit code: playing seeded runs and printing a
 * report, checking pattern files, or replaying a recording and comparing how it ends. Main has
 * BotOptions.Parse build the options, then hands them to the chosen job. For runs, each pilot
 * profile gets its own BotGame started from the same seed, and the outcomes and meetings gathered
 * run by run go into one Report per profile. The static Option objects are shared state: the
 * command is rebuilt for parsing and for help, but values are looked up by those same instances.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Starsling.Engine.Assets;
using Starsling.Gameplay.Patterns;
using Starsling.Gameplay.Replay;
using Starsling.CommandLine;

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
    /// <summary>
    /// Exit codes: 0 for help, finished runs or a matching replay, 1 for a replay that differs or
    /// does not end, 2 for an ArgumentException; Validator.Run supplies its own.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            var o = BotOptions.Parse(args);
            // Tested before the jobs, so --help next to --validate or --runs prints the help and
            // plays nothing.
            if (o.Help)
            {
                BotOptions.WriteHelp(Console.Out);
                return 0;
            }

            // The order settles conflicting options: --validate wins over --replay, and plain runs
            // are what is left when neither is given.
            return o.Validate ? Validator.Run(o, Console.Out) : o.ReplayPath is not null ? Replay(o) : Runs(o, Console.Out);
        }
        catch (ArgumentException e)
        {
            // The try spans the jobs as well as the parsing, so an ArgumentException thrown while
            // playing also ends here with the help text. Other kinds, such as the IOException
            // family for a missing file, pass through.
            Console.Error.WriteLine(e.Message);
            BotOptions.WriteHelp(Console.Error);
            return 2;
        }
    }

    /// <summary>The packaged resources of the checkout this is run in (or beside the program).</summary>
    public static string? FindResources()
    {
        // Climbs from the current directory towards the root, so the bot can be started from a
        // subfolder of the checkout. The nearest match wins, and Parent is null above the root,
        // which ends the loop.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            // Both the solution file and the folder must be there, so an unrelated folder named
            // resources further down does not end the search.
            if (File.Exists(Path.Combine(dir.FullName, "Starsling.sln")) && Directory.Exists(Path.Combine(dir.FullName, "resources")))
            {
                return Path.Combine(dir.FullName, "resources");
            }
        }

        // Null means not found, not an error; UseResources accepts such a null and leaves the root
        // as it is.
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
        // GetFiles promises no order, so the ordinal sort keeps the list the same across file
        // systems and cultures. Subfolders are not searched.
        foreach (var file in Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal))
        {
            // The file's name without .txt is handed over with its bytes. A file for which
            // ReadPattern gives null is left out of the list without a message.
            if (PatternLoader.ReadPattern(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)) is { } data)
            {
                list.Add(data);
            }
        }

        return list;
    }

    /// <summary>
    /// Returns 0 whatever the runs do; a run that did not end shows in the output, not in the exit
    /// code.
    /// </summary>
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

            // Both profiles' tables collect in one builder and are written after the loop, so the
            // second does not overwrite the first in the file.
            markdown.Append(RunProfile(o, profiles[k], output).Markdown(o)).Append('\n');
        }

        if (o.MarkdownPath is not null)
        {
            File.WriteAllText(o.MarkdownPath, markdown.ToString());
        }

        return 0;
    }

    /// <summary>
    /// Plays one profile's runs in a game of its own, so nothing held by the game object carries
    /// over from the profile before. The game is disposed on return, which is why the report is
    /// built and the last counters are read before that.
    /// </summary>
    private static Report RunProfile(BotOptions o, PilotProfile pilotProfile, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        using var game = new BotGame(o.Seed, FindResources()) { Profile = pilotProfile };
        if (o.PatternsDir is not null)
        {
            // Has to come before the first PlayRun, so that run 0 already meets the patterns from
            // the folder.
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
        // Start value of a running counter; the differences taken below count just the frames of
        // this loop.
        var frames0 = game.FramesRun;
        for (var i = 0; i < o.Runs; i++)
        {
            // Only the practised pilot's first run is recorded: when both profiles play, the
            // novice's run 0 would otherwise write over the same file.
            var record = i == 0 && o.RecordPath is not null && pilotProfile == PilotProfile.Practised;
            // Run i plays seed S+i, so --seed 5 --runs 3 plays 5, 6 and 7, and run 2 can be played
            // alone with --seed 7 --runs 1. The limit of 60,000 frames, at 20 ms each, is 20
            // minutes at full speed.
            var outcome = game.PlayRun(o.Seed + i, o.Boosters, record, maxFrames: 60_000);
            // A run without an outcome enters neither list, so outcomes and meetings stay matched
            // index by index. Its frames and time still count in the totals given to the report.
            if (outcome is not { } r)
            {
                output.WriteLine(string.Create(c, $"run {i}: did not end"));
                continue;
            }

            outcomes.Add(r);
            // These properties describe the run just played, so they are copied here, before the
            // next PlayRun.
            meetings.Add(new RunMeetings(game.RunReachedFever, game.RunItemKindsSeen, game.RunItemKindsCollected));
            if (record && game.Director.Recording is { } rec)
            {
                rec.Write(o.RecordPath!);
                output.WriteLine(string.Create(c, $"recorded run 0 ({rec.Frames.Count} frames) to {o.RecordPath}"));
            }

            if (o.Verbose)
            {
                // The kinds are bit masks and PopCount counts the set bits: a mask of binary 1011
                // prints as 3 kinds.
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
            // Stopwatch ticks times 1000 over Frequency gives milliseconds; Frequency is ticks per
            // second and differs between machines.
            output.WriteLine(string.Create(c, $"think: {BotGame.ThinkTicks * 1000.0 / Stopwatch.Frequency:0} ms, track: {BotGame.TrackTicks * 1000.0 / Stopwatch.Frequency:0} ms, decisions {game.Pilot.Decisions}"));
            for (var i = 0; i < BotGame.PhaseTicks.Length; i++)
            {
                if (BotGame.PhaseTicks[i] > 0)
                {
                    // Milliseconds over frames, times 1000, gives microseconds per frame: 500 ms
                    // over 10,000 frames prints 50.0. Math.Max keeps the divisor at 1 or more when
                    // no frame ran.
                    output.WriteLine(string.Create(c, $"phase {(Starsling.Engine.FramePhase)i}: {BotGame.PhaseTicks[i] * 1000.0 / Stopwatch.Frequency / Math.Max(1, game.FramesRun - frames0) * 1000:0.0} us/frame"));
                }
            }
        }

        return report;
    }

    /// <summary>An item kind as the report names it: its reward type, and a coin's value.</summary>
    private static string ItemKindName(Starsling.Data.ItemSpec spec) =>
        spec.RewardType == Starsling.Data.ItemRewardType.Coin ? string.Create(CultureInfo.InvariantCulture, $"coin {spec.RewardValue}") : spec.RewardType.ToString().ToLowerInvariant();

    /// <summary>
    /// Seed and booster level come from the recording, not from the command line, since the
    /// recorded inputs fit only the run they were made in.
    /// </summary>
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
            // Compares the outcomes themselves, not the printed text, in which the score is
            // rounded to three decimals.
            var same = want == r;
            Console.WriteLine(same
                ? "replay_matches: yes"
                : string.Create(c, $"replay_matches: no (recorded stage {want.Stage} score {want.Score:0.###} coins {want.Coins} frames {want.Frames} path {want.PathHash:x16})"));
            return same ? 0 : 1;
        }

        // A recording that holds no outcome leaves nothing to compare, so reaching the end counts
        // as success.
        return 0;
    }
}

/// <summary>The bot's command line.</summary>
internal sealed class BotOptions
{
    /// <summary>
    /// The value type is nullable so that null can mean "not given"; Parse then puts the default
    /// in. The defaults named in these descriptions are plain text and must be kept in step with
    /// Parse by hand.
    /// </summary>
    private static readonly Option<int?> RunsOption = WholeNumber("--runs", 1, "play N runs and report the stage reached, coins and score (default 20)", "N");
    private static readonly Option<long?> SeedOption = new("--seed")
    {
        Description = "the first run's seed; run k plays seed S+k (default 1)",
        HelpName = "S",
        CustomParser = static r =>
        {
            var text = OneLineCommandLine.Text(r);
            // NumberStyles.Integer allows a leading sign, so negative seeds are accepted; the
            // invariant culture keeps the reading independent of the machine's settings.
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
            {
                return seed;
            }

            // The added error is what marks the value as bad; the null after it is just something
            // to return.
            r.AddError($"--seed expects a whole number, not '{text}'.");
            return null;
        },
    };

    private static readonly Option<int?> BoostersOption = new("--boosters")
    {
        Description = "start every run with LEVEL of each booster (0 to 20)",
        HelpName = "LEVEL",
        CustomParser = static r =>
        {
            var text = OneLineCommandLine.Text(r);
            // Text that is no number, an overflow and a negative share this message, while 21 and
            // up get their own below; 0 and 20 are both accepted.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 0)
            {
                r.AddError($"--boosters expects a whole number of at least 0, not '{text}'.");
                return null;
            }

            if (level > 20)
            {
                r.AddError("--boosters goes up to 20.");
                return null;
            }

            return level;
        },
    };

    private static readonly Option<bool> ValidateOption = new("--validate") { Description = "check every pattern file against its area and play it alone; exit 1 when one is passed too rarely" };
    private static readonly Option<double?> ShareOption = new("--share")
    {
        Description = "with --validate: the share of attempts that must pass (0 to 1, default 0.8)",
        HelpName = "0.8",
        CustomParser = static r =>
        {
            var text = OneLineCommandLine.Text(r);
            // The range test also turns away NaN, which TryParse can read but which fails both
            // comparisons. A percentage such as 80 is refused, not scaled.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var share) && share is >= 0 and <= 1)
            {
                return share;
            }

            r.AddError($"--share expects a number from 0 to 1, not '{text}'.");
            return null;
        },
    };

    private static readonly Option<int?> AttemptsOption = WholeNumber("--attempts", 1, "with --validate: the most attempts a pattern file is given (default 80)", "N");
    private static readonly Option<int?> RoundOption = WholeNumber("--round", 1, "with --validate: attempts per round, after which the verdict is checked (default 20)", "N");
    private static readonly Option<PilotProfile?> ProfileOption = new("--profile")
    {
        Description = "play only this pilot: practised or novice (default both, practised first)",
        HelpName = "NAME",
        CustomParser = static r =>
        {
            var text = OneLineCommandLine.Text(r);
            // Find compares names exactly, so "Practised" with a capital is refused.
            if (PilotProfile.Find(text) is { } profile)
            {
                return profile;
            }

            r.AddError($"--profile expects practised or novice, not '{text}'.");
            return null;
        },
    };
    private static readonly Option<string?> RecordOption = FilePath("--record", "save the first run's inputs to FILE", "FILE");
    private static readonly Option<string?> ReplayOption = FilePath("--replay", "play the recording in FILE again and check that it ends the same", "FILE");
    private static readonly Option<string?> PatternsOption = FilePath("--patterns", "play the pattern files of DIR instead of the packaged ones", "DIR");
    private static readonly Option<string?> MarkdownOption = FilePath("--markdown", "also write the report as a Markdown table", "FILE");
    private static readonly Option<bool> VerboseOption = new("--verbose") { Description = "print each run's stage, score, coins and frames" };

    /// <summary>
    /// Parse overwrites this initial value with a fallback of its own, so a new default has to be
    /// changed here, in Parse and in the option's description. The same holds for the seed, share,
    /// attempts and round.
    /// </summary>
    public int Runs { get; private set; } = 20;

    public long Seed { get; private set; } = 1;

    public int Boosters { get; private set; }

    public bool Validate { get; private set; }

    public double Share { get; private set; } = 0.8;

    /// <summary>Validation: the most attempts a pattern is given, in rounds of <see cref="Round"/>.</summary>
    public int Attempts { get; private set; } = 80;

    public int Round { get; private set; } = 20;

    /// <summary>The one profile to play; none: both, practised first.</summary>
    public PilotProfile? Profile { get; private set; }

    public string? RecordPath { get; private set; }

    public string? ReplayPath { get; private set; }

    public string? PatternsDir { get; private set; }

    public string? MarkdownPath { get; private set; }

    public bool Verbose { get; private set; }

    /// <summary>
    /// True when the parser chose its built-in help action. Parse does not invoke that action; Main
    /// prints the help itself.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>The options of a command line; a bad one throws <see cref="ArgumentException"/> with the line that names it.</summary>
    public static BotOptions Parse(IReadOnlyList<string> args)
    {
        // As before, an option given twice counts the last time.
        var parsed = OneLineCommandLine.Parse(Command(), args, out var error, lastCounts: true)
            ?? throw new ArgumentException(error);
        // A bad command line has already thrown by now, so a null from GetValue here means that
        // the option was absent.
        return new BotOptions
        {
            Runs = parsed.GetValue(RunsOption) ?? 20,
            Seed = parsed.GetValue(SeedOption) ?? 1,
            Boosters = parsed.GetValue(BoostersOption) ?? 0,
            Validate = parsed.GetValue(ValidateOption),
            Share = parsed.GetValue(ShareOption) ?? 0.8,
            Attempts = parsed.GetValue(AttemptsOption) ?? 80,
            Round = parsed.GetValue(RoundOption) ?? 20,
            Profile = parsed.GetValue(ProfileOption),
            RecordPath = parsed.GetValue(RecordOption),
            ReplayPath = parsed.GetValue(ReplayOption),
            PatternsDir = parsed.GetValue(PatternsOption),
            MarkdownPath = parsed.GetValue(MarkdownOption),
            Verbose = parsed.GetValue(VerboseOption),
            Help = parsed.Action is System.CommandLine.Help.HelpAction,
        };
    }

    /// <summary>Writes the generated help to <paramref name="output"/>.</summary>
    public static void WriteHelp(TextWriter output) =>
        Command().Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>
    /// Builds a new command on each call, for parsing and for help, around the shared static
    /// options.
    /// </summary>
    private static RootCommand Command()
    {
        var root = new RootCommand("""
            The headless player: plays the real game on a manual clock, as fast as the CPU allows.
              Starsling.Bot [--runs N] [--seed S] [--boosters LEVEL] [--profile practised|novice] [--record FILE] [--verbose]
              Starsling.Bot --validate [--share 0.8] [--attempts 80] [--round 20] [--seed S]
              Starsling.Bot --replay FILE
            """);
        // RootCommand brings its own --version option, which is dropped here. Single throws if
        // there is not exactly one, so a library change in this respect shows at once.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        // An option missing from this array is neither recognised nor listed in the help, so a new
        // one must be added here as well as in Parse.
        foreach (var option in new Option[] { RunsOption, SeedOption, BoostersOption, RecordOption, VerboseOption, ValidateOption, ShareOption, AttemptsOption, RoundOption, ProfileOption, ReplayOption, PatternsOption, MarkdownOption })
        {
            root.Options.Add(option);
        }

        return root;
    }

    /// <summary>
    /// The parser captures name and min, so each option's message states its own bound: --runs 0 is
    /// refused with "at least 1, not '0'". A number too large for an int fails TryParse and gets
    /// the same message.
    /// </summary>
    private static Option<int?> WholeNumber(string name, int min, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var text = OneLineCommandLine.Text(r);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min)
            {
                return value;
            }

            r.AddError($"{name} expects a whole number of at least {min}, not '{text}'.");
            return null;
        },
    };

    /// <summary>
    /// helpName is more than a label: exactly "DIR" makes the messages speak of a folder, and other
    /// text makes them speak of a file.
    /// </summary>
    private static Option<string?> FilePath(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => OneLineCommandLine.FullPath(r, name, helpName == "DIR" ? "a folder path" : "a file path", helpName == "DIR" ? "folder" : "file"),
    };

    /// <summary>Makes sure the resources are found before anything loads.</summary>
    public static void UseResources(string? root)
    {
        // Null, as FindResources returns when it finds nothing, keeps the root that is already
        // set.
        if (root is not null)
        {
            Resources.Root = root;
        }
    }
}
