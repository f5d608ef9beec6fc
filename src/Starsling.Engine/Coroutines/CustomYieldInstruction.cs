namespace Starsling.Engine.Coroutines;

/// <summary>A wait that is polled once per frame, after the per-frame callbacks, until it says it is done.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>True while the coroutine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}
