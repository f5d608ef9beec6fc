/*
 * Turns the results of a set of bot runs into summary figures and writes them as plain text or
 * Markdown. Build derives the figures that depend on run order, such as the first fever and the
 * blocks of three and five runs, then hands sorted copies of stages, coins and scores to Fill for
 * means, percentiles and speeds. Print and Markdown only format the stored fields, so a report has
 * to come from Build before either is called. Empty input yields zeros rather than exceptions.
 */
using System.Globalization;
using System.Text;
using Starsling.Gameplay.Replay;

namespace Starsling.Bot;

/// <summary>What one run met besides its outcome: fever, and the item kinds it showed and collected (bit i = id i).</summary>
internal readonly record struct RunMeetings(bool Fever, ulong KindsSeen, ulong KindsCollected);

/// <summary>
/// The figures of a set of runs: the stage reached, coins and score per run, what a new player meets (the share of
/// runs reaching stage 3, the share reaching fever, fever within the first five runs, every item kind within the
/// first three), and every pattern's record. The runs are taken as one player's runs in order.
/// </summary>
internal sealed class Report
{
    /// <summary>
    /// Passed to each formatted line so that decimals keep a point whatever the machine's locale,
    /// which keeps the output comparable between machines.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public int Runs;
    public int StageP10;
    public int StageMedian;
    public int StageP90;
    public double CoinsMean;
    public double CoinsMedian;
    public double ScoreMean;
    public double ScoreMedian;
    public double FramesPerMs;
    public double LookaheadStepsPerMs;
    public long Frames;
    public double CpuMs;
    /// <summary>
    /// Indexed by stage, so its length is the highest stage reached plus one.
    /// </summary>
    public int[] StageCounts = Array.Empty<int>();
    public string Profile = "";
    public double Stage3Share;
    public int FeverRuns;
    public double FeverRunsShare;
    /// <summary>
    /// Counted from 1; 0 means that no run had a fever, which Print shows as "none".
    /// </summary>
    public int FirstFeverRun;
    public int FiveRunBlocks;
    public int FiveRunBlocksWithFever;
    public int ItemKinds;
    public int KindsSeenFirstThree;
    public int KindsCollectedFirstThree;
    /// <summary>
    /// Names of kinds not seen at all; a kind seen but not collected is not listed here.
    /// </summary>
    public string KindsMissedFirstThree = "";
    public int ThreeRunBlocks;
    public int ThreeRunBlocksSeeingEveryKind;
    public int ThreeRunBlocksCollectingEveryKind;
    public List<KeyValuePair<string, PatternStats>> Patterns = new();

    /// <summary>
    /// With no meetings and no kinds, the fever, block and item figures all come out as 0, while
    /// stages, coins, scores and patterns are filled as usual.
    /// </summary>
    public static Report Build(List<RunOutcome> outcomes, Dictionary<string, PatternStats> patterns, long frames, double cpuMs, Pilot pilot) =>
        Build(outcomes, new List<RunMeetings>(), Array.Empty<(int, string)>(), patterns, frames, cpuMs, pilot);

