using Starsling.Engine.Coroutines;
using Starsling.Engine.Threading;
using Starsling.Engine.Timing;

namespace Starsling.Engine;

/// <summary>The phases of a frame, in order.</summary>
public enum FramePhase
{
    Idle,
    Dispatch,
    Start,
    FixedStep,
    Update,
    Coroutines,
    LateUpdate,
    Draw,
    EndOfFrame,
}
