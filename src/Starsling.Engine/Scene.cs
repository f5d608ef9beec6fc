using Starsling.Engine.Coroutines;
using Starsling.Engine.Threading;
using Starsling.Engine.Timing;

namespace Starsling.Engine;

/// <summary>
/// One scene: its root objects, the lists of components that take frame callbacks, its time, its routines and
/// its fixed-step systems. One frame, in this order (<see cref="RunFrame"/>; a host splits it around drawing):
/// <list type="number">
/// <item>work posted to the main loop from other threads runs (<see cref="Dispatcher"/>);</item>
/// <item>pending <c>Start</c> calls;</item>
/// <item>fixed steps of 0.02 game seconds, as many as game time allows (capped): fixed-step callbacks, then the
/// fixed-step systems (physics and its contact notifications), then routines waiting for the physics step;</item>
/// <item>pending <c>Start</c> calls of components enabled during the fixed steps; per-frame callbacks;</item>
/// <item>routines resumed (next frame, game seconds, real seconds, predicates, other routines);</item>
/// <item>after-frame callbacks, then <see cref="AfterLateUpdate"/> listeners (layout);</item>
/// <item>— the host draws here —</item>
/// <item>end-of-frame routines, then objects destroyed during the frame are removed.</item>
/// </list>
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? threadActive;
    private static Scene? active;

    private readonly List<GameObject> roots = new();
    private readonly CallbackList<IUpdatable> updates = new();
    private readonly CallbackList<ILateUpdatable> lateUpdates = new();
    private readonly CallbackList<IFixedUpdatable> fixedUpdates = new();
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<EngineObject> pendingDestroys = new();
    private readonly List<EngineObject> destroyBatch = new();
    private readonly IClock clock;
    private double lastClockSeconds = double.NaN;

    /// <summary>Makes a scene and makes it the active one.</summary>
    public Scene(IClock? clock = null)
    {
        this.clock = clock ?? new RealClock();
        Coroutines = new CoroutineScheduler(this);
        Dispatcher = new MainThreadDispatcher();
        SetActive(this);
    }

    /// <summary>The scene that new objects and the static facades use.</summary>
    public static Scene? Active => threadActive ?? active;

    /// <summary>Makes <paramref name="scene"/> the active scene.</summary>
    public static void SetActive(Scene? scene)
    {
        active = scene;
        threadActive = scene;
    }

    /// <summary>The scene's time.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The scene's routines.</summary>
    public CoroutineScheduler Coroutines { get; }

    /// <summary>Work handed to the main loop from other threads.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>The phase of the frame being run.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>The root objects in sibling order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Raised after the after-frame callbacks, once per frame (widget layout and the like).</summary>
    public event Action? AfterLateUpdate;

    /// <summary>Raised before the per-frame callbacks, once per frame (input sampling by the host).</summary>
    public event Action? BeforeUpdate;

    /// <summary>Adds a system advanced at every fixed step after the fixed-step callbacks.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system)
    {
        if (!fixedSystems.Contains(system))
        {
            fixedSystems.Add(system);
        }
    }

    /// <summary>Finds the fixed-step system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetFixedStepSystem<T>() where T : class, IFixedStepSystem
    {
        for (var i = 0; i < fixedSystems.Count; i++)
        {
            if (fixedSystems[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Runs a whole frame of <paramref name="realDeltaSeconds"/> without drawing (headless hosts and tests).</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        Update(realDeltaSeconds);
        EndFrame();
    }

    /// <summary>Runs a frame whose real length is read from the scene's clock.</summary>
    public void RunFrame() => RunFrame(TakeClockDelta());

    /// <summary>Real seconds since the previous call, read from the scene's clock (0 the first time).</summary>
    public float TakeClockDelta()
    {
        var now = clock.Seconds;
        var dt = double.IsNaN(lastClockSeconds) ? 0.0 : now - lastClockSeconds;
        lastClockSeconds = now;
        return (float)Math.Max(0.0, dt);
    }

    /// <summary>Everything of a frame up to drawing. Call <see cref="EndFrame"/> after drawing.</summary>
    public void Update(float realDeltaSeconds)
    {
        SetActive(this);
        var t = Time;
        var real = float.IsFinite(realDeltaSeconds) ? Math.Clamp(realDeltaSeconds, 0f, t.MaximumDeltaTime) : 0f;
        t.FrameCount++;
        t.RealtimeDeltaTime = real;
        t.Realtime += real;
        var scaled = real * t.TimeScale;

        Phase = FramePhase.Dispatch;
        Dispatcher.RunPending();

        Phase = FramePhase.Start;
        RunPendingStarts();

        Phase = FramePhase.FixedStep;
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

        Phase = FramePhase.Start;
        RunPendingStarts();

        Phase = FramePhase.Update;
        BeforeUpdate?.Invoke();
        updates.Walk(0, static (u, _) => u.Update());

        Phase = FramePhase.Coroutines;
        Coroutines.ResumeFrame();

        Phase = FramePhase.LateUpdate;
        lateUpdates.Walk(0, static (u, _) => u.LateUpdate());
        AfterLateUpdate?.Invoke();

        Phase = FramePhase.Draw;
    }

    /// <summary>The end of the frame: end-of-frame routines, then deferred destruction.</summary>
    public void EndFrame()
    {
        Phase = FramePhase.EndOfFrame;
        Coroutines.ResumeEndOfFrame();
        FlushDestroys();
        Phase = FramePhase.Idle;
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
                c.OnApplicationPause(paused);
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

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (!pendingDestroys.Contains(target))
        {
            pendingDestroys.Add(target);
        }
    }

    internal void Register(Component c)
    {
        if (c is IUpdatable u)
        {
            updates.Add(u);
        }

        if (c is ILateUpdatable l)
        {
            lateUpdates.Add(l);
        }

        if (c is IFixedUpdatable f)
        {
            fixedUpdates.Add(f);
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

    private void RunFixedStep(float step)
    {
        var t = Time;
        t.InFixedStep = true;
        t.DeltaTime = step;
        t.FixedTime += step;
        fixedUpdates.Walk(0, static (f, _) => f.FixedUpdate());
        for (var i = 0; i < fixedSystems.Count; i++)
        {
            fixedSystems[i].Step(step);
        }

        Coroutines.ResumeFixedStep();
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
                c.Start();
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
                call(c);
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
