using System.Diagnostics;

namespace Starsling.Benchmarks.Engine;

/// <summary>
/// Time stamps inside one <c>Scene.Update</c>, taken from the scene's own events: the end of the fixed steps
/// (physics) when the per-frame callbacks begin, and the start of the UI root's build after the after-frame callbacks.
/// </summary>
internal sealed class FrameSections
{
    public long CallbacksStart { get; private set; }

    public long BuildStart { get; private set; }

    public void Reset()
    {
        CallbacksStart = 0;
        BuildStart = 0;
    }

    public void MarkCallbacks() => CallbacksStart = Stopwatch.GetTimestamp();

    public void MarkBuild() => BuildStart = Stopwatch.GetTimestamp();
}
