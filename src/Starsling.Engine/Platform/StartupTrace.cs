using System.Diagnostics;
using System.Globalization;

namespace Starsling.Engine.Platform;

/// <summary>
/// An opt-in timeline of one start: with the environment variable <see cref="Variable"/> set to "1", each
/// <see cref="Mark"/> writes one line to standard error, "startup-trace   123.4 ms [thread] what", in
/// milliseconds since the process started. Off (the default) a mark costs one field read. Any thread.
/// </summary>
public static class StartupTrace
{
    /// <summary>The environment variable that turns the trace on.</summary>
    public const string Variable = "STARSLING_STARTUP_TRACE";

    /// <summary>True when the trace is written.</summary>
    public static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    private static readonly object Gate = new();

    // The process's start, read once as an offset from a Stopwatch reading; every mark after that uses the Stopwatch.
    private static readonly long Origin = Enabled ? ReadOrigin() : 0;

    /// <summary>Milliseconds since the process started (0 while the trace is off).</summary>
    public static double Now => Enabled ? Stopwatch.GetElapsedTime(Origin).TotalMilliseconds : 0;

    /// <summary>Writes one line for <paramref name="what"/> when the trace is on.</summary>
    public static void Mark(string what)
    {
        if (!Enabled)
        {
            return;
        }

        var line = string.Create(CultureInfo.InvariantCulture,
            $"startup-trace {Stopwatch.GetElapsedTime(Origin).TotalMilliseconds,7:F1} ms [{Environment.CurrentManagedThreadId}] {what}");
        lock (Gate)
        {
            Console.Error.WriteLine(line);
        }
    }

    private static long ReadOrigin()
    {
        var now = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            var sinceStart = DateTime.UtcNow - self.StartTime.ToUniversalTime();
            return now - (long)(sinceStart.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    }
}
