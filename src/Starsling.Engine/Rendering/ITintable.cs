namespace Starsling.Engine.Rendering;

/// <summary>
/// A drawn component whose colour multiplies what it draws (sprites, textured widgets, particle emitters).
/// The game's tint helper walks an object's active subtree and sets this on every match.
/// </summary>
public interface ITintable
{
    /// <summary>The tint, straight alpha; white leaves the drawing unchanged.</summary>
    Color Color { get; set; }
}
