using System.Numerics;

namespace Starsling.Engine.Desktop.Input;

/// <summary>What the host read from the devices at the start of one frame.</summary>
public readonly record struct InputSample(
    Vector2 PointerPixels,
    Vector2 PointerCanvas,
    bool PointerDown,
    bool PointerInWindow,
    bool BackDown,
    float Wheel = 0f,
    ControlState Controls = default);
