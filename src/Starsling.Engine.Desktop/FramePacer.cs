using System.Diagnostics;
using System.Runtime.InteropServices;
using Starsling.Engine.Threading;

namespace Starsling.Engine.Desktop;

/// <summary>
/// Keeps the window's loop on a steady schedule of frames without spinning. MonoGame's fixed-step loop on this
/// platform sleeps in whole milliseconds and then spins through the last two of every frame, which keeps a core
/// busy for a tenth of the time at 50 frames a second; the host instead sleeps here, after each frame is shown,
/// until the next frame is due, so MonoGame finds the time already passed and runs the frame at once. Frames are due
/// on a fixed grid (no drift); after a stall the grid restarts from now rather than rushing to catch up.
/// </summary>
internal sealed partial class FramePacer
{
    private const int ClockMonotonic = 1;

    private long nextFrame;
    private bool preciseSleep = !OperatingSystem.IsWindows();

    /// <summary>Sleeps until one <paramref name="frame"/> after the previous frame was due.</summary>
    public void WaitForNextFrame(TimeSpan frame) => WaitForNextFrame(frame, null);

    /// <summary>
    /// As <see cref="WaitForNextFrame(TimeSpan)"/>; with <paramref name="between"/>, work posted to it while the loop
    /// waits runs as soon as it arrives (on this thread), and the wait then goes on until the frame is due, unless
    /// <paramref name="frameWanted"/> says after that work that the next frame should run now: then it returns at
    /// once (false when it waited the frame out) and the schedule starts again from the next frame.
    /// </summary>
    public bool WaitForNextFrame(TimeSpan frame, MainThreadDispatcher? between, Func<bool>? frameWanted = null)
    {
        var step = (long)(frame.TotalSeconds * Stopwatch.Frequency);
        var now = Stopwatch.GetTimestamp();
        if (nextFrame == 0 || now - nextFrame > step)
        {
            nextFrame = now;
        }

        nextFrame += step;
        var wait = nextFrame - now;
        if (between is not null)
        {
            // Whole milliseconds on the dispatcher's signal, the rest (under a millisecond) below.
            while (wait * 1000L / Stopwatch.Frequency >= 1 && between.WaitForPosted(TimeSpan.FromMilliseconds(wait * 1000L / Stopwatch.Frequency)))
            {
                between.RunPending();
                if (frameWanted?.Invoke() == true)
                {
                    nextFrame = 0;
                    return true;
                }

                wait = nextFrame - Stopwatch.GetTimestamp();
            }

            wait = nextFrame - Stopwatch.GetTimestamp();
        }

        if (wait > 0)
        {
            Sleep(wait * 1_000_000_000L / Stopwatch.Frequency);
        }

        return false;
    }

    /// <summary>Forgets the schedule (the frame rate changed).</summary>
    public void Restart() => nextFrame = 0;

    private void Sleep(long nanoseconds)
    {
        if (preciseSleep)
        {
            try
            {
                var request = new TimeSpec { Seconds = nanoseconds / 1_000_000_000L, Nanoseconds = nanoseconds % 1_000_000_000L };
                // Interrupted by a signal: the rest of the frame is short; MonoGame's loop covers it.
                _ = ClockNanosleep(ClockMonotonic, 0, in request, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                preciseSleep = false;
            }
        }

        // Whole milliseconds, rounded up: waking a little late is harmless on a fixed grid.
#pragma warning disable RS0030 // The frame pacer is the clock that sleeps between frames, here where no precise sleep exists.
        Thread.Sleep((int)((nanoseconds + 999_999L) / 1_000_000L));
#pragma warning restore RS0030
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remain);
}