    /// <summary>
    /// The order of the meetings matters, since first-run and block figures read them as a
    /// sequence; the order of the outcomes does not, as they are sorted. Give one meeting per
    /// outcome: the fever share divides by the meetings, but the printed "of N runs" uses the
    /// outcome count.
    /// </summary>
    public static Report Build(List<RunOutcome> outcomes, List<RunMeetings> meetings, IReadOnlyList<(int Id, string Name)> kinds,
        Dictionary<string, PatternStats> patterns, long frames, double cpuMs, Pilot pilot)
    {
        // Ascending order is required below: the last element is taken as the highest stage, and
        // Percentile picks by position.
        var stages = outcomes.Select(o => o.Stage).Order().ToArray();
        var coins = outcomes.Select(o => (double)o.Coins).Order().ToArray();
        var scores = outcomes.Select(o => (double)o.Score).Order().ToArray();
        // Stages 1, 3, 3 give four slots holding 0, 1, 0, 2. Without runs a single zero slot
        // remains, so Markdown writes no stage rows.
        var counts = new int[stages.Length == 0 ? 1 : stages[^1] + 1];
        foreach (var s in stages)
        {
            counts[s]++;
        }

        // Mask with one bit per known kind: ids 0, 2 and 5 give 1 + 4 + 32 = 37. Ids must lie in 0
        // to 63, because a ulong shift uses only the low six bits of its count and id 64 would
        // land on bit 0.
        var all = kinds.Aggregate(0UL, (m, k) => m | (1UL << k.Id));
        // Fewer than three runs are accepted here, whereas Blocks drops an incomplete group.
        var firstThree = meetings.Take(3).ToList();
        var seen3 = firstThree.Aggregate(0UL, (m, r) => m | r.KindsSeen);
        var got3 = firstThree.Aggregate(0UL, (m, r) => m | r.KindsCollected);
        // Blocks do not overlap: seven meetings give two blocks of three and one block of five,
        // with the leftover runs ignored.
        var threes = Blocks(meetings, 3);
        var fives = Blocks(meetings, 5);
        // FindIndex returns -1 when nothing matches, so adding 1 gives the 0 that stands for no
        // fever. A block counts as complete when its combined bits, masked with the known kinds,
        // equal the whole mask; bits of unlisted kinds therefore have no effect.
        var report = new Report
        {
            Profile = pilot.Profile.Name,
            Stage3Share = stages.Length == 0 ? 0 : stages.Count(s => s >= 3) / (double)stages.Length,
            FeverRuns = meetings.Count(m => m.Fever),
            FeverRunsShare = meetings.Count == 0 ? 0 : meetings.Count(m => m.Fever) / (double)meetings.Count,
            FirstFeverRun = meetings.FindIndex(m => m.Fever) + 1,
            FiveRunBlocks = fives.Count,
            FiveRunBlocksWithFever = fives.Count(b => b.Any(m => m.Fever)),
            ItemKinds = kinds.Count,
            KindsSeenFirstThree = kinds.Count(k => (seen3 & (1UL << k.Id)) != 0),
            KindsCollectedFirstThree = kinds.Count(k => (got3 & (1UL << k.Id)) != 0),
            KindsMissedFirstThree = string.Join(", ", kinds.Where(k => (seen3 & (1UL << k.Id)) == 0).Select(k => k.Name)),
            ThreeRunBlocks = threes.Count,
            ThreeRunBlocksSeeingEveryKind = threes.Count(b => (b.Aggregate(0UL, (m, r) => m | r.KindsSeen) & all) == all),
            ThreeRunBlocksCollectingEveryKind = threes.Count(b => (b.Aggregate(0UL, (m, r) => m | r.KindsCollected) & all) == all),
        };

        return report.Fill(outcomes.Count, stages, coins, scores, counts, patterns, frames, cpuMs, pilot);
    }

    /// <summary>
    /// Completes the report in place and returns it. The three value arrays must already be sorted
    /// ascending.
    /// </summary>
    private Report Fill(int runs, int[] stages, double[] coins, double[] scores, int[] counts, Dictionary<string, PatternStats> patterns,
        long frames, double cpuMs, Pilot pilot)
    {
        Runs = runs;
        StageP10 = Percentile(stages, 0.10);
        StageMedian = Percentile(stages, 0.50);
        StageP90 = Percentile(stages, 0.90);
        // Average throws on an empty sequence, hence the length check.
        CoinsMean = coins.Length == 0 ? 0 : coins.Average();
        CoinsMedian = Percentile(coins, 0.5);
        ScoreMean = scores.Length == 0 ? 0 : scores.Average();
        ScoreMedian = Percentile(scores, 0.5);
        Frames = frames;
        CpuMs = cpuMs;
        // A CPU time of zero would make these divisions infinite or NaN, so both speeds fall back
        // to 0.
        FramesPerMs = cpuMs > 0 ? frames / cpuMs : 0;
        LookaheadStepsPerMs = cpuMs > 0 ? pilot.SimulatedSteps / cpuMs : 0;
        StageCounts = counts;
        // Ordinal sorting gives the same row order whatever the dictionary's enumeration order or
        // the locale.
        Patterns = patterns.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        return this;
    }

    /// <summary>The runs cut into consecutive blocks of <paramref name="size"/> (a last, shorter block left out).</summary>
    private static List<List<RunMeetings>> Blocks(List<RunMeetings> runs, int size) =>
        Enumerable.Range(0, runs.Count / size).Select(b => runs.GetRange(b * size, size)).ToList();

