/*
 * Orchestrates the benchmark run and turns the raw samples into printed figures. Run sets up the
 * fonts, plays the scene in a BenchWindow if there is a display, always plays it again through
 * RunHeadless, then times the pooled pieces and prints. Both players fill a Results in the same
 * way: BeginFrame first, then the update, EndUpdateCpu, EndUpdate and EndFrame, all on one thread,
 * since the allocation and CPU counters belong to the calling thread. Results keeps one slot per
 * frame, and its percentiles and average skip the warm-up frames.
 */
using System.Globalization;
using Starsling.Engine;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Rendering;

namespace Starsling.Benchmarks.Engine;

/// <summary>
/// Runs <see cref="BenchScene"/> for 3000 frames of 20 ms and prints the engine's update time, the renderer's CPU
/// time (in a real window when a display exists), and the bytes allocated per frame in steady state. With a window
/// the same scene then runs again without one, so both update figures come from one run. Last, with a display, the
/// real game's idle and hidden CPU use (<see cref="IdleCpuBenchmark"/>; <c>--idle-only</c> measures only that).
/// </summary>
internal static class EngineBenchmark
{
    /// <summary>
    /// Sizes the sample arrays as well as ending both run loops, so the two must keep using the
    /// same constant.
    /// </summary>
    public const int Frames = 3000;
    /// <summary>
    /// Has to stay below Frames: with no frames left after the warm-up, the percentiles and the
    /// allocation average print as 0.
    /// </summary>
    public const int WarmUpFrames = 1000;

