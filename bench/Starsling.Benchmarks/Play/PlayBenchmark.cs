using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starsling.Benchmarks.Engine;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Rendering;

namespace Starsling.Benchmarks.Play;

/// <summary>
/// The real play scene for 5000 frames of 20 ms with a seeded scripted player (<see cref="PlayRun"/>): headless,
/// and also drawn in a 540×960 window when a display exists (that drawn play, or else an unmeasured headless one,
/// warms the process up first). Prints the update time, the renderer's CPU time, the
/// bytes allocated per frame and the collections after warm-up (over all frames, and over the frames of steady play
/// alone: the ship in play, no popup open, so without the crash's game-over sequence and its popup), the warps,
/// broken shields and stage lines of the run, and the pattern deploy time. Then the same play once more as the bot,
/// the validator and the replay checks run it (the UI roots switched off: nothing is laid out or drawn), timed on
/// the thread's CPU clock: <c>headless_frames_per_ms</c>.
/// </summary>
internal static class PlayBenchmark
{
    public const int Frames = 5000;
    /// <summary>
    /// The trace in PlayRun starts at a literal frame 1000 and the trace output below divides by a
    /// literal 4000, so a change to this or to Frames has to reach those as well.
    /// </summary>
    public const int WarmUpFrames = 1000;
    public const long Seed = 20261224;

