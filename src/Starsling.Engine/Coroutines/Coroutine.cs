using System.Collections;

namespace Starsling.Engine.Coroutines;

/// <summary>
/// A running coroutine: a stack of enumerators (a yielded enumerator runs nested to its end before its parent goes on)
/// and what it waits for. The object is also the handle returned to the starter; stopping it twice, or after it
/// ended, does nothing. Yield it from another coroutine to wait until it ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>A handle of a coroutine that never ran (returned when a coroutine cannot start).</summary>
    public static readonly Coroutine Ended = new(null, null) { IsDone = true };

    // The outermost enumerator; the nested ones above it are made room for only when one is yielded.
    private IEnumerator? root;
    private Stack<IEnumerator>? nested;

    internal Coroutine(Component? owner, IEnumerator? coroutine)
    {
        Owner = owner;
        root = coroutine;
    }

    /// <summary>The component that owns the coroutine; null for a process-wide coroutine.</summary>
    public Component? Owner { get; }

    /// <summary>True once the coroutine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True while the coroutine is held by <see cref="CoroutineScheduler.Suspend(GameObject)"/>.</summary>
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
    internal double SuspendedRealtime { get; set; }
    /// <summary>Enumerators on the stack: the outermost and the nested ones running above it.</summary>
    internal int Depth => root is null ? 0 : 1 + (nested?.Count ?? 0);

    /// <summary>The innermost enumerator, the one that runs now.</summary>
    internal IEnumerator Top => nested is { Count: > 0 } ? nested.Peek() : root!;

    internal void Push(IEnumerator enumerator)
    {
        if (root is null)
        {
            root = enumerator;
            return;
        }

        (nested ??= new Stack<IEnumerator>()).Push(enumerator);
    }

    internal void Pop()
    {
        if (nested is { Count: > 0 })
        {
            nested.Pop();
        }
        else
        {
            root = null;
        }
    }

    internal void ClearStack()
    {
        root = null;
        nested?.Clear();
    }
}

internal enum WaitKind
{
    None,
    NextFrame,
    GameSeconds,
    RealtimeSeconds,
    EndOfFrame,
    FixedStep,
    Custom,
    Coroutine,
    Tween,
}
