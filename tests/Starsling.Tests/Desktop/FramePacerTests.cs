using System.Diagnostics;
using Starsling.Engine.Desktop;
using Starsling.Engine.Threading;

namespace Starsling.Tests.Desktop;

public sealed class FramePacerTests
{
    [Fact]
    public void Work_posted_during_the_wait_runs_at_once_and_the_wait_still_lasts_to_the_frame()
    {
        var pacer = new FramePacer();
        var dispatcher = new MainThreadDispatcher();
        // A long frame, so a busy machine's late timer still lands inside the wait.
        var frame = TimeSpan.FromMilliseconds(1000);
        pacer.WaitForNextFrame(frame, dispatcher);
        var started = Stopwatch.GetTimestamp();
        var ranAfter = TimeSpan.Zero;
        var loopThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        // A thread of its own, not a pool timer: other test assemblies running beside this one can keep the thread
        // pool busy for longer than the whole wait.
        var poster = new Thread(() =>
        {
            Thread.Sleep(30);
            dispatcher.Post(() =>
            {
                ranAfter = Stopwatch.GetElapsedTime(started);
                ranOn = Environment.CurrentManagedThreadId;
            });
        }) { IsBackground = true };
        poster.Start();

        pacer.WaitForNextFrame(frame, dispatcher);
        var waited = Stopwatch.GetElapsedTime(started);
        poster.Join();

        // The work ran on the loop's thread while the wait went on, and the wait did not end because of it.
        Assert.Equal(loopThread, ranOn);
        Assert.True(ranAfter < waited, $"the work ran {ranAfter.TotalMilliseconds:F0} ms in, the wait ended at {waited.TotalMilliseconds:F0} ms");
        Assert.True(waited >= TimeSpan.FromMilliseconds(500), $"the wait ended after {waited.TotalMilliseconds:F0} ms");
        Assert.Equal(0, dispatcher.PendingCount);
    }

    [Fact]
    public void Work_after_which_a_frame_is_wanted_ends_the_wait_at_once()
    {
        var pacer = new FramePacer();
        var dispatcher = new MainThreadDispatcher();
        var frame = TimeSpan.FromMilliseconds(2000);
        pacer.WaitForNextFrame(frame, dispatcher);
        var ready = false;
        var asked = 0;
        var poster = new Thread(() =>
        {
            Thread.Sleep(30);
            dispatcher.Post(() => { });
            Thread.Sleep(30);
            dispatcher.Post(() => ready = true);
        }) { IsBackground = true };
        poster.Start();
        var started = Stopwatch.GetTimestamp();

        var early = pacer.WaitForNextFrame(frame, dispatcher, () =>
        {
            asked++;
            return ready;
        });
        var waited = Stopwatch.GetElapsedTime(started);
        poster.Join();

        // Asked after each piece of work, not while nothing ran; the wait ended with the work that made it true.
        Assert.True(early);
        Assert.InRange(asked, 1, 2);
        Assert.True(ready);
        Assert.True(waited < frame, $"the wait ended after {waited.TotalMilliseconds:F0} ms");

        // The schedule starts again from the next wait: a whole frame, with no early end while no work runs.
        started = Stopwatch.GetTimestamp();
        Assert.False(pacer.WaitForNextFrame(TimeSpan.FromMilliseconds(50), dispatcher, () => true));
        Assert.True(Stopwatch.GetElapsedTime(started) >= TimeSpan.FromMilliseconds(40));
    }

    [Fact]
    public void Without_a_dispatcher_posted_work_waits_for_the_frame()
    {
        var pacer = new FramePacer();
        var dispatcher = new MainThreadDispatcher();
        var frame = TimeSpan.FromMilliseconds(100);
        pacer.WaitForNextFrame(frame);
        var ran = false;
        dispatcher.Post(() => ran = true);

        pacer.WaitForNextFrame(frame);

        Assert.False(ran);
        Assert.Equal(1, dispatcher.PendingCount);
        Assert.True(dispatcher.WaitForPosted(TimeSpan.Zero));
        dispatcher.RunPending();
        Assert.True(ran);
        Assert.False(dispatcher.WaitForPosted(TimeSpan.FromMilliseconds(10)));
    }
}
