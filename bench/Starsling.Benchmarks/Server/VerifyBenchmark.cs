using System.Diagnostics;
using System.Globalization;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Testing;

namespace Starsling.Benchmarks.Server;

/// <summary>
/// What checking a timed run costs the server: a run of about 90 seconds (4,500 frames at 50 a second), recorded
/// headless with a scripted hand, played again by <see cref="RunVerifier"/> as a verification worker does (a fresh
/// headless game each time, boot included). Prints the wall-clock time of one check on one thread (p50, p99), the
/// process CPU time per check (worker threads of the game and the runtime's included; also split into the checking
/// thread's own and the rest), the checks one core serves per second, and
/// the checks per second of several workers at once.
/// </summary>
internal static class VerifyBenchmark
{
    private const int WantedFrames = 4500;
    private const int WarmUpChecks = 20;

    public static int Run(int runs, int workers, bool decodeAssets)
    {
        var recording = TimedOutRun();
        var frames = recording.Frames.Count;
        Console.WriteLine($"verify_run_frames {frames}");
        Console.WriteLine($"verify_run_seconds {frames / 50.0:0.0}");
        Console.WriteLine($"verify_assets {(decodeAssets ? "decoded" : "placeholders")}");
        var check = (InputRecording r) => Check(r, decodeAssets);

        // The first check after the asset cache is emptied (the recording filled it): it reads the packaged assets
        // again, decoding them or not. The play code is already compiled by the recording.
        global::Starsling.Engine.Assets.Resources.UnloadUnusedAssets();
        global::Starsling.Engine.Assets.SpriteAtlases.Reset();
        var firstCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var first = Stopwatch.StartNew();
        check(recording);
        Console.WriteLine($"verify_first_ms {first.Elapsed.TotalMilliseconds:0.0}");
        Console.WriteLine($"verify_first_cpu_ms {(Process.GetCurrentProcess().TotalProcessorTime - firstCpu).TotalMilliseconds:0.0}");

        // Warm-up: the first checks load the tables, the patterns and the code, and let the runtime finish
        // recompiling the hot paths, so the figures are those of a worker that has been serving for a while.
        for (var i = 1; i < WarmUpChecks; i++)
        {
            check(recording);
        }

        var wall = new List<double>(runs);
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        var threadCpuStart = Engine.ThreadCpuClock.Seconds();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            check(recording);
            wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var elapsed = clock.Elapsed;
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / runs;
        var threadCpuMs = (Engine.ThreadCpuClock.Seconds() - threadCpuStart) * 1000.0 / runs;
        wall.Sort();
        Console.WriteLine($"verify_ms_p50 {Percentile(wall, 0.50):0.0}");
        Console.WriteLine($"verify_ms_p99 {Percentile(wall, 0.99):0.0}");
        Console.WriteLine($"verify_cpu_ms_mean {cpuMs:0.0}");
        Console.WriteLine($"verify_cpu_ms_checking_thread {threadCpuMs:0.0}");
        Console.WriteLine($"verify_cpu_ms_other_threads {cpuMs - threadCpuMs:0.0}");
        Console.WriteLine($"verify_runs_per_core_s {1000.0 / cpuMs:0.00}");
        Console.WriteLine($"verify_frames_per_ms {frames * runs / elapsed.TotalMilliseconds:0.0}");

        // The fixed part of a check: a game booted to its title and the run begun, with one frame played.
        var stub = InputRecording.Parse(recording.ToText());
        stub.Frames.RemoveRange(1, stub.Frames.Count - 1);
        var boots = new List<double>();
        for (var i = 0; i < Math.Min(runs, 20); i++)
        {
            var start = Stopwatch.GetTimestamp();
            _ = RunVerifier.Verify(stub, 12_000, TimeSpan.FromMinutes(1), decodeAssets);
            boots.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        boots.Sort();
        Console.WriteLine($"verify_boot_ms_p50 {Percentile(boots, 0.50):0.0}");

        // Several workers at once, as the pool runs them: the physics steps of all games share one gate.
        var parallelRuns = Math.Max(workers, runs / 2 * workers / Math.Max(1, workers));
        var parallel = Stopwatch.StartNew();
        var next = -1;
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            while (Interlocked.Increment(ref next) < parallelRuns)
            {
                check(recording);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Console.WriteLine($"verify_workers {workers}");
        Console.WriteLine($"verify_runs_per_s_parallel {parallelRuns / parallel.Elapsed.TotalSeconds:0.00}");

        // What the process holds after all its checks: decoded pictures and sounds stay cached for the next check.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Console.WriteLine($"verify_managed_heap_mb {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:0.0}");
        Console.WriteLine($"verify_working_set_mb {Environment.WorkingSet / 1048576.0:0.0}");
        return 0;
    }

    private static void Check(InputRecording recording, bool decodeAssets)
    {
        var check = RunVerifier.Verify(recording, 12_000, TimeSpan.FromMinutes(1), decodeAssets);
        if (!check.Verified)
        {
            throw new InvalidOperationException("The benchmark's run did not verify: " + check.Error);
        }
    }

    /// <summary>
    /// A real time-attack run that lasts until its clock runs out: the first of a few seeded scripted runs that is
    /// neither lost nor given up before its 90 seconds (<see cref="WantedFrames"/>) are over.
    /// </summary>
    private static InputRecording TimedOutRun()
    {
        for (var seed = 1; seed <= 24; seed++)
        {
            var run = ScriptedRuns.Record(seed, RunMode.TimeAttack, giveUpAt: int.MaxValue);
            if (run.Frames.Count >= WantedFrames && !run.Frames.Exists(static f => f.GiveUp))
            {
                Console.WriteLine($"verify_run_seed {seed}");
                return run;
            }
        }

        throw new InvalidOperationException("No scripted time-attack run of the first seeds lasted until the time was out.");
    }

    private static double Percentile(List<double> sorted, double p)
        => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
