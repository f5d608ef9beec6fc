using System.Diagnostics;
using System.Globalization;
using System.Text;
using Starsling.Engine.Assets;
using Starsling.Engine.Desktop.Rendering;

namespace Starsling.Benchmarks.Text;

/// <summary>
/// The cost of shaping: every line of the string table's Thai texts shaped with the shipped fonts at 40 sizes (each
/// size a first sight of the line, as when a label's text changes), then the same lines found again among the shaped
/// ones, as every later frame draws them. Prints the time per shaping and per lookup and the bytes a lookup allocates.
/// </summary>
internal static class TextBenchmark
{
    public static int Run()
    {
        var lines = ThaiLines();
        using var fonts = new DesktopFonts();
        fonts.RegisterChain(0, DesktopFonts.DefaultChain);
        if (fonts.ShapingUnavailable is { } why)
        {
            Console.Error.WriteLine($"text: shaping is off: {why}");
            return 1;
        }

        var builders = lines.Select(l => new StringBuilder(l)).ToArray();
        foreach (var b in builders)
        {
            fonts.GetShaped(b, 0, 19f); // code compiled, buffers grown
        }

        var shapeTimes = new List<double>();
        for (var size = 20; size < 60; size++)
        {
            foreach (var b in builders)
            {
                var t0 = Stopwatch.GetTimestamp();
                fonts.GetShaped(b, 0, size);
                shapeTimes.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
            }
        }

        const int Rounds = 200;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var t1 = Stopwatch.GetTimestamp();
        for (var r = 0; r < Rounds; r++)
        {
            foreach (var b in builders)
            {
                fonts.GetShaped(b, 0, 59f);
            }
        }

        var lookupNs = (Stopwatch.GetTimestamp() - t1) * 1e9 / Stopwatch.Frequency / (Rounds * builders.Length);
        var lookupBytes = (GC.GetAllocatedBytesForCurrentThread() - alloc) / (double)(Rounds * builders.Length);
        shapeTimes.Sort();
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"text_thai_lines: {builders.Length}, mean length {lines.Average(l => l.Length):0.#} characters"));
        Console.WriteLine(string.Create(c, $"text_shape_us_p50: {shapeTimes[shapeTimes.Count / 2]:0.0}"));
        Console.WriteLine(string.Create(c, $"text_shape_us_p99: {shapeTimes[(int)(shapeTimes.Count * 0.99)]:0.0}"));
        Console.WriteLine(string.Create(c, $"text_cached_lookup_ns: {lookupNs:0}"));
        Console.WriteLine(string.Create(c, $"text_cached_lookup_alloc_bytes: {lookupBytes:0.##}"));
        return 0;
    }

    private static List<string> ThaiLines()
    {
        var path = Path.Combine(Resources.Root, "ConstString_Data.csv");
        var result = new List<string>();
        foreach (var row in File.ReadLines(path).Skip(1))
        {
            var th = row[(row.LastIndexOf(',') + 1)..].Trim('"');
            foreach (var line in th.Replace("\\n", "\n", StringComparison.Ordinal).Split('\n'))
            {
                var text = line.Replace("\u200b", string.Empty, StringComparison.Ordinal);
                if (text.Length > 0 && text.Any(ch => ch is >= '\u0E00' and <= '\u0E7F'))
                {
                    result.Add(text);
                }
            }
        }

        return result.Distinct().ToList();
    }
}
