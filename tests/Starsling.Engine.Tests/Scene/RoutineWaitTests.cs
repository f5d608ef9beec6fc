/*
 * Checks timed, nested and suspended coroutine waits directly on a Scene with a ManualClock.
 * Nothing moves unless a test calls RunFrame, so the number of calls until a coroutine sets its
 * captured flag measures the length of the wait. Each frame is 0.02 s long.
 */
using System.Collections;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;

namespace Starsling.Engine.Tests.Scene;

public sealed class RoutineWaitTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// One second is 1 / 0.02 = 50 frames at full speed, and 1 / (0.02 × 0.2) = 250 at scale 0.2.
    /// Real-time waits ignore the scale, so they stay at 50 even when game time is stopped.
    /// </summary>
    public static TheoryData<float, bool, int> Waits => new()
    {
        // time scale, real-time wait, frames of 0.02 s until one second has passed
        { 1f, false, 50 },
        { 0.2f, false, 250 },
        { 0f, false, -1 },
        { 0f, true, 50 },
        { 0.2f, true, 50 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_one_second_wait_counts_game_or_real_time(float scale, bool realTime, int expectedFrames)
    {
        var scene = new Engine.Scene(new ManualClock());
        scene.Time.TimeScale = scale;
        var host = new GameObject("h").AddComponent<Host>();
        var done = false;
        host.StartCoroutine(Wait());

        var frames = 0;
        // The cap ends the row whose wait does not finish; it must stay above 250, the longest
        // wait that does.
        while (!done && frames < 1000)
        {
            scene.RunFrame(0.02f);
            frames++;
        }

        // An unfinished wait is turned into -1, the table's mark for it, so one assertion serves
        // all rows.
        Assert.Equal(expectedFrames, done ? frames : -1);

        IEnumerator Wait()
        {
            yield return realTime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            done = true;
        }
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_parent_goes_on_and_a_handle_can_be_awaited()
    {
        var scene = new Engine.Scene(new ManualClock());
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        var other = host.StartCoroutine(Steps("other", 3));
        host.StartCoroutine(Parent());
        // Ten frames are more than the three-step routines need, so the full log is there to
        // compare.
        for (var i = 0; i < 10; i++)
        {
            scene.RunFrame(0.02f);
        }

        // The first three entries are written by the two StartCoroutine calls, before any frame.
        // After that each frame advances "other" and then "inner", in the order they were started.
        Assert.Equal(new[] { "other0", "p.begin", "inner0", "other1", "inner1", "other2", "inner2", "p.after-inner", "p.after-other" }, log);

        IEnumerator Parent()
        {
            log.Add("p.begin");
            yield return Steps("inner", 3);
            log.Add("p.after-inner");
            // By now "other" has logged its last step, so this also covers waiting on a routine
            // that was started separately and earlier.
            yield return other;
            log.Add("p.after-other");
        }

        IEnumerator Steps(string name, int n)
        {
            for (var i = 0; i < n; i++)
            {
                log.Add(name + i);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_suspended_routine_resumes_with_the_rest_of_its_wait()
    {
        var scene = new Engine.Scene(new ManualClock());
        var popup = new GameObject("popup");
        var host = popup.AddComponent<Host>();
        var done = false;
        host.StartCoroutine(Wait());
        for (var i = 0; i < 25; i++)
        {
            scene.RunFrame(0.02f);
        }

        // Suspends by game object, not by handle, after 25 × 0.02 = 0.5 s of the wait.
        scene.Coroutines.Suspend(popup);
        for (var i = 0; i < 100; i++)
        {
            scene.RunFrame(0.02f);
        }

        // Two seconds have passed while suspended, twice the full wait, so an unpaused routine
        // would have finished.
        Assert.False(done);
        scene.Coroutines.Resume(popup);
        var frames = 0;
        while (!done)
        {
            scene.RunFrame(0.02f);
            frames++;
        }

        // 0.5 s was left at the suspension, and 0.5 / 0.02 = 25: the wait neither restarts nor
        // counts the pause, even though it is a real-time one.
        Assert.Equal(25, frames);

        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(1f);
            done = true;
        }
    }
}
