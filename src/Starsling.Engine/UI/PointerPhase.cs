namespace Starsling.Engine.UI;

/// <summary>The edge of a pointer press.</summary>
public enum PointerPhase
{
    Pressed,
    Released,
}
