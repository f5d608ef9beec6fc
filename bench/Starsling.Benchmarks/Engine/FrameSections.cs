using System.Diagnostics;

namespace Starsling.Benchmarks.Engine;

/// <summary>
/// Time stamps inside one <c>Scene.Update</c>, taken as the scene's phases begin: the end of the fixed steps
/// (physics) when the pointer routing begins, and the start of the layout (the UI root's build).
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

    public void Mark(Starsling.Engine.FramePhase phase)
    {
        if (phase == Starsling.Engine.FramePhase.Pointer)
        {
            CallbacksStart = Stopwatch.GetTimestamp();
        }
        else if (phase == Starsling.Engine.FramePhase.Layout)
        {
            BuildStart = Stopwatch.GetTimestamp();
        }
    }
}
