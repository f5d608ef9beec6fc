using System.Diagnostics;
using System.Globalization;

namespace Starsling.Benchmarks.Engine;

/// <summary>
/// What an idle game costs the machine: starts the real game (its first screen, with the built-in server) in a
/// window of the current display, lets it settle, then reads the CPU time of each of its threads from /proc over
/// <see cref="Window"/>. <c>idle_cpu_percent</c> counts the game's own threads, not the software rasterizer's
/// (Mesa's llvmpipe threads, whose work a GPU takes over); <c>hidden_cpu_percent</c> counts every thread after the
/// window has been hidden (unmapped, as minimising does). 100 is one core. <c>--game FILE</c> measures another
/// build of the game (its Starsling.dll), to compare.
/// </summary>
internal static class IdleCpuBenchmark
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

    public static void Run(TextWriter o, string? gamePath = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            o.WriteLine("idle_cpu_percent: n/a (needs Linux and a display)");
            o.WriteLine("hidden_cpu_percent: n/a (needs Linux and a display)");
            return;
        }

        var game = gamePath ?? Path.Combine(AppContext.BaseDirectory, "Starsling.dll");
        var dataDir = Directory.CreateTempSubdirectory("starsling-idle-").FullName;
        using var process = Start(game, dataDir);
        try
        {
            if (!WaitForWindow(process, out var window))
            {
                o.WriteLine("idle_cpu_percent: n/a (the game's window did not appear)");
                return;
            }

            Thread.Sleep(Settle);
            var idle = Measure(process.Id);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle_cpu_percent: {idle.Own:0.0}"));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle_cpu_detail: game threads {idle.Own:0.0} %, rasterizer threads {idle.Rasterizer:0.0} %, busiest {idle.Busiest}"));

            Xdotool("windowunmap", window);
            Thread.Sleep(TimeSpan.FromSeconds(3));
            var hidden = Measure(process.Id);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hidden_cpu_percent: {hidden.All:0.0}"));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"hidden_cpu_detail: game threads {hidden.Own:0.0} %, rasterizer threads {hidden.Rasterizer:0.0} %, busiest {hidden.Busiest}"));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }

            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static Process Start(string game, string dataDir)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(game);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add("--no-sound");
        info.Environment["ALSOFT_DRIVERS"] = "null";
        var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static bool WaitForWindow(Process process, out string window)
    {
        window = string.Empty;
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
        {
            var found = Xdotool("search", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Starsling$");
            var first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first is not null)
            {
                window = first.Trim();
                return true;
            }

            Thread.Sleep(250);
        }

        return false;
    }

    private static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>CPU use over <see cref="Window"/>, in percent of one core: all threads, the game's own, the rasterizer's.</summary>
    private static (double All, double Own, double Rasterizer, string Busiest) Measure(int pid)
    {
        var ticksPerSecond = 100.0; // USER_HZ, the unit of the times in /proc
        var before = Threads(pid);
        var totalBefore = ProcessTicks(pid);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(Window);
        var seconds = clock.Elapsed.TotalSeconds;
        var after = Threads(pid);
        var totalAfter = ProcessTicks(pid);

        double rasterizer = 0;
        var perName = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (tid, (name, ticks)) in after)
        {
            var used = ticks - (before.TryGetValue(tid, out var b) ? b.Ticks : 0);
            if (name.StartsWith("llvmpipe", StringComparison.Ordinal))
            {
                rasterizer += used;
            }

            perName[name] = perName.GetValueOrDefault(name) + used;
        }

        // The process total also holds threads that ended during the window.
        double all = totalAfter - totalBefore;
        double Percent(double t) => t / ticksPerSecond / seconds * 100.0;
        var busiest = string.Join(", ", perName.OrderByDescending(p => p.Value).Take(4)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {Percent(p.Value):0.0} %")));
        return (Percent(all), Percent(all - rasterizer), Percent(rasterizer), busiest);
    }

    private static Dictionary<int, (string Name, long Ticks)> Threads(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        foreach (var dir in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                result[tid] = (name, StatTicks(File.ReadAllText(Path.Combine(dir, "stat"))));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // The thread ended while it was read.
            }
        }

        return result;
    }

    private static long ProcessTicks(int pid) => StatTicks(File.ReadAllText($"/proc/{pid}/stat"));

    /// <summary>utime + stime of a /proc stat line (fields 14 and 15; the name in brackets may hold spaces).</summary>
    private static long StatTicks(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
