using System.Numerics;

namespace Starsling.TestBrowser;

/// <summary>The one pointer and the back key as the browser sees them in a frame, with press and release edges.</summary>
public sealed class PointerState
{
    private bool wasDown;
    private bool backWasDown;

    /// <summary>Pointer position in canvas units.</summary>
    public Vector2 Position { get; private set; }

    public bool Held { get; private set; }

    public bool Pressed { get; private set; }

    public bool Released { get; private set; }

    public bool BackPressed { get; private set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Takes this frame's device state.</summary>
    public void Set(Vector2 canvasPosition, bool down, bool backDown)
    {
        Position = canvasPosition;
        Pressed = down && !wasDown;
        Released = !down && wasDown;
        Held = down;
        if (Pressed)
        {
            PressPosition = canvasPosition;
        }

        BackPressed = backDown && !backWasDown;
        wasDown = down;
        backWasDown = backDown;
    }
}
