using System.Collections;

namespace Starsling.Engine.Coroutines;

/// <summary>
/// Runs the coroutines of one scene. A coroutine's first step runs inside <see cref="Start"/>; later steps run when
/// its wait is over, in the phase of the frame that wait belongs to: physics-step waits after each fixed step,
/// next-frame, timed, predicate and coroutine waits after the per-frame callbacks, end-of-frame waits after drawing.
/// Game-time waits count scaled time (and so stop while the time scale is 0); real-time waits do not.
/// </summary>
public sealed class CoroutineScheduler
{
    // Comparisons of accumulated frame times allow for float steps that do not add up exactly.
    private const double TimeEpsilon = 1e-4;

    private readonly Scene scene;
    private readonly List<Coroutine> coroutines = new();

    // The coroutines of each owner, linked through the coroutines themselves, so stopping an owner's coroutines
    // touches only those.
    private readonly Dictionary<Component, Coroutine> firstOwned = new(ReferenceEqualityComparer.Instance);
    private long fixedSteps;
    private int walking;
    private int ended;

    internal CoroutineScheduler(Scene scene) => this.scene = scene;

    /// <summary>The number of coroutines that have not ended.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < coroutines.Count; i++)
            {
                if (!coroutines[i].IsDone)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Starts a coroutine owned by <paramref name="owner"/> (null: owned by the process, never stopped by deactivation).</summary>
    public Coroutine Start(Component? owner, IEnumerator coroutine)
    {
        ArgumentNullException.ThrowIfNull(coroutine);
        var co = new Coroutine(owner, coroutine);
        coroutines.Add(co);
        if (owner is not null)
        {
            if (firstOwned.TryGetValue(owner, out var first))
            {
                co.NextOwned = first;
                first.PreviousOwned = co;
            }

            firstOwned[owner] = co;
        }

        Advance(co);
        return co;
    }

    /// <summary>Stops a coroutine; safe on null, ended and already stopped handles.</summary>
    public void Stop(Coroutine? handle)
    {
        if (handle is null || handle.IsDone || handle == Coroutine.Ended)
        {
            return;
        }

        End(handle);
    }

    /// <summary>Stops every coroutine owned by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        while (firstOwned.TryGetValue(owner, out var co))
        {
            End(co);
        }
    }

    /// <summary>
    /// Holds every coroutine owned by a component in the subtree of <paramref name="root"/>: they do not advance and
    /// their timed waits do not run down until <see cref="Resume(GameObject)"/>.
    /// </summary>
    public void Suspend(GameObject root)
    {
        for (var i = 0; i < coroutines.Count; i++)
        {
            var co = coroutines[i];
            if (!co.IsDone && !co.IsSuspended && IsUnder(co, root))
            {
                co.IsSuspended = true;
                co.SuspendedGameTime = scene.Time.Time;
                co.SuspendedRealtime = scene.Time.Realtime;
            }
        }
    }

    /// <summary>Lets the coroutines held by <see cref="Suspend(GameObject)"/> go on where they stopped.</summary>
    public void Resume(GameObject root)
    {
        for (var i = 0; i < coroutines.Count; i++)
        {
            var co = coroutines[i];
            if (!co.IsDone && co.IsSuspended && IsUnder(co, root))
            {
                co.IsSuspended = false;
                if (co.Wait == WaitKind.GameSeconds)
                {
                    co.Target += scene.Time.Time - co.SuspendedGameTime;
                }
                else if (co.Wait == WaitKind.RealtimeSeconds)
                {
                    co.Target += scene.Time.Realtime - co.SuspendedRealtime;
                }
            }
        }
    }

    internal void ResumeFixedStep()
    {
        fixedSteps++;
        Walk(WaitKind.FixedStep);
    }

    internal void ResumeFrame() => Walk(WaitKind.NextFrame);

    internal void ResumeEndOfFrame() => Walk(WaitKind.EndOfFrame);

    private static bool IsUnder(Coroutine co, GameObject root) =>
        co.Owner is not null && !co.Owner.IsDestroyed && co.Owner.GameObject.Transform.IsChildOf(root.Transform);

