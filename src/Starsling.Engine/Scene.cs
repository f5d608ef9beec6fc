using Starsling.Engine.Coroutines;
using Starsling.Engine.Physics;
using Starsling.Engine.Threading;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;

namespace Starsling.Engine;

/// <summary>
/// One scene: its root objects and the systems it owns and runs, each created with the scene: its clock and time,
/// its input, its view and cameras, its pointer router, its tweener, its physics world (made on first use) and its
/// coroutine scheduler. One frame (<see cref="RunFrame()"/>; a host splits it around drawing into
/// <see cref="Update"/> and <see cref="EndFrame"/>) runs them in this order:
/// <list type="number">
/// <item>the frame's real length is read from <see cref="Clock"/> and game time advances by it × the time scale;</item>
/// <item>work posted to the main loop from other threads runs (<see cref="Dispatcher"/>);</item>
/// <item>pending <c>Start</c> calls;</item>
/// <item>fixed steps of 0.02 game seconds, as many as game time allows (capped): fixed-step callbacks, the physics
/// step and its contact notifications, then coroutines waiting for the physics step;</item>
/// <item>pending <c>Start</c> calls of components enabled during the fixed steps;</item>
/// <item>the pointer router routes this frame's input to the widgets laid out last frame;</item>
/// <item>the tweener advances every tween (their on-complete callbacks run here);</item>
/// <item><see cref="BeforeUpdate"/> listeners, then per-frame callbacks in update order;</item>
/// <item>coroutines resumed (next frame, game seconds, real seconds, predicates, tweens, other coroutines);</item>
/// <item>after-frame callbacks in update order;</item>
/// <item>layout: every UI root applies anchors and fills its draw list; then <see cref="AfterLateUpdate"/> listeners;</item>
/// <item>— the host draws here —</item>
/// <item>end-of-frame coroutines, then objects destroyed during the frame are removed.</item>
/// </list>
/// An exception thrown by a callback the frame runs (component callbacks, coroutine steps, tween callbacks, pointer
/// and contact handlers) is caught where it happens, so the rest of the frame runs, and reported
/// (<see cref="ReportException"/>): to the application's log hook and to <see cref="ExceptionReported"/>; with
/// <see cref="RethrowExceptions"/> (the default; hosts clear it) the frame's exceptions are thrown again from
/// <see cref="EndFrame"/>, so a test cannot miss them.
/// </summary>
public sealed class Scene
{
    // The scene whose frame runs on this thread (the fast path of every look-up during a frame), else the scene of
    // this flow of work (it follows awaits and the tasks started from it). Work that never chose a scene has none:
    // falling back on another thread's choice would let two scenes of one process see each other's state.
    [ThreadStatic] private static Scene? threadActive;
    private static readonly AsyncLocal<Scene?> FlowActive = new();

    private readonly List<GameObject> roots = new();
    private readonly CallbackList<IUpdatable> updates = new();
    private readonly CallbackList<ILateUpdatable> lateUpdates = new();
    private readonly CallbackList<IFixedUpdatable> fixedUpdates = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<EngineObject> pendingDestroys = new();
    private readonly List<EngineObject> destroyBatch = new();
    private readonly List<Exception> frameExceptions = new();
    private PhysicsWorld? physics;
    private double lastClockSeconds;

    /// <summary>
    /// Makes a scene and makes it the active one. Its time comes from <paramref name="clock"/>; without one the
    /// scene gets a <see cref="ManualClock"/> that <see cref="RunFrame(float)"/> (or the host) moves on.
    /// </summary>
    public Scene(TimeProvider? clock = null)
    {
        Clock = clock ?? new ManualClock();
        lastClockSeconds = ClockSeconds();
        Input = new SceneInput(this);
        View = new SceneView();
        Pointer = new PointerRouter(this);
        Tweener = new Tweener(this);
        Coroutines = new CoroutineScheduler(this);
        Dispatcher = new MainThreadDispatcher(e => ReportException(e, null));
        SetActive(this);
    }

    /// <summary>
    /// The scene that new objects and the ambient accessors (<c>Time</c>, <c>Input</c>, ...) use: during a frame the
    /// scene running it on this thread; else the one this flow of work chose (it follows awaits and the tasks started
    /// from it, so two scenes driven on two threads never see each other); null for work that chose none.
    /// </summary>
    public static Scene? Active => threadActive ?? FlowActive.Value;

