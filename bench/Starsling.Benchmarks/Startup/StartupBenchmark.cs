using System.Diagnostics;
using System.Globalization;

namespace Starsling.Benchmarks.Startup;

/// <summary>
/// How long the real game takes from launch to a title that takes input, against an empty MonoGame window on
/// the same machine. Both run as their own processes under a virtual display (started here when none is set),
/// alternately, several times in one run; the first launch of each warms the disk cache and the game's data
/// folder (its database, its guest binding) and is not counted.
/// <list type="bullet">
/// <item>The game, from its own Release build output (copied to game/ beside the benchmarks; compiled ahead of time
/// as `dotnet run -c Release` runs it): a later start (the first-start notice answered) with the built-in server,
/// timed to its log line "Title : buttons shown", written after the first frame on screen with the title's buttons
/// shown and the boot finished (the buttons take input from then on). The boot's own end ("Boot : Initialized")
/// is timed too.</item>
/// <item>The empty window, from its own Release build output (copied to empty-window/; built as the game is): timed
/// to its "first-frame" line, printed after its first frame is drawn.</item>
/// </list>
/// <item>With <c>--packaged DIR</c>, also the game of a release archive unpacked in DIR (its own executable, the
/// runtime inside it, no <c>dotnet</c>), timed like the build above in the same rounds, from its own data folder.</item>
/// </list>
/// Both open a 540×960 window. Prints <c>startup_to_title_ms_p50</c>, <c>empty_window_ms_p50</c> and
/// <c>startup_ratio</c> (goal ≤ 1.5), and <c>startup_to_boot_end_ms_p50</c>; with a packaged game also
/// <c>packaged_to_title_ms_p50</c>, <c>packaged_to_boot_end_ms_p50</c> and <c>packaged_vs_build_ratio</c> (goal ≤ 1).
/// </summary>
public static class StartupBenchmark
{
    private const string ReadyLine = "Title : buttons shown";
    private const string BootEndLine = "Boot : Initialized";
    private const string FirstFrameMarker = "first-frame";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    public static int Run(string[] args)
    {
        var runs = 7;
        string? packaged = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                runs = n;
            }
            else if (args[i] == "--packaged" && i + 1 < args.Length)
            {
                packaged = Path.Combine(Path.GetFullPath(args[++i]), OperatingSystem.IsWindows() ? "Starsling.exe" : "Starsling");
            }
        }

        if (packaged is not null && !File.Exists(packaged))
        {
            Console.Error.WriteLine($"startup: {packaged} is missing: unpack a release archive (tools/package.sh) into that folder");
            return 1;
        }

        var game = Path.Combine(AppContext.BaseDirectory, "game", "Starsling.dll");
        var empty = Path.Combine(AppContext.BaseDirectory, "empty-window", "Starsling.EmptyWindow.dll");
        if (!File.Exists(game) || !File.Exists(empty) || !Directory.Exists(Path.Combine(AppContext.BaseDirectory, "game", "resources")))
        {
            Console.Error.WriteLine("startup: the game, its resources or the empty window are missing beside the benchmark");
            return 1;
        }

        using var display = VirtualDisplay.Ensure();
        var dataDir = Directory.CreateTempSubdirectory("starsling-startup-").FullName;
        var packagedDataDir = Path.Combine(dataDir, "packaged");
        try
        {
            // A later start: the first-start notice was answered before.
            foreach (var dir in new[] { dataDir, packagedDataDir })
            {
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "preferences.json"),
                    "{\"version\":1,\"values\":{\"PermissionChecked\":{\"int\":1}}}\n");
            }

            var gameTimes = new List<double>();
            var bootTimes = new List<double>();
            var emptyTimes = new List<double>();
            var packagedTimes = new List<double>();
            var packagedBootTimes = new List<double>();
            for (var i = 0; i <= runs; i++)
            {
                var (g, b) = TimeGame(game, dataDir, display.Name);
                var e = TimeEmptyWindow(empty, display.Name);
                var (p, pb) = packaged is null ? (double.NaN, double.NaN) : TimeGame(packaged, packagedDataDir, display.Name);
                Console.Error.WriteLine($"startup: run {i}{(i == 0 ? " (warm-up)" : string.Empty)}: game {g:F0} ms (boot ended {b:F0} ms), empty window {e:F0} ms"
                    + (packaged is null ? string.Empty : $", packaged game {p:F0} ms (boot ended {pb:F0} ms)"));
                if (i > 0)
                {
                    gameTimes.Add(g);
                    bootTimes.Add(b);
                    emptyTimes.Add(e);
                    packagedTimes.Add(p);
                    packagedBootTimes.Add(pb);
                }
            }

            var gameP50 = Median(gameTimes);
            var emptyP50 = Median(emptyTimes);
            Console.WriteLine($"startup_to_title_ms_p50 {gameP50.ToString("F0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"empty_window_ms_p50 {emptyP50.ToString("F0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"startup_ratio {(gameP50 / emptyP50).ToString("F2", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"startup_to_boot_end_ms_p50 {Median(bootTimes).ToString("F0", CultureInfo.InvariantCulture)}");
            if (packaged is not null)
            {
                var packagedP50 = Median(packagedTimes);
                Console.WriteLine($"packaged_to_title_ms_p50 {packagedP50.ToString("F0", CultureInfo.InvariantCulture)}");
                Console.WriteLine($"packaged_to_boot_end_ms_p50 {Median(packagedBootTimes).ToString("F0", CultureInfo.InvariantCulture)}");
                Console.WriteLine($"packaged_vs_build_ratio {(packagedP50 / gameP50).ToString("F2", CultureInfo.InvariantCulture)}");
            }

            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Milliseconds from launch to the title's buttons, and to the boot's end: <paramref name="program"/> is the
    /// build's Starsling.dll (run by dotnet) or a packaged game's own executable.
    /// </summary>
    private static (double Title, double BootEnd) TimeGame(string program, string dataDir, string? display)
    {
        var log = Path.Combine(dataDir, "starsling.log");
        File.Delete(log);
        var info = Start(program, display, "--data-dir", dataDir, "--log", "notice", "--window", "540x960");
        var watch = Stopwatch.StartNew();
        var bootEnd = double.NaN;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            while (watch.Elapsed < RunTimeout)
            {
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"the game ended with code {process.ExitCode} before its title");
                }

                var elapsed = watch.Elapsed.TotalMilliseconds;
                var text = ReadLog(log);
                if (double.IsNaN(bootEnd) && text.Contains(BootEndLine, StringComparison.Ordinal))
                {
                    bootEnd = elapsed;
                }

                if (text.Contains(ReadyLine, StringComparison.Ordinal))
                {
                    return (elapsed, double.IsNaN(bootEnd) ? elapsed : bootEnd);
                }

                Thread.Sleep(5);
            }

            throw new TimeoutException("the game's title did not come up");
        }
        finally
        {
            Stop(process);
        }
    }

    private static double TimeEmptyWindow(string dll, string? display)
    {
        var info = Start(dll, display);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the empty window did not start");
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(RunTimeout) || line.Result != FirstFrameMarker)
            {
                throw new InvalidOperationException("the empty window drew no frame");
            }

            return watch.Elapsed.TotalMilliseconds;
        }
        finally
        {
            Stop(process);
        }
    }

    /// <summary>A .dll runs under dotnet; anything else is an executable of its own (a packaged game).</summary>
    private static ProcessStartInfo Start(string program, string? display, params string[] args)
    {
        var isDll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(isDll ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        if (isDll)
        {
            info.ArgumentList.Add(program);
        }
        else
        {
            // The packaged game brings its runtime: nothing of an installed .NET may leak in.
            info.Environment.Remove("DOTNET_ROOT");
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }

        // No sound device is needed: both open OpenAL's silent driver.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return info;
    }

    private static string ReadLog(string log)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return string.Empty;
        }
        catch (DirectoryNotFoundException)
        {
            return string.Empty;
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The display the windows open on: the current one, or an Xvfb started for the run.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process? xvfb;

        private VirtualDisplay(string? name, Process? xvfb)
        {
            Name = name;
            this.xvfb = xvfb;
        }

        public string? Name { get; }

        public static VirtualDisplay Ensure()
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current))
            {
                return new VirtualDisplay(current, null);
            }

            for (var n = 180; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                {
                    continue;
                }

                var info = new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                var process = Process.Start(info)!;
                _ = process.StandardError.ReadToEndAsync();
                _ = process.StandardOutput.ReadToEndAsync();
                for (var i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
                {
                    Thread.Sleep(50);
                }

                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new VirtualDisplay($":{n}", process);
                }

                Stop(process);
            }

            throw new InvalidOperationException("no virtual display could be started");
        }

        public void Dispose()
        {
            if (xvfb is null)
            {
                return;
            }

            // Asked to end (SIGTERM), the server removes its socket and lock files; a kill would leave them behind.
            try
            {
                using var term = Process.Start("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)]);
                term?.WaitForExit(5_000);
                xvfb.WaitForExit(5_000);
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }

            Stop(xvfb);
            xvfb.Dispose();
        }
    }
}