    public static int Run(string[] args)
    {
        using var fonts = new DesktopFonts();
        fonts.RegisterChain(0, DesktopFonts.DefaultChain);
        fonts.PixelScale = 540f / 1024f;
        Fonts.Backend = fonts;

        if (args.Contains("--speed-only"))
        {
            return SpeedOnly(args);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var windowed = !string.IsNullOrEmpty(display) && !args.Contains("--headless");
        var drawCpu = new List<double>();
        if (windowed)
        {
            using var run = new PlayRun(Seed);
            using var window = new PlayWindow(run, fonts, drawCpu);
            window.Run();
        }

        else
        {
            // The first play through the field meets every path for the first time (code compiled, pools and
            // caches grown); the measured play repeats it, as a player's later plays do.
            using var warmUp = new PlayRun(Seed);
            for (var frame = 0; frame < Frames; frame++)
            {
                warmUp.Step();
                warmUp.EndFrame();
            }
        }

        PlayRun.Measuring = true;
        using var types = PlayRun.Trace ? new AllocationTypes() : null;
        var figures = new Figures();
        using (var run = new PlayRun(Seed))
        {
            run.Controller.Field!.PatternDeployed = ms => figures.Deploys.Add(ms);
            figures.Deploys.Capacity = 1024;
            for (var frame = 0; frame < Frames; frame++)
            {
                if (frame == WarmUpFrames)
                {
                    if (types is not null)
                    {
                        types.Counting = true;
                    }

                    figures.Gc0 = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                }

                var steadyBefore = run.IsSteadyPlay;
                var warpingBefore = run.Controller.IsWarping;
                var shieldBefore = run.Game.CurrentUFO?.IsShieldExists ?? false;
                var stageBefore = run.Stage;
                var alloc = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                run.Step();
                var t1 = Stopwatch.GetTimestamp();
                run.EndFrame();
                figures.Steady[frame] = steadyBefore && run.IsSteadyPlay;
                if (frame >= WarmUpFrames)
                {
                    figures.Warps += !warpingBefore && run.Controller.IsWarping ? 1 : 0;
                    figures.ShieldsBroken += shieldBefore && run.Game.CurrentUFO is { IsShieldExists: false } ? 1 : 0;
                    figures.StageLines += run.Stage > stageBefore ? 1 : 0;
                }

                figures.Update[frame] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                figures.Alloc[frame] = GC.GetAllocatedBytesForCurrentThread() - alloc;
                run.TraceProgress();
                figures.DeploysAt[frame] = figures.Deploys.Count;
            }

            figures.Gc1 = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            figures.Stage = run.Stage;
            figures.Fever = run.FeverSeen;
            figures.Crashes = run.Crashes;
            figures.Score = run.Controller.Score;
        }

        figures.HeadlessFramesPerMs = HeadlessFramesPerMs(out _);
        figures.Print(Console.Out, drawCpu);
        if (types is not null)
        {
            types.Counting = false;
            foreach (var (name, count) in types.Top(12))
            {
                Console.WriteLine($"allocation ticks: {count} x {name}");
            }
        }

        if (PlayRun.Trace)
        {
            Console.WriteLine($"fixed callbacks: {FixedProbe.CallbackBytes / 4000.0:0.#} B/frame; physics steps between: {FixedProbe.StepBytes / 4000.0:0.#} B/frame");
            for (var i = 0; i < PlayRun.PhaseBytes.Length; i++)
            {
                // Idle is the time between frames (the benchmark's own bookkeeping and the trace's lines).
                if (PlayRun.PhaseBytes[i] > 0 && i != (int)Starsling.Engine.FramePhase.Idle)
                {
                    Console.WriteLine($"alloc in {(Starsling.Engine.FramePhase)i}: {PlayRun.PhaseBytes[i] / 4000.0:0.#} B/frame");
                }
            }
        }

        return 0;
    }

    /// <summary>
    /// Only the headless figure, measured <c>--rounds N</c> times (default 5) after one unmeasured play: each round's
    /// figure and their median. Long enough to profile, and less noisy on a busy machine than one round.
    /// </summary>
    private static int SpeedOnly(string[] args)
    {
        var at = Array.IndexOf(args, "--rounds");
        var rounds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : 5;
        _ = HeadlessFramesPerMs(out _);
        var figures = new double[rounds];
        var boots = new double[rounds];
        var processMs = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var process0 = Process.GetCurrentProcess().TotalProcessorTime;
            figures[i] = HeadlessFramesPerMs(out boots[i]);
            processMs[i] = (Process.GetCurrentProcess().TotalProcessorTime - process0).TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {i + 1}: {figures[i]:0.0} frames/ms, boot {boots[i]:0.0} ms, process CPU {processMs[i]:0} ms"));
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"headless_frames_per_ms: {Percentile(figures, 0.5):0.0} (median of {rounds} rounds; UI roots off, thread CPU time, {Frames - WarmUpFrames} frames after {WarmUpFrames})"));
        Console.WriteLine(string.Create(c, $"headless_round_process_cpu_ms: {Percentile(processMs, 0.5):0} (median; a whole round on every thread: boot, the music decoded on workers, {Frames} frames)"));
        Console.WriteLine(string.Create(c, $"headless_boot_cpu_ms: {Percentile(boots, 0.5):0.0} (median; the boot of a headless game in a warm process, this thread's CPU time)"));
        return 0;
    }

    /// <summary>The measured play again with its UI roots off, on this thread's CPU clock: play frames per millisecond.</summary>
    private static double HeadlessFramesPerMs(out double bootCpuMs)
    {
        PlayRun.Measuring = false;
        using var run = new PlayRun(Seed);
        bootCpuMs = run.BootCpuMs;
        run.SwitchOffUIRoots();
        for (var frame = 0; frame < WarmUpFrames; frame++)
        {
            run.Step();
            run.EndFrame();
        }

        // With the trace, the wall time of each phase of the frame as well (the timing itself costs a little).
        var phaseTicks = new long[16];
        var phaseNow = (int)Starsling.Engine.FramePhase.Idle;
        var phaseStamp = Stopwatch.GetTimestamp();
        if (PlayRun.Trace)
        {
            run.Scene.PhaseStarted += phase =>
            {
                var now = Stopwatch.GetTimestamp();
                phaseTicks[phaseNow] += now - phaseStamp;
                phaseStamp = now;
                phaseNow = (int)phase;
            };
        }

        var cpu0 = ThreadCpuClock.Seconds();
        for (var frame = WarmUpFrames; frame < Frames; frame++)
        {
            run.Step();
            run.EndFrame();
        }

        var ms = (ThreadCpuClock.Seconds() - cpu0) * 1000.0;
        for (var i = 0; i < phaseTicks.Length; i++)
        {
            if (phaseTicks[i] > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"headless {(Starsling.Engine.FramePhase)i}: {phaseTicks[i] * 1e6 / Stopwatch.Frequency / (Frames - WarmUpFrames):0.00} us/frame"));
            }
        }

        return ms > 0 ? (Frames - WarmUpFrames) / ms : double.NaN;
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy: for 4000 values and q = 0.50 it takes index 2000 -
    /// 1 = 1999. An empty sequence gives NaN, as when no pattern was deployed.
    /// </summary>
    private static double Percentile(IEnumerable<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private sealed class Figures
    {
        /// <summary>
        /// Sized for the whole play before it starts, so storing a figure allocates nothing.
        /// </summary>
        public double[] Update { get; } = new double[Frames];

        public long[] Alloc { get; } = new long[Frames];

        /// <summary>Frames of steady play: the ship in play and no popup open before and after the frame.</summary>
        public bool[] Steady { get; } = new bool[Frames];

        public int Warps { get; set; }

        public int ShieldsBroken { get; set; }

        public int StageLines { get; set; }

        public double HeadlessFramesPerMs { get; set; }

        public List<double> Deploys { get; } = new();

        /// <summary>Patterns deployed up to each frame.</summary>
        public int[] DeploysAt { get; } = new int[Frames];

        /// <summary>
        /// Sum of the collection counts of generations 0 to 2 when warm-up ends; Gc1 is that sum
        /// after the last frame. The digits do not stand for generations.
        /// </summary>
        public int Gc0 { get; set; }

        public int Gc1 { get; set; }

        public int Stage { get; set; }

        public bool Fever { get; set; }

        public int Crashes { get; set; }

        public float Score { get; set; }

        public void Print(TextWriter o, List<double> drawCpu)
        {
            var c = CultureInfo.InvariantCulture;
            var steady = Update.Skip(WarmUpFrames).ToArray();
            var bytes = Alloc.Skip(WarmUpFrames).Sum();
            o.WriteLine(string.Create(c, $"play_alloc_bytes_per_frame: {bytes / (double)(Frames - WarmUpFrames):0.##}"));
            long steadyBytes = 0, otherBytes = 0;
            int steadyFrames = 0, steadyAllocating = 0;
            for (var i = WarmUpFrames; i < Alloc.Length; i++)
            {
                if (Steady[i])
                {
                    steadyBytes += Alloc[i];
                    steadyFrames++;
                    steadyAllocating += Alloc[i] > 0 ? 1 : 0;
                }
                else
                {
                    otherBytes += Alloc[i];
                }
            }

            o.WriteLine(string.Create(c, $"steady_play_alloc_bytes_per_frame: {steadyBytes / (double)Math.Max(1, steadyFrames):0.##} ({steadyFrames} frames of steady play, {steadyAllocating} of them allocate; the other {Frames - WarmUpFrames - steadyFrames} frames, crashes and their popups, {otherBytes} B)"));
            o.WriteLine(string.Create(c, $"play_events_after_warmup: warps {Warps}, shields broken {ShieldsBroken}, stage lines crossed {StageLines}"));
            o.WriteLine(string.Create(c, $"play_update_ms_p50: {Percentile(steady, 0.50):0.000}"));
            o.WriteLine(string.Create(c, $"play_update_ms_p99: {Percentile(steady, 0.99):0.000}"));
            o.WriteLine(drawCpu.Count > WarmUpFrames
                ? string.Create(c, $"play_draw_cpu_ms_p50: {Percentile(drawCpu.Skip(WarmUpFrames), 0.50):0.000}")
                : "play_draw_cpu_ms_p50: n/a (no display)");
            o.WriteLine(string.Create(c, $"pattern_deploy_ms_p99: {Percentile(Deploys, 0.99):0.000}"));
            o.WriteLine(string.Create(c, $"gc_collections: {Gc1 - Gc0}"));
            o.WriteLine(string.Create(c, $"play_frames: {Frames} (warm-up {WarmUpFrames}), stage reached: {Stage}, fever: {(Fever ? "yes" : "no")}, crashes revived: {Crashes}, score: {Score:0}, patterns deployed: {Deploys.Count}"));
            var allocating = 0;
            for (var i = WarmUpFrames; i < Alloc.Length; i++)
            {
                allocating += Alloc[i] > 0 ? 1 : 0;
            }

            o.WriteLine(string.Create(c, $"play_allocating_frames_after_warmup: {allocating}"));
            o.WriteLine(string.Create(c, $"headless_frames_per_ms: {HeadlessFramesPerMs:0.0} (UI roots off, thread CPU time, {Frames - WarmUpFrames} frames after {WarmUpFrames})"));
            if (PlayRun.Trace)
            {
                long nearDeploy = 0, elsewhere = 0;
                for (var i = WarmUpFrames + 3; i < Alloc.Length; i++)
                {
                    var deployedNear = DeploysAt[i] != DeploysAt[i - 3];
                    if (deployedNear)
                    {
                        nearDeploy += Alloc[i];
                    }
                    else
                    {
                        elsewhere += Alloc[i];
                    }
                }

                o.WriteLine(string.Create(c, $"alloc within 3 frames of a pattern deploy: {nearDeploy} B; elsewhere: {elsewhere} B"));
            }
        }
    }

    /// <summary>A 540×960 window that runs the scripted play flat out and times the renderer's CPU.</summary>
    private sealed class PlayWindow : Game
    {
        private readonly PlayRun run;
        private readonly DesktopFonts fonts;
        private readonly List<double> drawCpu;
        private DrawListRenderer? renderer;
        /// <summary>
        /// Frames drawn so far; it advances only in Draw, after the frame has been both updated and
        /// drawn.
        /// </summary>
        private int frame;

        public PlayWindow(PlayRun run, DesktopFonts fonts, List<double> drawCpu)
        {
            this.run = run;
            this.fonts = fonts;
            this.drawCpu = drawCpu;
            // The manager registers itself with the game, so no reference is kept.
            _ = new GraphicsDeviceManager(this)
            {
                GraphicsProfile = GraphicsProfile.HiDef,
                PreferredBackBufferWidth = 540,
                PreferredBackBufferHeight = 960,
                SynchronizeWithVerticalRetrace = false,
            };
            // With a fixed time step the framework may call Update several times before one Draw,
            // which would break the pairing of one Step with one EndFrame.
            IsFixedTimeStep = false;
            Window.Title = "Starsling play benchmark";
        }

        protected override void LoadContent() => renderer = new DrawListRenderer(GraphicsDevice, fonts);

        protected override void Update(GameTime gameTime)
        {
            if (frame >= Frames)
            {
                Exit();
                return;
            }

            run.Step();
        }

        protected override void Draw(GameTime gameTime)
        {
            // Draw can still be called once after Exit was requested, and nothing may be recorded
            // then.
            if (frame >= Frames || renderer is null)
            {
                return;
            }

            var pp = GraphicsDevice.PresentationParameters;
            // Only the renderer call lies between the two readings, and CPU time leaves out any
            // waiting by this thread. The difference is turned from seconds into milliseconds.
            var cpu0 = ThreadCpuClock.Seconds();
            renderer.Draw(run.DrawList, pp.BackBufferWidth, pp.BackBufferHeight);
            drawCpu.Add((ThreadCpuClock.Seconds() - cpu0) * 1000.0);
            run.EndFrame();
            frame++;
        }

        protected override void UnloadContent() => renderer?.Dispose();
    }
}
