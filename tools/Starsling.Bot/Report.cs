/*
 * Condenses the results of many bot runs into summary figures and writes them out as console text
 * or as Markdown. Build does the calculating once: it sorts the stages, coins and scores, takes
 * percentiles and means from them, and fills a new Report. Print and Markdown then only read those
 * fields, so both show the same figures. Formatted numbers go through the invariant culture, which
 * keeps the decimal point the same on every machine.
 */
using System.Globalization;
using System.Text;
using Starsling.Gameplay.Replay;

namespace Starsling.Bot;

/// <summary>The figures of a set of runs: the stage reached, coins and score per run, and every pattern's record.</summary>
internal sealed class Report
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public int Runs;
    public int StageP10;
    public int StageMedian;
    public int StageP90;
    public double CoinsMean;
    public double CoinsMedian;
    public double ScoreMean;
    public double ScoreMedian;
    /// <summary>
    /// Play frames per millisecond of CPU time, not of wall-clock time; 0 when no CPU time was
    /// measured.
    /// </summary>
    public double FramesPerMs;
    public double LookaheadStepsPerMs;
    public long Frames;
    public double CpuMs;
    /// <summary>
    /// Indexed by the stage number itself, so entry 3 holds the number of runs that ended at stage
    /// 3.
    /// </summary>
    public int[] StageCounts = Array.Empty<int>();
    public List<KeyValuePair<string, PatternStats>> Patterns = new();

    /// <summary>
    /// The caller measures frames and cpuMs; the pilot is read only for its count of simulated
    /// steps.
    /// </summary>
    public static Report Build(List<RunOutcome> outcomes, Dictionary<string, PatternStats> patterns, long frames, double cpuMs, Pilot pilot)
    {
        // Ascending order is required twice: Percentile picks by position, and the last element
        // serves as the highest stage.
        var stages = outcomes.Select(o => o.Stage).Order().ToArray();
        var coins = outcomes.Select(o => (double)o.Coins).Order().ToArray();
        var scores = outcomes.Select(o => (double)o.Score).Order().ToArray();
        // One slot more than the highest stage, so that stage is a valid index. Stages 1, 3, 3
        // give four slots holding 0, 1, 0, 2; no runs give a single zero.
        var counts = new int[stages.Length == 0 ? 1 : stages[^1] + 1];
        foreach (var s in stages)
        {
            counts[s]++;
        }

        // Average throws on an empty array, hence the length checks; the cpuMs checks avoid
        // dividing by zero. Patterns are sorted ordinally so that their order does not depend on
        // the dictionary or the locale.
        return new Report
        {
            Runs = outcomes.Count,
            StageP10 = Percentile(stages, 0.10),
            StageMedian = Percentile(stages, 0.50),
            StageP90 = Percentile(stages, 0.90),
            CoinsMean = coins.Length == 0 ? 0 : coins.Average(),
            CoinsMedian = Percentile(coins, 0.5),
            ScoreMean = scores.Length == 0 ? 0 : scores.Average(),
            ScoreMedian = Percentile(scores, 0.5),
            Frames = frames,
            CpuMs = cpuMs,
            FramesPerMs = cpuMs > 0 ? frames / cpuMs : 0,
            LookaheadStepsPerMs = cpuMs > 0 ? pilot.SimulatedSteps / cpuMs : 0,
            StageCounts = counts,
            Patterns = patterns.OrderBy(p => p.Key, StringComparer.Ordinal).ToList(),
        };
    }

    public void Print(TextWriter o, BotOptions options)
    {
        o.WriteLine(string.Create(C, $"runs: {Runs} (seed {options.Seed}, boosters {options.Boosters})"));
        o.WriteLine(string.Create(C, $"stage_p10: {StageP10}"));
        o.WriteLine(string.Create(C, $"stage_median: {StageMedian}"));
        o.WriteLine(string.Create(C, $"stage_p90: {StageP90}"));
        o.WriteLine(string.Create(C, $"coins_per_run_mean: {CoinsMean:0.0}"));
        o.WriteLine(string.Create(C, $"coins_per_run_median: {CoinsMedian:0.0}"));
        o.WriteLine(string.Create(C, $"score_per_run_mean: {ScoreMean:0}"));
        o.WriteLine(string.Create(C, $"score_per_run_median: {ScoreMedian:0}"));
        o.WriteLine(string.Create(C, $"bot_frames_per_ms: {FramesPerMs:0.00} ({Frames} play frames in {CpuMs:0} ms of CPU; look-ahead {LookaheadStepsPerMs:0} steps/ms)"));
        o.WriteLine("pattern                              attempts  passes  pass%   fire  laser  fall  other  stuck");
        // Deaths is read by position and must hold five entries, in the order of the header: fire,
        // laser, fall, other, stuck. PassShare is a fraction, so 0.85 prints as 85%.
        foreach (var (name, s) in Patterns)
        {
            o.WriteLine(string.Create(C, $"{name,-36} {s.Attempts,8} {s.Passes,7} {100 * s.PassShare,5:0}% {s.Deaths[0],6} {s.Deaths[1],6} {s.Deaths[2],5} {s.Deaths[3],6} {s.Deaths[4],6}"));
        }
    }

    public string Markdown(BotOptions options)
    {
        var sb = new StringBuilder();
        sb.Append(C, $"Runs: {Runs}, seed {options.Seed}, boosters at level {options.Boosters}.\n\n");
        sb.Append("| Figure | Value |\n|---|---|\n");
        sb.Append(C, $"| Stage reached p10 / median / p90 | {StageP10} / {StageMedian} / {StageP90} |\n");
        sb.Append(C, $"| Coins per run (mean / median) | {CoinsMean:0.0} / {CoinsMedian:0.0} |\n");
        sb.Append(C, $"| Score per run (mean / median) | {ScoreMean:0} / {ScoreMedian:0} |\n\n");
        sb.Append("| Stage reached | Runs |\n|---|---|\n");
        // Stages that no run ended at still get a row with 0. With no runs the array has one slot
        // and the table stays empty.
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
    /// Nearest-rank percentile of an ascending array: the result is a value that occurred, never an
    /// average of two. For 10 values, q 0.90 gives ceil(9) - 1 = 8, the ninth smallest. The clamp
    /// keeps q 0 from giving index -1.
    /// </summary>
    private static int Percentile(int[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Same rule for doubles: the median of 10, 20, 30, 40 is 20, the lower of the middle pair.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
