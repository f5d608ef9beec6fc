using Starsling.Engine.Rendering;

namespace Starsling.TestBrowser;

/// <summary>A component that draws straight into the frame's draw list, after the frame's callbacks.</summary>
public interface ICanvasPainter
{
    /// <summary>Adds this frame's shapes and text to <paramref name="list"/>.</summary>
    void Paint(DrawList list);
}
