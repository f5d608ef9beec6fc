using System.Globalization;
using Starsling.Engine;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Rendering;

namespace Starsling.Benchmarks.Engine;

/// <summary>
/// Runs <see cref="BenchScene"/> for 3000 frames of 20 ms and prints the engine's update time, the renderer's CPU
/// time (in a real window when a display exists), and the bytes allocated per frame in steady state.
/// </summary>
internal static class EngineBenchmark
{
    public const int Frames = 3000;
    public const int WarmUpFrames = 1000;

    public static int Run(string[] args)
    {
        using var fonts = new DesktopFonts();
        fonts.RegisterChain(0, DesktopFonts.DefaultChain);
        fonts.PixelScale = 540f / 1024f;
        Fonts.Backend = fonts;

        var bench = new BenchScene();
        if (SpriteAtlasesMissing())
        {
            Console.Error.WriteLine("engine: the packaged atlases were not found; sprites draw nothing");
        }

        var results = new Results(Frames);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display) && !args.Contains("--headless"))
        {
            using var window = new BenchWindow(bench, fonts, results);
            window.Run();
        }
        else
        {
            for (var frame = 0; frame < Frames; frame++)
            {
                results.BeginFrame(frame);
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                bench.Scene.Update(0.02f);
                results.Update[frame] = Elapsed(t0);
                results.Batches = bench.DrawList.Batches.Count;
                bench.Scene.EndFrame();
                results.EndFrame(frame);
            }
        }

        bench.Dispose();
        results.Print(Console.Out);
        return 0;
    }

    private static bool SpriteAtlasesMissing() => Starsling.Engine.Assets.SpriteAtlases.Get("item_coin_s") is null;

    public static double Elapsed(long start) =>
        (System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Per-frame figures.</summary>
    internal sealed class Results
    {
        private long allocStart;
        private long allocatedSteady;
        private int steadyFrames;

        public Results(int frames)
        {
            Update = new double[frames];
            DrawCpu = new double[frames];
            DrawWall = new double[frames];
        }

        public double[] Update { get; }

        public double[] DrawCpu { get; }

        public double[] DrawWall { get; }

        public bool Drew { get; set; }

        public int DrawCalls { get; set; }

        public int Batches { get; set; }

        public void BeginFrame(int frame) => allocStart = GC.GetAllocatedBytesForCurrentThread();

        public void EndFrame(int frame)
        {
            if (frame >= WarmUpFrames)
            {
                allocatedSteady += GC.GetAllocatedBytesForCurrentThread() - allocStart;
                steadyFrames++;
            }
        }

        public void Print(TextWriter o)
        {
            var c = CultureInfo.InvariantCulture;
            o.WriteLine(string.Create(c, $"engine_update_ms_p50: {Percentile(Update, 0.50):0.000}"));
            o.WriteLine(string.Create(c, $"engine_update_ms_p99: {Percentile(Update, 0.99):0.000}"));
            o.WriteLine(Drew ? string.Create(c, $"draw_cpu_ms_p50: {Percentile(DrawCpu, 0.50):0.000}") : "draw_cpu_ms_p50: n/a");
            var perFrame = steadyFrames == 0 ? 0.0 : allocatedSteady / (double)steadyFrames;
            o.WriteLine(string.Create(c, $"alloc_bytes_per_frame: {perFrame:0.##}"));
            if (Drew)
            {
                o.WriteLine(string.Create(c, $"draw_cpu_ms_p99: {Percentile(DrawCpu, 0.99):0.000}"));
                o.WriteLine(string.Create(c, $"draw_wall_ms_p50: {Percentile(DrawWall, 0.50):0.000}"));
                o.WriteLine(string.Create(c, $"draw_calls_per_frame: {DrawCalls}"));
            }

            o.WriteLine(string.Create(c, $"frames: {Update.Length} (steady state from frame {WarmUpFrames}); sprites {BenchScene.SpriteCount}, labels {BenchScene.LabelCount}, bodies {BenchScene.BodyCount}; batches {Batches}"));
        }

        private static double Percentile(double[] values, double q)
        {
            var steady = values.Skip(WarmUpFrames).OrderBy(v => v).ToArray();
            if (steady.Length == 0)
            {
                return 0;
            }

            return steady[Math.Clamp((int)Math.Ceiling(q * steady.Length) - 1, 0, steady.Length - 1)];
        }
    }
}
