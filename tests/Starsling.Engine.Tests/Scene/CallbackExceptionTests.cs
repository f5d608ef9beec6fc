/*
 * Makes callbacks throw at chosen points of a frame and checks where the exception ends up. The
 * theory sets up one failing place per row, runs a single frame under Record.Exception, and then
 * looks at the log hook, at a Counter on another object and at a second, clean frame. The other
 * two tests cover a scene that reports exceptions instead of rethrowing them, and a click made
 * through the scene harness. The log hook is a static event shared by the process, so messages are
 * matched by a unique text and the hook is removed at the end.
 */
using System.Collections;
using Starsling.Engine.Physics;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.Scene;

/// <summary>
/// An exception thrown in anything a frame calls reaches the log hook, lets the rest of the frame run, and fails the
/// frame that caused it (so the test that caused it fails).
/// </summary>
public sealed class CallbackExceptionTests
{
    /// <summary>
    /// Throws from the one callback whose name equals Where and stays quiet in the others, so a
    /// single component serves several rows. For places it does not know, such as "coroutine", it
    /// does nothing and the switch in the test supplies the failure.
    /// </summary>
    private sealed class Thrower : Component, IUpdatable, ITriggerEnter2D, IClickHandler
    {
        public string Where { get; set; } = string.Empty;

        public string Text { get; set; } = string.Empty;

        public void Update() => Throw("update");

        public void OnTriggerEnter2D(Collider2D other) => Throw("trigger");

        public void OnClick() => Throw("click");

        protected internal override void Start() => Throw("start");

        private void Throw(string where)
        {
            if (Where == where)
            {
                throw new InvalidOperationException(Text);
            }
        }
    }

    /// <summary>
    /// Sits on a different object from the thrower, so its counts show that the rest of the frame
    /// still ran.
    /// </summary>
    private sealed class Counter : Component, IUpdatable, ILateUpdatable
    {
        public int Updates { get; private set; }

        public int LateUpdates { get; private set; }

        public void Update() => Updates++;

        public void LateUpdate() => LateUpdates++;
    }