    /// <summary>
    /// Makes <paramref name="scene"/> the active scene: of this flow of work and the tasks it starts from now on
    /// (and of the frame running on this thread, if any).
    /// </summary>
    public static void SetActive(Scene? scene)
    {
        if (threadActive is not null)
        {
            threadActive = scene;
        }

        if (FlowActive.Value != scene)
        {
            FlowActive.Value = scene;
        }
    }

    /// <summary>Where the scene's real time comes from; each frame lasts as long as the clock moved since the last.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The scene's time.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The scene's pointer and back key, fed by the host before each frame.</summary>
    public SceneInput Input { get; }

    /// <summary>The window, the game view inside it and the scene's cameras.</summary>
    public SceneView View { get; }

    /// <summary>Routes the pointer to the widgets once a frame.</summary>
    public PointerRouter Pointer { get; }

    /// <summary>The scene's tweens.</summary>
    public Tweener Tweener { get; }

    /// <summary>The scene's 2D physics, made on first use.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    /// <summary>The scene's coroutines.</summary>
    public CoroutineScheduler Coroutines { get; }

    /// <summary>Work handed to the main loop from other threads.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>The game's services of this scene, one of each type (see <see cref="SceneServices"/>).</summary>
    public SceneServices Services { get; } = new();

    /// <summary>
    /// The folder of this scene's player files, when the scene has one of its own (a headless game beside others in
    /// one process); null to use the application's (<see cref="Application.DataPath"/>). Set before the game boots.
    /// </summary>
    public string? DataPath { get; set; }

    /// <summary>The phase of the frame being run.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>The root objects in sibling order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// True (the default) to throw the exceptions caught in the frame's callbacks again from <see cref="EndFrame"/>
    /// (tests and tools); a host clears it and lets the log hook take them.
    /// </summary>
    public bool RethrowExceptions { get; set; } = true;

    /// <summary>Raised for every exception caught in a callback, with the component it came from (or null).</summary>
    public event Action<Exception, Component?>? ExceptionReported;

    /// <summary>Raised as each phase of the frame begins (profilers and tools).</summary>
    public event Action<FramePhase>? PhaseStarted;

    /// <summary>Raised after layout, once per frame, before drawing (tools that paint over the frame).</summary>
    public event Action? AfterLateUpdate;

    /// <summary>Raised after the pointer routing and the tweens, just before the per-frame callbacks.</summary>
    public event Action? BeforeUpdate;

    /// <summary>Runs a whole frame without drawing (headless hosts and tests); its length is read from <see cref="Clock"/>.</summary>
    public void RunFrame()
    {
        Update();
        EndFrame();
    }

    /// <summary>Moves the scene's <see cref="ManualClock"/> on by <paramref name="seconds"/> and runs a whole frame.</summary>
    public void RunFrame(float seconds)
    {
        AdvanceClock(seconds);
        RunFrame();
    }

    /// <summary>Moves the scene's <see cref="ManualClock"/> on; fails for any other clock, which moves by itself.</summary>
    public void AdvanceClock(double seconds)
    {
        if (Clock is not ManualClock manual)
        {
            throw new InvalidOperationException($"The scene's clock ({Clock.GetType().Name}) moves by itself; run frames with RunFrame().");
        }

        manual.Advance(seconds);
    }

    /// <summary>
    /// The clock's monotonic time in seconds. A manual clock gives its seconds as they were added, so a frame lasts
    /// exactly what it was advanced by.
    /// </summary>
    private double ClockSeconds() =>
        Clock is ManualClock manual ? manual.Seconds : Clock.GetTimestamp() / (double)Clock.TimestampFrequency;