    public void Print(TextWriter o, BotOptions options)
    {
        o.WriteLine(string.Create(C, $"profile: {Profile}"));
        o.WriteLine(string.Create(C, $"runs: {Runs} (seed {options.Seed}, boosters {options.Boosters})"));
        o.WriteLine(string.Create(C, $"stage_p10: {StageP10}"));
        o.WriteLine(string.Create(C, $"stage_median: {StageMedian}"));
        o.WriteLine(string.Create(C, $"stage_p90: {StageP90}"));
        o.WriteLine(string.Create(C, $"coins_per_run_mean: {CoinsMean:0.0}"));
        o.WriteLine(string.Create(C, $"coins_per_run_median: {CoinsMedian:0.0}"));
        o.WriteLine(string.Create(C, $"score_per_run_mean: {ScoreMean:0}"));
        o.WriteLine(string.Create(C, $"score_per_run_median: {ScoreMedian:0}"));
        o.WriteLine(string.Create(C, $"stage3_share: {Stage3Share:0.00}"));
        o.WriteLine(string.Create(C, $"fever_runs_share: {FeverRunsShare:0.00} ({FeverRuns} of {Runs} runs; first in run {(FirstFeverRun > 0 ? FirstFeverRun.ToString(C) : "none")})"));
        o.WriteLine(string.Create(C, $"fever_within_five_runs: {FiveRunBlocksWithFever} of {FiveRunBlocks} blocks of five runs"));
        o.WriteLine(string.Create(C, $"item_kinds_met_first_three_runs: {KindsSeenFirstThree} of {ItemKinds} seen, {KindsCollectedFirstThree} collected{(KindsMissedFirstThree.Length > 0 ? " (not seen: " + KindsMissedFirstThree + ")" : "")}"));
        o.WriteLine(string.Create(C, $"every_item_kind_within_three_runs: {ThreeRunBlocksSeeingEveryKind} of {ThreeRunBlocks} blocks of three runs seen, {ThreeRunBlocksCollectingEveryKind} collected"));
        o.WriteLine(string.Create(C, $"bot_frames_per_ms: {FramesPerMs:0.00} ({Frames} play frames in {CpuMs:0} ms of CPU; look-ahead {LookaheadStepsPerMs:0} steps/ms)"));
        o.WriteLine("pattern                              attempts  passes  pass%   fire  laser  fall  other  stuck");
        // Deaths is read by position as fire, laser, fall, other, stuck, so it needs at least five
        // entries in that order. The field widths match the hand-spaced header above; change both
        // together.
        foreach (var (name, s) in Patterns)
        {
            o.WriteLine(string.Create(C, $"{name,-36} {s.Attempts,8} {s.Passes,7} {100 * s.PassShare,5:0}% {s.Deaths[0],6} {s.Deaths[1],6} {s.Deaths[2],5} {s.Deaths[3],6} {s.Deaths[4],6}"));
        }
    }

    public string Markdown(BotOptions options)
    {
        var sb = new StringBuilder();
        sb.Append(C, $"Profile {Profile}. Runs: {Runs}, seed {options.Seed}, boosters at level {options.Boosters}.\n\n");
        sb.Append("| Figure | Value |\n|---|---|\n");
        sb.Append(C, $"| Stage reached p10 / median / p90 | {StageP10} / {StageMedian} / {StageP90} |\n");
        sb.Append(C, $"| Coins per run (mean / median) | {CoinsMean:0.0} / {CoinsMedian:0.0} |\n");
        sb.Append(C, $"| Score per run (mean / median) | {ScoreMean:0} / {ScoreMedian:0} |\n");
        sb.Append(C, $"| Runs reaching stage 3 | {100 * Stage3Share:0} % |\n");
        sb.Append(C, $"| Runs reaching fever (`fever_runs_share`) | {100 * FeverRunsShare:0} % ({FeverRuns} of {Runs}) |\n");
        sb.Append(C, $"| Blocks of five runs with a fever | {FiveRunBlocksWithFever} of {FiveRunBlocks} |\n");
        sb.Append(C, $"| Blocks of three runs that meet every item kind (seen / collected) | {ThreeRunBlocksSeeingEveryKind} / {ThreeRunBlocksCollectingEveryKind} of {ThreeRunBlocks} |\n\n");
        sb.Append("| Stage reached | Runs |\n|---|---|\n");
        // Slot 0 gets no row; a stage between 1 and the highest that no run ended on still
        // appears, with 0.
        for (var s = 1; s < StageCounts.Length; s++)
        {
            sb.Append(C, $"| {s} | {StageCounts[s]} |\n");
        }

        sb.Append("\n| Pattern | Attempts | Passes | Pass % | Fire | Laser | Fall | Other | Stuck |\n|---|---|---|---|---|---|---|---|---|\n");
        foreach (var (name, s) in Patterns)
        {
            sb.Append(C, $"| {name} | {s.Attempts} | {s.Passes} | {100 * s.PassShare:0} | {s.Deaths[0]} | {s.Deaths[1]} | {s.Deaths[2]} | {s.Deaths[3]} | {s.Deaths[4]} |\n");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Nearest-rank percentile: for 25 values and q 0.10, 2.5 rounds up to 3, so the third smallest
    /// is returned. The clamp keeps the index valid at the extremes, such as q 0, which would
    /// otherwise give -1.
    /// </summary>
    private static int Percentile(int[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// The result is always an actual element, never an average of two: the median of 10, 20, 30,
    /// 40 is 20, not 25.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