    public static TheoryData<string> Places => new() { "start", "update", "coroutine", "tween callback", "trigger", "posted work", "wait predicate", "tween setter" };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_exception_reaches_the_log_hook_the_frame_goes_on_and_the_frame_fails(string where)
    {
        // The Guid keeps messages logged by tests running in parallel from being counted as this
        // test's own.
        var text = $"boom in {where} {Guid.NewGuid():N}";
        var logged = new List<(string Message, LogType Type)>();
        LogCallback hook = (message, _, type) =>
        {
            if (message.Contains(text, StringComparison.Ordinal))
            {
                // The hook can be called from another thread, and List is not made for concurrent
                // writes.
                lock (logged)
                {
                    logged.Add((message, type));
                }
            }
        };
        // The scene comes before the objects because new GameObject joins the active scene of the
        // thread.
        var scene = new Engine.Scene(new ManualClock());
        var ship = new GameObject("Ship");
        var thrower = ship.AddComponent<Thrower>();
        thrower.Where = where;
        thrower.Text = text;
        var counter = new GameObject("Other").AddComponent<Counter>();
        Application.LogMessageReceived += hook;
        try
        {
            // "start" and "update" have no case here: setting Where on the thrower is all they
            // need.
            switch (where)
            {
                case "coroutine":
                    thrower.StartCoroutine(Fails());
                    break;
                case "wait predicate":
                    thrower.StartCoroutine(WaitsOnFailingPredicate());
                    break;
                case "tween setter":
                    Tweener.To(() => 0f, _ => throw new InvalidOperationException(text), 1f, 1f, owner: ship);
                    break;
                case "posted work":
                    scene.Dispatcher.Post(() => throw new InvalidOperationException(text));
                    break;
                case "tween callback":
                    // A tween of zero length completes in the first frame, so its callback throws
                    // inside the recorded RunFrame.
                    ship.Transform.TweenScale(2f, 0f).OnComplete(() => throw new InvalidOperationException(text));
                    break;
                case "trigger":
                    var area = new GameObject("Area").AddComponent<BoxCollider2D>();
                    area.IsTrigger = true;
                    // Ship and area both stay at their default position, so they overlap at once;
                    // zero gravity keeps the body there.
                    ship.AddComponent<CircleCollider2D>().Radius = 10f;
                    ship.AddComponent<Rigidbody2D>().GravityScale = 0f;
                    break;
            }

            var error = Record.Exception(() => scene.RunFrame(0.02f));

            Assert.NotNull(error);
            // Accepts the exception either bare or wrapped in another one.
            Assert.Contains(text, error.InnerException?.Message ?? error.Message, StringComparison.Ordinal);
            // Single also rules out the same exception being logged twice on its way out of the
            // frame.
            Assert.Equal(LogType.Exception, Assert.Single(logged).Type);
            Assert.Equal(1, counter.Updates);
            Assert.Equal(1, counter.LateUpdates);

            // The frame is over: the next one runs clean.
            thrower.Where = string.Empty;
            // Not wrapped in Record.Exception, so a callback that threw again would fail the test;
            // the failing tween setter, for one, must not be called a second time.
            scene.RunFrame(0.02f);
            Assert.Equal(2, counter.LateUpdates);
        }
        finally
        {
            // The static event would otherwise keep the hook, and the list it captures, alive
            // after the test.
            Application.LogMessageReceived -= hook;
        }

        IEnumerator WaitsOnFailingPredicate()
        {
            var frames = 0;
            // The first evaluation counts 1 and gives false, the second counts 2 and throws; that
            // second one has to fall in the recorded frame.
            yield return new Coroutines.WaitUntil(() => ++frames > 1 ? throw new InvalidOperationException(text) : false);
        }

        IEnumerator Fails()
        {
            // A coroutine runs up to its first yield inside StartCoroutine, which is outside the
            // recorded call. Yielding once moves the throw into RunFrame.
            yield return null;
            throw new InvalidOperationException(text);
        }
    }

    [Fact]
    public void A_host_scene_logs_the_exception_and_keeps_running()
    {
        // With RethrowExceptions off, RunFrame returns normally and ExceptionReported is where the
        // failure shows.
        var scene = new Engine.Scene(new ManualClock()) { RethrowExceptions = false };
        var seen = new List<Exception>();
        scene.ExceptionReported += (e, _) => seen.Add(e);
        var thrower = new GameObject("Ship").AddComponent<Thrower>();
        thrower.Where = "update";
        thrower.Text = "every frame";

        scene.RunFrame(0.02f);
        scene.RunFrame(0.02f);

        // Two reports for two frames: a component that threw stays in the update list and is
        // called again.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_click_handler_that_throws_fails_the_harness_step_that_clicked()
    {
        var harness = new Testing.SceneHarness();
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>();
        new GameObject("Camera").Transform.SetParent(root.Transform, false);
        root.Transform.Find("Camera")!.GameObject.AddComponent<UICamera>();
        var button = new GameObject("Button");
        button.Transform.SetParent(root.Transform, false);
        button.AddComponent<UITouchArea>().Size = new System.Numerics.Vector2(200f, 100f);
        var thrower = button.AddComponent<Thrower>();
        thrower.Where = "click";
        thrower.Text = "clicked";
        harness.Frames(2);

        // AddStep just queues the tap. It runs inside RunSteps, which is why the assertion wraps
        // that call, and the error must carry both the step's name and the handler's own text.
        harness.AddStep("tap the button", () => harness.Tap(button.Transform));
        var error = Assert.Throws<Testing.SceneHarnessException>(harness.RunSteps);

        Assert.Contains("tap the button", error.Message, StringComparison.Ordinal);
        Assert.Contains("clicked", error.Message, StringComparison.Ordinal);
    }
}