    public static int Run(string[] args)
    {
        var gameAt = Array.IndexOf(args, "--game");
        // Stays null when the option is absent or is the last argument; IdleCpuBenchmark then
        // picks the Starsling.dll beside the benchmark.
        var game = gameAt >= 0 && gameAt + 1 < args.Length ? Path.GetFullPath(args[gameAt + 1]) : null;
        if (args.Contains("--idle-only"))
        {
            IdleCpuBenchmark.Run(Console.Out, game);
            return 0;
        }

        // Lives until Run returns, because the windowed and the headless scene both use it through
        // Fonts.Backend.
        using var fonts = new DesktopFonts();
        fonts.RegisterChain(0, DesktopFonts.DefaultChain);
        fonts.PixelScale = 540f / 1024f;
        Fonts.Backend = fonts;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // A system that does not set DISPLAY runs headless even without the option.
        var windowed = !string.IsNullOrEmpty(display) && !args.Contains("--headless");
        Results? windowResults = null;
        if (windowed)
        {
            windowResults = new Results(Frames) { ListAllocatingFrames = args.Contains("--alloc-frames") };
            var bench = new BenchScene(windowResults.Sections);
            WarnIfAtlasesMissing();
            using (var window = new BenchWindow(bench, fonts, windowResults))
            {
                window.Run();
            }

            // The windowed scene is cleared before the headless one is built, so the two never run
            // side by side.
            bench.Dispose();
        }

        // The allocation list is printed by Print only, and with a window this Results goes
        // through PrintUpdate alone, so the option is then left to the windowed run.
        var headless = new Results(Frames) { ListAllocatingFrames = !windowed && args.Contains("--alloc-frames") };
        var quiet = new BenchScene(headless.Sections);
        if (!windowed)
        {
            WarnIfAtlasesMissing();
        }

        RunHeadless(quiet, headless);
        quiet.Dispose();
        var free500 = FreePiecesBenchmark.Run();

        var o = Console.Out;
        if (windowResults is not null)
        {
            windowResults.Print(o, string.Empty);
            // The suffix keeps these lines apart from the windowed ones, which carry the same
            // names.
            headless.PrintUpdate(o, "_headless");
            IdleCpuBenchmark.Run(o, game);
        }
        else
        {
            headless.Print(o, string.Empty);
        }

        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"free_{FreePiecesBenchmark.Pieces}_pieces_ms: {free500:0.000}"));

        return 0;
    }

    /// <summary>
    /// Mirrors BenchWindow without a renderer: the draw list is still built in Scene.Update, but
    /// nothing draws it. Drew therefore stays false and the draw arrays stay zero.
    /// </summary>
    private static void RunHeadless(BenchScene bench, Results results)
    {
        for (var frame = 0; frame < Frames; frame++)
        {
            results.BeginFrame(frame);
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            bench.Scene.AdvanceClock(0.02);
            bench.Scene.Update();
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            results.EndUpdateCpu(frame);
            results.Batches = bench.DrawList.Batches.Count;
            bench.Scene.EndFrame();
            // Can come after EndFrame because t0 and t1 are already fixed; only the whole-frame
            // time below includes the calls in between.
            results.EndUpdate(frame, t0, t1);
            results.Contacts = Math.Max(results.Contacts, bench.Physics.ContactCount);
            results.EndFrame(frame, t0);
        }
    }

    private static void WarnIfAtlasesMissing()
    {
        // One sprite stands in for the whole set. The warning goes to the error stream and the run
        // continues, so standard output holds only results.
        if (Starsling.Engine.Assets.SpriteAtlases.Get("item_coin_s") is null)
        {
            Console.Error.WriteLine("engine: the packaged atlases were not found; sprites draw nothing");
        }
    }

    public static double Elapsed(long start) => Milliseconds(start, System.Diagnostics.Stopwatch.GetTimestamp());

    /// <summary>
    /// Multiplying by 1000.0 first makes the division floating-point: 2,500,000 ticks at a
    /// frequency of 1,000,000,000 give 2.5 ms.
    /// </summary>
    public static double Milliseconds(long start, long end) => (end - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Per-frame figures.</summary>
    internal sealed class Results
    {
        private readonly long[] allocated;
        private long allocStart;
        private double cpuStart;

        /// <summary>
        /// The arrays are allocated up front, so storing a sample does not add to the bytes being
        /// measured.
        /// </summary>
        public Results(int frames)
        {
            Update = new double[frames];
            UpdateCpu = new double[frames];
            Fixed = new double[frames];
            Callbacks = new double[frames];
            Build = new double[frames];
            Frame = new double[frames];
            DrawCpu = new double[frames];
            DrawWall = new double[frames];
            allocated = new long[frames];
        }

        public FrameSections Sections { get; } = new();

        /// <summary>Print every frame that allocated, with its bytes (<c>--alloc-frames</c>).</summary>
        public bool ListAllocatingFrames { get; set; }

        /// <summary>The whole of <c>Scene.Update</c>.</summary>
        public double[] Update { get; }

        /// <summary>CPU time of this thread in <c>Scene.Update</c>: unlike the wall time, not stretched when the thread waits for a core.</summary>
        public double[] UpdateCpu { get; }

        /// <summary>Start of the update to the first per-frame callback: the fixed steps (physics).</summary>
        public double[] Fixed { get; }

        /// <summary>Input routing, per-frame callbacks, routines and after-frame callbacks.</summary>
        public double[] Callbacks { get; }

        /// <summary>The UI root's build of the draw list.</summary>
        public double[] Build { get; }

        /// <summary>Update, drawing (with a window) and the end of the frame.</summary>
        public double[] Frame { get; }

        /// <summary>
        /// CPU milliseconds of the renderer's Draw call alone; DrawWall holds the elapsed time of
        /// the same call.
        /// </summary>
        public double[] DrawCpu { get; }

        public double[] DrawWall { get; }

        /// <summary>
        /// Decides whether Print shows draw figures or "n/a".
        /// </summary>
        public bool Drew { get; set; }

        public int DrawCalls { get; set; }

        public int Batches { get; set; }

        /// <summary>The most fixture pairs the physics tracked at once.</summary>
        public int Contacts { get; set; }

        /// <summary>
        /// Clears the section stamps before the update, because a stamp left from the previous
        /// frame would pass for one of this frame.
        /// </summary>
        public void BeginFrame(int frame)
        {
            Sections.Reset();
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            cpuStart = ThreadCpuClock.Seconds();
        }

        public void EndUpdateCpu(int frame) => UpdateCpu[frame] = (ThreadCpuClock.Seconds() - cpuStart) * 1000.0;

        /// <summary>Splits the update that ran from <paramref name="start"/> to <paramref name="end"/> into its sections.</summary>
        public void EndUpdate(int frame, long start, long end)
        {
            Update[frame] = Milliseconds(start, end);
            // Zero means the phase was not marked. A missing callbacks stamp makes the fixed part
            // 0, and a missing build stamp makes the build part 0, with the time going to the
            // callbacks. The three parts thus add up to the whole: stamps at 2 and 5 ms in a 9 ms
            // update give 2, 3 and 4.
            var callbacks = Sections.CallbacksStart == 0 ? start : Sections.CallbacksStart;
            var build = Sections.BuildStart == 0 ? end : Sections.BuildStart;
            Fixed[frame] = Milliseconds(start, callbacks);
            Callbacks[frame] = Milliseconds(callbacks, build);
            Build[frame] = Milliseconds(build, end);
        }

        public void EndFrame(int frame, long frameStart)
        {
            Frame[frame] = Elapsed(frameStart);
            // Counts what this thread allocated since BeginFrame, including anything the measuring
            // code itself allocates in between.
            allocated[frame] = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        }

        /// <summary>
        /// The suffix reaches only the update lines; the draw and allocation lines keep fixed
        /// names, so printing two runs in full would repeat them.
        /// </summary>
        public void Print(TextWriter o, string suffix)
        {
            var c = CultureInfo.InvariantCulture;
            PrintUpdate(o, suffix);
            o.WriteLine(Drew ? string.Create(c, $"draw_cpu_ms_p50: {Percentile(DrawCpu, 0.50):0.000}") : "draw_cpu_ms_p50: n/a");
            // With 3000 frames and 1000 for warm-up the average covers 2000, so a single 4000-byte
            // allocation shows as 2 bytes per frame.
            long steadyBytes = 0;
            for (var i = WarmUpFrames; i < allocated.Length; i++)
            {
                steadyBytes += allocated[i];
            }

            var steadyFrames = allocated.Length - WarmUpFrames;
            o.WriteLine(string.Create(c, $"alloc_bytes_per_frame: {(steadyFrames <= 0 ? 0.0 : steadyBytes / (double)steadyFrames):0.##}"));
            if (Drew)
            {
                o.WriteLine(string.Create(c, $"draw_cpu_ms_p99: {Percentile(DrawCpu, 0.99):0.000}"));
                o.WriteLine(string.Create(c, $"draw_wall_ms_p50: {Percentile(DrawWall, 0.50):0.000}"));
                o.WriteLine(string.Create(c, $"draw_calls_per_frame: {DrawCalls}"));
            }

            // Frame 0 builds the buffers; after it, which frames still allocate shows when the steady state begins.
            var lastAllocating = -1;
            long afterFirst = 0;
            for (var i = 1; i < allocated.Length; i++)
            {
                if (allocated[i] != 0)
                {
                    lastAllocating = i;
                    afterFirst += allocated[i];
                }
            }

            if (ListAllocatingFrames)
            {
                for (var i = 0; i < allocated.Length; i++)
                {
                    if (allocated[i] != 0)
                    {
                        o.WriteLine(string.Create(c, $"alloc frame {i}: {allocated[i]}"));
                    }
                }
            }

            o.WriteLine(string.Create(c, $"alloc_last_frame: {lastAllocating} ({afterFirst} bytes in frames 1..{allocated.Length - 1})"));
            o.WriteLine(string.Create(c, $"frames: {Update.Length} (steady state from frame {WarmUpFrames}); sprites {BenchScene.SpriteCount}, labels {BenchScene.LabelCount}, bodies {BenchScene.BodyCount}; batches {Batches}; physics contacts at most {Contacts}"));
        }

        /// <summary>The update figures, and the frame and its sections (p50/p99).</summary>
        public void PrintUpdate(TextWriter o, string suffix)
        {
            var c = CultureInfo.InvariantCulture;
            o.WriteLine(string.Create(c, $"engine_update_ms_p50{suffix}: {Percentile(Update, 0.50):0.000}"));
            o.WriteLine(string.Create(c, $"engine_update_ms_p99{suffix}: {Percentile(Update, 0.99):0.000}"));
            o.WriteLine(string.Create(c, $"engine_update_cpu_ms_p50{suffix}: {Percentile(UpdateCpu, 0.50):0.000}"));
            o.WriteLine(string.Create(c, $"engine_update_cpu_ms_p99{suffix}: {Percentile(UpdateCpu, 0.99):0.000}"));
            o.WriteLine(string.Create(c, $"frame_ms_p50{suffix}: {Percentile(Frame, 0.50):0.000}"));
            o.WriteLine(string.Create(c, $"frame_ms_p99{suffix}: {Percentile(Frame, 0.99):0.000}"));
            o.WriteLine(string.Create(c, $"sections_ms_p50{suffix}: physics {Percentile(Fixed, 0.50):0.000}, callbacks {Percentile(Callbacks, 0.50):0.000}, ui_build {Percentile(Build, 0.50):0.000}"));
            o.WriteLine(string.Create(c, $"sections_ms_p99{suffix}: physics {Percentile(Fixed, 0.99):0.000}, callbacks {Percentile(Callbacks, 0.99):0.000}, ui_build {Percentile(Build, 0.99):0.000}"));
        }

        /// <summary>
        /// Nearest-rank percentile over the frames after the warm-up. The values are sorted into a
        /// new array, so the samples stay in frame order. For 2000 values p50 takes index 999 and
        /// p99 index 1979.
        /// </summary>
        private static double Percentile(double[] values, double q)
        {
            var steady = values.Skip(WarmUpFrames).OrderBy(v => v).ToArray();
            if (steady.Length == 0)
            {
                return 0;
            }

            // The clamp keeps the index valid at the ends: q = 0 would otherwise give -1.
            return steady[Math.Clamp((int)Math.Ceiling(q * steady.Length) - 1, 0, steady.Length - 1)];
        }
    }
}