    /// <summary>Everything of a frame up to drawing, for the real time the clock moved since the last frame. Call <see cref="EndFrame"/> after drawing.</summary>
    public void Update()
    {
        SetActive(this);
        threadActive = this;
        var now = ClockSeconds();
        var elapsed = Math.Max(0.0, now - lastClockSeconds);
        lastClockSeconds = now;

        var t = Time;
        var real = double.IsFinite(elapsed) ? (float)Math.Min(elapsed, t.MaximumDeltaTime) : 0f;
        t.FrameCount++;
        t.RealtimeDeltaTime = real;
        t.Realtime += real;
        var scaled = real * t.TimeScale;

        EnterPhase(FramePhase.Dispatch);
        Dispatcher.RunPending();

        EnterPhase(FramePhase.Start);
        RunPendingStarts();

        EnterPhase(FramePhase.FixedStep);
        t.PendingFixed += scaled;
        var steps = 0;
        var step = t.FixedDeltaTime;
        while (t.PendingFixed >= step - 1e-6f && steps < t.MaximumFixedStepsPerFrame)
        {
            t.PendingFixed -= step;
            steps++;
            RunFixedStep(step);
        }

        if (steps == t.MaximumFixedStepsPerFrame && t.PendingFixed > step)
        {
            t.PendingFixed = 0f;
        }

        t.InFixedStep = false;
        t.DeltaTime = scaled;
        t.Time += scaled;

        EnterPhase(FramePhase.Start);
        RunPendingStarts();

        EnterPhase(FramePhase.Pointer);
        Pointer.Route();

        EnterPhase(FramePhase.Tweens);
        Tweener.Advance(t.DeltaTime, t.RealtimeDeltaTime);

        EnterPhase(FramePhase.Update);
        Raise(BeforeUpdate);
        updates.Walk(this, static u => u.Update());

        EnterPhase(FramePhase.Coroutines);
        Coroutines.ResumeFrame();

        EnterPhase(FramePhase.LateUpdate);
        lateUpdates.Walk(this, static u => u.LateUpdate());

        EnterPhase(FramePhase.Layout);
        var uiRoots = Pointer.Roots;
        for (var i = 0; i < uiRoots.Count; i++)
        {
            try
            {
                uiRoots[i].Build();
            }
            catch (Exception e)
            {
                ReportException(e, uiRoots[i]);
            }
        }

        Raise(AfterLateUpdate);

        EnterPhase(FramePhase.Draw);
    }

    /// <summary>The end of the frame: end-of-frame coroutines, then deferred destruction; then the frame's exceptions, if they are rethrown.</summary>
    public void EndFrame()
    {
        try
        {
            EnterPhase(FramePhase.EndOfFrame);
            Coroutines.ResumeEndOfFrame();
            FlushDestroys();
            EnterPhase(FramePhase.Idle);
            ThrowFrameExceptions();
        }
        finally
        {
            // The frame is over: this thread may drive another scene next (a pool thread, another test).
            threadActive = null;
        }
    }

    /// <summary>
    /// Reports an exception caught in a callback: to the application's log hook (as <see cref="LogType.Exception"/>,
    /// where the game's crash report takes it) and to <see cref="ExceptionReported"/>. With
    /// <see cref="RethrowExceptions"/> it is thrown again at the end of the frame, or at once between frames.
    /// </summary>
    public void ReportException(Exception exception, Component? source)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var where = source is null ? string.Empty : $" (in {source.GetType().Name} of '{source.Name}')";
        Application.Log(LogType.Exception, exception.Message + where, exception.ToString());
        try
        {
            ExceptionReported?.Invoke(exception, source);
        }
        catch (Exception listenerError)
        {
            Application.Log(LogType.Exception, listenerError.Message, listenerError.ToString());
        }

        if (!RethrowExceptions)
        {
            return;
        }

