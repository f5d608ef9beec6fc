/*
 * Runs coroutine helpers against a scene on a manual clock and checks what they leave behind. The
 * small iterators append a label to the shared steps list around their yields, so the list shows
 * how far a runner got and in which order. xUnit builds a new instance of the class for each test,
 * so the scene and the list start fresh every time.
 */
using System.Collections;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;
using Starsling.Core.Coroutines;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Core;

public sealed class RoutineUtilityTests
{
    private readonly Scene scene = new(new ManualClock());
    private readonly List<string> steps = new();

    private sealed class Starter : Component
    {
    }

    /// <summary>
    /// Records one label on each side of its yield, so a runner that starts a nested routine but
    /// fails to resume it leaves out the ".2" entry.
    /// </summary>
    private IEnumerator Inner(string name)
    {
        steps.Add(name + ".1");
        yield return null;
        steps.Add(name + ".2");
    }

    private IEnumerator Outer()
    {
        steps.Add("a");
        yield return null;
        yield return Inner("inner");
        yield return null;
        yield return Inner("second");
        steps.Add("b");
    }

    /// <summary>
    /// The empty yield comes first to show that the runner moves past it and gives up only at the
    /// wait, so "after" must stay out of the list.
    /// </summary>
    private IEnumerator StopsAt(object wait)
    {
        steps.Add("before");
        yield return null;
        yield return wait;
        steps.Add("after");
    }

    [Fact]
    public void WaitCoroutine_runs_empty_yields_and_nested_routines_to_the_end()
    {
        var lines = new List<(LogLevel, string)>();
        using (Log.CaptureOnThisThread(lines))
        {
            CoroutineManager.WaitCoroutine(Outer());
        }

        Assert.Equal(new[] { "a", "inner.1", "inner.2", "second.1", "second.2", "b" }, steps);
        Assert.Empty(lines);
    }

    [Fact]
    public void WaitCoroutine_stops_at_a_wait_and_warns_for_a_timed_one()
    {
        var lines = new List<(LogLevel, string)>();
        using (Log.CaptureOnThisThread(lines))
        {
            CoroutineManager.WaitCoroutine(StopsAt(new WaitForSeconds(1f)));
            // This wait must stop the routine without a log line: Assert.Single below allows one
            // line for both calls, and its text names WaitForSeconds.
            CoroutineManager.WaitCoroutine(StopsAt(WaitForEndOfFrame.Instance));
        }

        Assert.Equal(new[] { "before", "before" }, steps);
        Assert.Equal((LogLevel.Warning, "Skipped call to WaitForSeconds. Use WaitForSeconds instead."), Assert.Single(lines));
    }

    [Fact]
    public void StaticCoroutine_outlives_the_object_that_started_it()
    {
        var starter = new GameObject("screen").AddComponent<Starter>();
        var ticks = 0;
        var handle = StaticCoroutine.StartCoroutine(Count());
        // No frame has run yet, so StartCoroutine itself must run the routine up to its first
        // yield.
        Assert.Equal(1, ticks);

        var runner = scene.Find(StaticCoroutine.RunnerName);
        Assert.NotNull(runner!.GetComponent<StaticCoroutine.CoroutineHolder>());

        starter.GameObject.SetActive(false);
        starter.GameObject.Destroy();
        // 50 frames of 0.02 s make 1 s, which covers the 0.5 s wait and leaves frames over for the
        // end-of-frame wait.
        for (var i = 0; i < 50; i++)
        {
            scene.RunFrame(0.02f);
        }

        Assert.True(handle.IsDone);
        Assert.Equal(3, ticks);

        var endless = StaticCoroutine.StartCoroutine(Forever());
        StaticCoroutine.StopCoroutine(endless);
        // Stopping a handle that is already stopped, or null, must pass without an exception.
        StaticCoroutine.StopCoroutine(endless);
        StaticCoroutine.StopCoroutine(null);
        Assert.True(endless.IsDone);
        Assert.Same(runner, scene.Find(StaticCoroutine.RunnerName));

        IEnumerator Count()
        {
            ticks++;
            yield return new WaitForSeconds(0.5f);
            ticks++;
            yield return WaitForEndOfFrame.Instance;
            ticks++;
        }

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void Reserve_appends_empty_entries_to_write_by_index()
    {
        var list = new List<string?> { "x" };
        // The argument is the number of entries to add, not the final size: 1 + 3 gives 4, so
        // index 3 is the last valid one.
        list.Reserve(3);
        list[3] = "y";
        Assert.Equal(new[] { "x", null, null, "y" }, list);
        list.Reserve(0);
        Assert.Equal(4, list.Count);
    }
}
