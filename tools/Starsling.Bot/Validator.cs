using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.Gameplay.Patterns;
using Starsling.Core.Boot;
using Starsling.Core.Config;

namespace Starsling.Bot;

/// <summary>
/// Checks every pattern file: each piece (its picture's extent at its scale and angle, a spinning piece's whole
/// turning circle, a gliding piece at both ends of its path) must lie inside the 1024 × 1280 area, and the pattern,
/// played alone, must be passed often enough that the lower bound of its pass rate reaches the set share. It is
/// played in rounds: after each round it passes when the lower bound has reached the share, fails when the upper
/// bound is below it, and otherwise plays another round; still undecided after the most attempts, it fails. So a
/// verdict does not hang on the seed: a pattern only just fair enough cannot pass on a lucky draw.
/// </summary>
internal static class Validator
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static int Run(BotOptions o, TextWriter output)
    {
        var game = new BotGame(o.Seed, Program.FindResources());
        var patterns = Program.LoadPatterns(o.PatternsDir);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var frames0 = game.FramesRun;
        var failures = 0;
        var files = o.PatternsDir is null
            ? Resources.ListPaths<TextAsset>(PatternLoader.PatternFolder).Count
            : Directory.GetFiles(o.PatternsDir, "*.txt").Length;
        if (files != patterns.Count)
        {
            // A file that does not parse is left out of the game without a word: here it fails the check.
            failures++;
            output.WriteLine(string.Create(C, $"FAIL {files - patterns.Count} of {files} pattern files do not parse"));
        }

        var round = Math.Min(o.Round, o.Attempts);
        output.WriteLine(string.Create(C,
            $"validating {patterns.Count} patterns: rounds of {round} attempts, at most {o.Attempts}; a pattern passes once the {PassRate.Confidence:0%} lower bound of its pass rate reaches {o.Share:0%}"));
        long frames = 0;
        var attemptsPlayed = 0;
        for (var index = 0; index < patterns.Count; index++)
        {
            var p = patterns[index];
            if (index > 0)
            {
                // Each pattern is played in a game of its own, so what one leaves behind cannot count for the next.
                frames += game.FramesRun;
                game.Dispose();
                game = new BotGame(o.Seed, Program.FindResources());
            }

            var outside = OutsidePieces(p);
            PatternStats stats;
            var verdict = PassRate.Verdict.Undecided;
            var wanted = 0;
            do
            {
                wanted = Math.Min(wanted + round, o.Attempts);
                stats = game.ValidatePattern(p, wanted, o.Seed, frameBudget: round * 6000);
                verdict = PassRate.Judge(stats.Passes, stats.Resolved, o.Share, final: wanted >= o.Attempts || stats.Resolved < wanted);
            }
            while (verdict == PassRate.Verdict.Undecided);

            attemptsPlayed += stats.Resolved;
            var ok = outside.Count == 0 && stats.Resolved > 0 && verdict == PassRate.Verdict.Pass;
            if (!ok)
            {
                failures++;
            }

            var (low, high) = PassRate.Wilson(stats.Passes, stats.Resolved);
            output.WriteLine(string.Create(C,
                $"{(ok ? "ok  " : "FAIL")} {p.Filename,-36} level {p.Level,3}  passed {stats.Passes}/{stats.Resolved} ({100 * (stats.Resolved == 0 ? 0 : stats.Passes / (double)stats.Resolved):0}%, bound {100 * low:0}-{100 * high:0}%)  deaths fire {stats.Deaths[0]} laser {stats.Deaths[1]} fall {stats.Deaths[2]} other {stats.Deaths[3]} stuck {stats.Deaths[4]}"));
            foreach (var line in outside)
            {
                output.WriteLine("     outside its area: " + line);
            }
        }

        frames += game.FramesRun - frames0;
        game.Dispose();
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        output.WriteLine(string.Create(C, $"attempts_played: {attemptsPlayed} ({attemptsPlayed / (double)Math.Max(1, patterns.Count):0.0} a pattern)"));
        output.WriteLine(string.Create(C, $"bot_frames_per_ms: {frames / Math.Max(1, cpuMs):0.00} (boots included)"));
        output.WriteLine(failures == 0 ? "validate: every pattern passes" : string.Create(C, $"validate: {failures} pattern(s) fail"));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The pieces of <paramref name="data"/> that reach outside the pattern's area, described.</summary>
    public static List<string> OutsidePieces(PatternData data)
    {
        var result = new List<string>();
        var game = GameInstance.Instance ?? throw new InvalidOperationException("The game is not running.");
        var sizes = PieceSizes.Get();
        // Positions are measured from the centre of the area, so a piece fits when its distance
        // from the centre plus its half extent stays within half the side: 512 across and 640 up
        // or down.
        const float hw = Constants.PatternWidth / 2f;
        const float hh = Constants.PatternHeight / 2f;
        for (var i = 0; i < data.BlockList.Count; i++)
        {
            var b = data.BlockList[i];
            // Without a spec there is no picture size to test, so an unknown id is reported as a
            // problem itself.
            if (!game.BlockSpecManager!.TryFindSpecByID(b.UniqueID, out var spec))
            {
                result.Add(string.Create(C, $"block {i}: unknown id {b.UniqueID}"));
                continue;
            }

            var size = sizes.Blocks[spec.BlockIndex] * b.Scale / 2f;
            Vector2 ext;
            // A spinning piece sweeps a circle whose radius is half its diagonal, whatever its
            // start angle. A 60 × 80 picture at scale 1 has half sides 30 and 40, so it reaches 50
            // each way.
            if (b.RotationSpeed != 0)
            {
                var r = size.Length();
                ext = new Vector2(r, r);
            }
            else
            {
                // Half sides of the upright box around the turned picture; absolute values make
                // every quadrant behave alike. A 100 × 20 picture at 90° goes from half sides 50,
                // 10 to 10, 50.
                var a = b.Angle * MathF.PI / 180f;
                var c = MathF.Abs(MathF.Cos(a));
                var s = MathF.Abs(MathF.Sin(a));
                ext = new Vector2(size.X * c + size.Y * s, size.X * s + size.Y * c);
            }

            var p0 = new Vector2(b.PosX, b.PosY);
            var p1 = p0;
            // Without both a range and a duration the piece stays put, and both tested points are
            // the same.
            if (b.MovementRange > 0 && b.MovementDuration > 0f)
            {
                var m = b.MovementAngle * MathF.PI / 180f;
                p1 = p0 + new Vector2(MathF.Cos(m), MathF.Sin(m)) * b.MovementRange;
            }

            // The path is straight, so the farthest reach on either axis is at one of its ends and
            // points between need no test.
            foreach (var p in new[] { p0, p1 })
            {
                // Half a unit of tolerance absorbs rounding: a reach of 512.4 passes, 512.6 does
                // not.
                if (MathF.Abs(p.X) + ext.X > hw + 0.5f || MathF.Abs(p.Y) + ext.Y > hh + 0.5f)
                {
                    result.Add(string.Create(C, $"block {i} (id {b.UniqueID}) at ({p.X:0}, {p.Y:0}) reaches ±({MathF.Abs(p.X) + ext.X:0}, {MathF.Abs(p.Y) + ext.Y:0})"));
                    // One line per block is enough, even when both ends lie outside.
                    break;
                }
            }
        }

        for (var i = 0; i < data.ItemList.Count; i++)
        {
            var it = data.ItemList[i];
            if (!game.ItemSpecManager!.TryFindSpecByID(it.UniqueID, out var spec))
            {
                result.Add(string.Create(C, $"item {i}: unknown id {it.UniqueID}"));
                continue;
            }

            // Items are tested upright, at scale 1 and at rest, so half the picture is the whole
            // extent.
            var size = sizes.Items[spec.ItemIndex] / 2f;
            if (MathF.Abs(it.PosX) + size.X > hw + 0.5f || MathF.Abs(it.PosY) + size.Y > hh + 0.5f)
            {
                result.Add(string.Create(C, $"item {i} (id {it.UniqueID}) at ({it.PosX}, {it.PosY})"));
            }
        }

        return result;
    }

    /// <summary>The picture sizes of every block and item kind at scale 1, read once from the holders' assets.</summary>
    private sealed class PieceSizes
    {
        /// <summary>
        /// Static, so the sizes outlive the game they were read in and serve the games created for
        /// later patterns.
        /// </summary>
        private static PieceSizes? cached;

        public Vector2[] Blocks = Array.Empty<Vector2>();
        public Vector2[] Items = Array.Empty<Vector2>();

        public static PieceSizes Get()
        {
            if (cached is not null)
            {
                return cached;
            }

            var sizes = new PieceSizes();
            var blocks = Prefabs.Instantiate(BlockHolderPrefab.Path, null);
            var bh = blocks?.GetComponent<BlockHolder>();
            // A piece without a sprite gets size zero instead of being dropped, because BlockIndex
            // must keep matching the position in this array. Only its centre is then tested.
            sizes.Blocks = bh?.Blocks.Select(b => b.Sprite is { } s ? new Vector2(s.Width, s.Height) : Vector2.Zero).ToArray() ?? Array.Empty<Vector2>();
            // Only the numbers are kept, so the temporary holder can go at once.
            blocks?.Destroy();
            var items = Prefabs.Instantiate(ItemHolderPrefab.Path, null);
            var ih = items?.GetComponent<ItemHolder>();
            sizes.Items = ih?.Items.Select(i => i.Sprite is { } s ? new Vector2(s.Width, s.Height) : Vector2.Zero).ToArray() ?? Array.Empty<Vector2>();
            items?.Destroy();
            cached = sizes;
            return sizes;
        }
    }
}