    private void Walk(WaitKind phase)
    {
        walking++;
        try
        {
            var count = coroutines.Count;
            for (var i = 0; i < count; i++)
            {
                var co = coroutines[i];
                if (!co.IsDone && !co.IsSuspended && IsReadyOrFailed(co, phase))
                {
                    Advance(co);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && ended > 0)
            {
                coroutines.RemoveAll(static c => c.IsDone);
                ended = 0;
            }
        }
    }

    /// <summary>True when the wait is over; a wait whose predicate throws ends its coroutine, with the error reported.</summary>
    private bool IsReadyOrFailed(Coroutine co, WaitKind phase)
    {
        try
        {
            return IsReady(co, phase);
        }
        catch (Exception e)
        {
            End(co);
            scene.ReportException(e, co.Owner);
            return false;
        }
    }

    private bool IsReady(Coroutine co, WaitKind phase)
    {
        var t = scene.Time;
        switch (phase)
        {
            case WaitKind.FixedStep:
                return co.Wait == WaitKind.FixedStep && fixedSteps >= co.ReadyFixedStep;
            case WaitKind.EndOfFrame:
                return co.Wait == WaitKind.EndOfFrame && t.FrameCount >= co.ReadyFrame;
        }

        switch (co.Wait)
        {
            case WaitKind.NextFrame:
                return t.FrameCount >= co.ReadyFrame;
            case WaitKind.GameSeconds:
                return t.FrameCount >= co.ReadyFrame && t.Time + TimeEpsilon >= co.Target;
            case WaitKind.RealtimeSeconds:
                return t.FrameCount >= co.ReadyFrame && t.Realtime + TimeEpsilon >= co.Target;
            case WaitKind.Custom:
                return t.FrameCount >= co.ReadyFrame && !co.Custom!.KeepWaiting;
            case WaitKind.Coroutine:
                return co.Other!.IsDone;
            case WaitKind.Tween:
                return !co.Tween!.IsActive;
            default:
                return false;
        }
    }

    /// <summary>Runs the coroutine until it yields a wait that is not over yet, or ends.</summary>
    private void Advance(Coroutine co)
    {
        var t = scene.Time;
        co.Custom = null;
        co.Other = null;
        co.Tween = null;
        while (true)
        {
            if (co.IsDone)
            {
                return;
            }

            var top = co.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                End(co);
                scene.ReportException(e, co.Owner);
                return;
            }

            if (co.IsDone)
            {
                // The step stopped its own coroutine.
                return;
            }

            if (!moved)
            {
                co.Pop();
                if (co.Depth == 0)
                {
                    End(co);
                    return;
                }

                continue;
            }

            var next = t.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    co.Wait = WaitKind.NextFrame;
                    co.ReadyFrame = next;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.IsDone || other == co)
                    {
                        continue;
                    }

                    co.Wait = WaitKind.Coroutine;
                    co.Other = other;
                    return;
                case Tweens.Tween tween:
                    if (!tween.IsActive)
                    {
                        continue;
                    }

                    co.Wait = WaitKind.Tween;
                    co.Tween = tween;
                    return;
                case WaitForSeconds s:
                    co.Wait = WaitKind.GameSeconds;
                    co.ReadyFrame = next;
                    co.Target = t.Time + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Wait = WaitKind.RealtimeSeconds;
                    co.ReadyFrame = next;
                    co.Target = t.Realtime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = WaitKind.EndOfFrame;
                    co.ReadyFrame = scene.Phase is FramePhase.EndOfFrame or FramePhase.Idle ? next : t.FrameCount;
                    return;
                case WaitForFixedUpdate:
                    co.Wait = WaitKind.FixedStep;
                    co.ReadyFixedStep = fixedSteps + 1;
                    return;
                case CustomYieldInstruction custom:
                    bool keepWaiting;
                    try
                    {
                        keepWaiting = custom.KeepWaiting;
                    }
                    catch (Exception e)
                    {
                        End(co);
                        scene.ReportException(e, co.Owner);
                        return;
                    }

                    if (!keepWaiting)
                    {
                        continue;
                    }

                    co.Wait = WaitKind.Custom;
                    co.Custom = custom;
                    co.ReadyFrame = next;
                    return;
                default:
                    var value = top.Current;
                    End(co);
                    scene.ReportException(new InvalidOperationException(
                        $"The coroutine {NameOf(top)}{OwnerText(co)} yielded {Describe(value)}, which is not something a coroutine can wait for " +
                        "(null, a wait instruction, a tween, another coroutine or an IEnumerator)."), co.Owner);
                    return;
            }
        }
    }

    private void End(Coroutine co)
    {
        co.IsDone = true;
        co.Wait = WaitKind.None;
        co.Custom = null;
        co.Other = null;
        co.Tween = null;
        co.ClearStack();
        if (co.Owner is not null)
        {
            var next = co.NextOwned;
            var previous = co.PreviousOwned;
            if (previous is not null)
            {
                previous.NextOwned = next;
            }
            else if (next is not null)
            {
                firstOwned[co.Owner] = next;
            }
            else
            {
                firstOwned.Remove(co.Owner);
            }

            if (next is not null)
            {
                next.PreviousOwned = previous;
            }

            co.NextOwned = null;
            co.PreviousOwned = null;
        }

        // Ended coroutines leave the list in one pass: after the walk, or once they are half of it.
        ended++;
        if (walking == 0 && ended > 16 && ended > coroutines.Count / 2)
        {
            coroutines.RemoveAll(static c => c.IsDone);
            ended = 0;
        }
    }

    /// <summary>The method a coroutine's enumerator was made from (compiler-made iterators are named after it).</summary>
    private static string NameOf(System.Collections.IEnumerator enumerator)
    {
        var name = enumerator.GetType().Name;

        // A local function's iterator: <Outer>g__Name|0_1>d; a method's: <Name>d__3.
        var local = name.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var end = name.IndexOf('|', local);
            return $"'{name[(local + 3)..(end > local ? end : name.Length)]}'";
        }

        var open = name.IndexOf('<');
        var close = name.IndexOf('>');
        return open >= 0 && close > open + 1 ? $"'{name[(open + 1)..close]}'" : $"'{name}'";
    }

    private static string OwnerText(Coroutine co) =>
        co.Owner is null ? string.Empty : $" of {co.Owner.GetType().Name} on '{co.Owner.Name}'";

    private static string Describe(object value) => value switch
    {
        string text => $"\"{text}\" ({typeof(string).FullName})",
        _ => $"{value} ({value.GetType().FullName})",
    };
}
