using System.Collections;

namespace Starsling.Engine.Coroutines;

/// <summary>
/// A running routine: a stack of enumerators (a yielded enumerator runs nested to its end before its parent goes on)
/// and what it waits for. The object is also the handle returned to the starter; stopping it twice, or after it
/// ended, does nothing. Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>A handle of a routine that never ran (returned when a routine cannot start).</summary>
    public static readonly Coroutine Ended = new(null, null) { IsDone = true };

    private readonly Stack<IEnumerator> stack = new();

    internal Coroutine(Component? owner, IEnumerator? routine)
    {
        Owner = owner;
        if (routine is not null)
        {
            stack.Push(routine);
        }
    }

    /// <summary>The component that owns the routine; null for a process-wide routine.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True while the routine is held by <see cref="CoroutineScheduler.Suspend(GameObject)"/>.</summary>
    public bool IsSuspended { get; internal set; }

    internal WaitKind Wait { get; set; }
    internal long ReadyFrame { get; set; }
    internal long ReadyFixedStep { get; set; }
    internal double Target { get; set; }
    internal CustomYieldInstruction? Custom { get; set; }
    internal Coroutine? Other { get; set; }
    internal Tweens.Tween? Tween { get; set; }
    internal Coroutine? NextOwned { get; set; }
    internal Coroutine? PreviousOwned { get; set; }
    internal double SuspendedGameTime { get; set; }
    internal double SuspendedRealTime { get; set; }
    internal Stack<IEnumerator> Stack => stack;
}

internal enum WaitKind
{
    None,
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Custom,
    Coroutine,
    Tween,
}