/// <summary>The pass rate of a pattern judged from a sample of attempts: Wilson's score interval and a verdict on it.</summary>
internal static class PassRate
{
    /// <summary>Two-sided confidence of the interval.</summary>
    public const double Confidence = 0.95;

    /// <summary>The standard normal quantile for <see cref="Confidence"/>.</summary>
    public const double Z = 1.959963984540054;

    public enum Verdict
    {
        Undecided,
        Pass,
        Fail,
    }

    /// <summary>Wilson's score interval of <paramref name="passes"/> in <paramref name="n"/>; (0, 1) for no attempts.</summary>
    public static (double Low, double High) Wilson(int passes, int n)
    {
        if (n <= 0)
        {
            return (0.0, 1.0);
        }

        var p = passes / (double)n;
        var z2 = Z * Z;
        var denominator = 1.0 + z2 / n;
        var centre = (p + z2 / (2 * n)) / denominator;
        var half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / denominator;
        return (Math.Max(0.0, centre - half), Math.Min(1.0, centre + half));
    }

    /// <summary>
    /// Pass when the lower bound reaches <paramref name="share"/>, fail when the upper bound is below it; in between
    /// undecided, or failed when no more attempts are to come (<paramref name="final"/>).
    /// </summary>
    public static Verdict Judge(int passes, int n, double share, bool final)
    {
        var (low, high) = Wilson(passes, n);
        if (n > 0 && low >= share)
        {
            return Verdict.Pass;
        }

        if (n > 0 && high < share)
        {
            return Verdict.Fail;
        }

        return final ? Verdict.Fail : Verdict.Undecided;
    }
}
