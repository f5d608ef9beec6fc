/*
 * Checks what a coroutine does with the object it yields: an unknown value ends it with an error,
 * a running tween holds it, and a finished tween lets it go straight on. Each test drives a scene
 * by hand with RunFrame, and the coroutine bodies are local iterators that record their progress
 * in captured variables.
 */
using System.Collections;
using System.Numerics;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;

namespace Starsling.Engine.Tests.Scene;

public sealed class CoroutineYieldTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// A string, a number and a plain struct, none of which describes a wait.
    /// </summary>
    public static TheoryData<object> UnknownValues => new()
    {
        "wait",
        1.5f,
        new Vector2(1f, 2f),
    };

    [Theory]
    [MemberData(nameof(UnknownValues))]
    public void A_coroutine_yielding_an_unknown_value_ends_with_an_error_naming_it_and_the_value(object value)
    {
        var scene = new Engine.Scene(new ManualClock());
        var host = new GameObject("Ship").AddComponent<Host>();
        var resumed = false;
        Coroutine? handle = null;

        // Starting the coroutine is part of the recorded action because its first step, and so the
        // bad yield, already runs inside StartCoroutine.
        var error = Record.Exception(() =>
        {
            handle = host.StartCoroutine(Launch());
            scene.RunFrame(0.02f);
            scene.RunFrame(0.02f);
        });

        Assert.False(resumed);
        var message = error?.InnerException?.Message ?? error?.Message ?? string.Empty;
        Assert.Contains("'Launch'", message, StringComparison.Ordinal);
        Assert.Contains("'Ship'", message, StringComparison.Ordinal);
        Assert.Contains(value.GetType().FullName!, message, StringComparison.Ordinal);
        // If StartCoroutine itself throws, the handle is not assigned; otherwise it must be
        // finished.
        Assert.True(handle is null || handle.IsDone);

        IEnumerator Launch()
        {
            yield return value;
            resumed = true;
        }
    }

    [Theory]
    [InlineData(false, 13)] // a 0.25 s tween: its completion is seen in the frame that reaches 0.26 s
    [InlineData(true, 3)]   // killed after two frames: the coroutine goes on in the frame after
    public void A_coroutine_waits_for_a_tween_to_complete_or_be_killed(bool kill, int expectedFrames)
    {
        var scene = new Engine.Scene(new ManualClock());
        var ship = new GameObject("Ship");
        var host = ship.AddComponent<Host>();
        var tween = ship.Transform.TweenScale(2f, 0.25f);
        var frames = 0;
        var done = false;
        host.StartCoroutine(Chain());

        // The cap of 100 turns a wait that does not end into a failed count instead of an endless
        // loop.
        while (!done && frames < 100)
        {
            if (kill && frames == 2)
            {
                tween.Kill();
            }

            scene.RunFrame(0.02f);
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
        // The completed tween must land on 2. The killed one stops near its start, so anything
        // from 0.5 to 1.5 passes, which still rules out a jump to the end value.
        Assert.Equal(kill ? 1f : 2f, ship.Transform.LocalScale.X, kill ? 0.5f : 1e-4f);

        IEnumerator Chain()
        {
            yield return tween;
            done = true;
        }
    }

    [Fact]
    public void A_coroutine_yielding_a_finished_tween_goes_straight_on()
    {
        var scene = new Engine.Scene(new ManualClock());
        var ship = new GameObject("Ship");
        var tween = ship.Transform.TweenScale(2f, 0f);
        scene.RunFrame(0.02f);
        Assert.True(tween.IsComplete);
        var steps = new List<int>();

        ship.AddComponent<Host>().StartCoroutine(Chain());

        // No frame runs between the start and this check, so both steps must have happened inside
        // StartCoroutine.
        Assert.Equal(new[] { 1, 2 }, steps);

        IEnumerator Chain()
        {
            steps.Add(1);
            yield return tween;
            steps.Add(2);
        }
    }
}
