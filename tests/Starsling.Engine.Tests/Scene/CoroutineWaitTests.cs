/*
 * Checks coroutine waits through the scene harness, which owns the scene and steps it in frames of
 * 0.02 s. The tests start coroutines on an empty Host component and then either count frames with
 * RunUntil or compare a log of steps. Local iterator functions at the end of each test hold the
 * coroutine bodies and report back through captured variables.
 */
using System.Collections;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Testing;

namespace Starsling.Engine.Tests.Scene;

public sealed class CoroutineWaitTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// A frame adds 0.02 s of real time but 0.02 × scale of game time: at scale 0.2 that is 0.004
    /// s, so one second takes 250 frames. At scale 0 game time stands still, and -1 marks a wait
    /// that does not end.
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
        // The limit must lie above the longest row, 250 frames, and it is what makes RunUntil give
        // up with an exception in the row that does not end.
        var harness = new SceneHarness { FrameLimit = 1000 };
        harness.Scene.Time.TimeScale = scale;
        var host = new GameObject("h").AddComponent<Host>();
        var done = false;
        host.StartCoroutine(Wait());

        if (expectedFrames < 0)
        {
            Assert.Throws<SceneHarnessException>(() => harness.RunUntil(() => done, "the wait ends"));
        }
        else
        {
            Assert.Equal(expectedFrames, harness.RunUntil(() => done, "the wait ends"));
        }

        IEnumerator Wait()
        {
            yield return realTime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            done = true;
        }
    }

    [Fact]
    public void Nested_coroutines_run_to_their_end_before_the_parent_goes_on_and_a_handle_can_be_awaited()
    {
        var harness = new SceneHarness();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        // Started first, so "other" comes ahead of the parent's steps in each frame; swapping the
        // two starts would change the expected log.
        var other = host.StartCoroutine(Steps("other", 3));
        host.StartCoroutine(Parent());
        harness.Frames(10);

        Assert.Equal(new[] { "other0", "p.begin", "inner0", "other1", "inner1", "other2", "inner2", "p.after-inner", "p.after-other" }, log);

        IEnumerator Parent()
        {
            log.Add("p.begin");
            // Yielding a bare IEnumerator runs it as a nested coroutine, while yielding the handle
            // below waits for one that is already running on its own.
            yield return Steps("inner", 3);
            log.Add("p.after-inner");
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
    public void A_suspended_coroutine_resumes_with_the_rest_of_its_wait()
    {
        var harness = new SceneHarness();
        var popup = new GameObject("popup");
        var host = popup.AddComponent<Host>();
        var done = false;
        host.StartCoroutine(Wait());
        // 25 frames use up 0.5 s of the wait. The 100 suspended frames last 2 s, longer than the
        // whole wait, yet must not count, which leaves 0.5 s or 25 frames after Resume.
        harness
            .AddFrames(25)
            .AddStep("suspend the popup", () => harness.Scene.Coroutines.Suspend(popup))
            .AddFrames(100)
            .AddAssert("the suspended wait has not ended", () => !done)
            .AddStep("resume the popup", () => harness.Scene.Coroutines.Resume(popup))
            .RunSteps();

        Assert.Equal(25, harness.RunUntil(() => done, "the rest of the wait ends"));

        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(1f);
            done = true;
        }
    }
}