        frameExceptions.Add(exception);
        if (Phase == FramePhase.Idle)
        {
            ThrowFrameExceptions();
        }
    }

    /// <summary>Finds the first live component of type <typeparamref name="T"/> in the scene, depth first over the roots.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go.IsDestroyed)
            {
                continue;
            }

            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a root or descendant object by name, depth first; null when none.</summary>
    public GameObject? Find(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i].Transform, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Calls <see cref="Component.OnApplicationQuit"/> on every component of the scene.</summary>
    public void BroadcastQuit() => Broadcast(static c => c.OnApplicationQuit());

    /// <summary>Calls <see cref="Component.OnApplicationPause"/> on every live component of the scene.</summary>
    public void BroadcastPause(bool paused)
    {
        var list = new List<Component>();
        CollectLive(list);
        foreach (var c in list)
        {
            if (!c.IsDestroyed)
            {
                try
                {
                    c.OnApplicationPause(paused);
                }
                catch (Exception e)
                {
                    ReportException(e, c);
                }
            }
        }
    }

    /// <summary>Destroys every object of the scene at once.</summary>
    public void Clear()
    {
        while (roots.Count > 0)
        {
            roots[^1].DestroyNow();
        }

        pendingDestroys.Clear();
        pendingStarts.Clear();
    }

    internal static Scene Require(EngineObject target) =>
        target.OwnerScene ?? throw new InvalidOperationException($"'{target.Name}' belongs to no scene.");

    internal void AddRoot(GameObject go) => roots.Add(go);

    // Objects leave the roots mostly soon after they were made (new objects start at the root), so the search runs from the end.
    internal void RemoveRoot(GameObject go)
    {
        var index = roots.LastIndexOf(go);
        if (index >= 0)
        {
            roots.RemoveAt(index);
        }
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        RemoveRoot(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (!target.DestroyQueued)
        {
            target.DestroyQueued = true;
            pendingDestroys.Add(target);
        }
    }

    internal void Register(Component c)
    {
        if (c is IUpdatable u)
        {
            updates.Add(u, c.UpdateOrder, c.Sequence);
        }

        if (c is ILateUpdatable l)
        {
            lateUpdates.Add(l, c.UpdateOrder, c.Sequence);
        }

        if (c is IFixedUpdatable f)
        {
            fixedUpdates.Add(f, c.UpdateOrder, c.Sequence);
        }

        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStarts.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c is IUpdatable u)
        {
            updates.Remove(u);
        }

        if (c is ILateUpdatable l)
        {
            lateUpdates.Remove(l);
        }

        if (c is IFixedUpdatable f)
        {
            fixedUpdates.Remove(f);
        }
    }

    /// <summary>Moves a live component to its new place in the callback lists after its update order changed.</summary>
    internal void Reorder(Component c)
    {
        Unregister(c);
        if (c is IUpdatable u)
        {
            updates.Add(u, c.UpdateOrder, c.Sequence);
        }

        if (c is ILateUpdatable l)
        {
            lateUpdates.Add(l, c.UpdateOrder, c.Sequence);
        }

        if (c is IFixedUpdatable f)
        {
            fixedUpdates.Add(f, c.UpdateOrder, c.Sequence);
        }
    }

    /// <summary>Runs a lifecycle callback of <paramref name="c"/>; an exception is reported and the caller goes on.</summary>
    internal void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    private void RunFixedStep(float step)
    {
        var t = Time;
        t.InFixedStep = true;
        t.DeltaTime = step;
        t.FixedTime += step;
        fixedUpdates.Walk(this, static f => f.FixedUpdate());
        physics?.Step(step);
        Coroutines.ResumeFixedStep();
    }

    private void EnterPhase(FramePhase phase)
    {
        Phase = phase;
        if (PhaseStarted is { } listeners)
        {
            try
            {
                listeners(phase);
            }
            catch (Exception e)
            {
                ReportException(e, null);
            }
        }
    }

    private void Raise(Action? handlers)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            ReportException(e, null);
        }
    }

    private void ThrowFrameExceptions()
    {
        if (frameExceptions.Count == 0)
        {
            return;
        }

        var list = frameExceptions.ToArray();
        frameExceptions.Clear();
        throw list.Length == 1
            ? new SceneCallbackException(list[0])
            : new AggregateException($"{list.Length} exceptions were thrown by the scene's callbacks.", list);
    }

    private void RunPendingStarts()
    {
        // Starts can enable further components; loop until none is pending.
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            for (var i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed)
                {
                    continue;
                }

                if (!c.Live)
                {
                    // Disabled before its first frame: Start waits until it is enabled again.
                    continue;
                }

                c.Started = true;
                Invoke(c, static x => x.Start());
            }
        }

        startBatch.Clear();
    }

    private void FlushDestroys()
    {
        while (pendingDestroys.Count > 0)
        {
            destroyBatch.Clear();
            destroyBatch.AddRange(pendingDestroys);
            pendingDestroys.Clear();
            for (var i = 0; i < destroyBatch.Count; i++)
            {
                destroyBatch[i].DestroyQueued = false;
                if (!destroyBatch[i].IsDestroyed)
                {
                    destroyBatch[i].DestroyNow();
                }
            }
        }

        destroyBatch.Clear();
    }

    private void Broadcast(Action<Component> call)
    {
        var list = new List<Component>();
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(list, includeInactive: true);
        }

        foreach (var c in list)
        {
            if (!c.IsDestroyed && c.Awoken)
            {
                Invoke(c, call);
            }
        }
    }

    private void CollectLive(List<Component> list)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(list);
        }

        list.RemoveAll(static c => !c.Live);
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name)
        {
            return t.GameObject;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
