namespace Starsling.Engine;

/// <summary>The phases of a frame, in order (see <see cref="Scene"/>).</summary>
public enum FramePhase
{
    Idle,
    Dispatch,
    Start,
    FixedStep,
    Pointer,
    Tweens,
    Update,
    Coroutines,
    LateUpdate,
    Layout,
    Draw,
    EndOfFrame,
}
