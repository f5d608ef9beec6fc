namespace Starsling.Engine.UI;

/// <summary>
/// Ties one edge of a widget to a rectangle: the edge sits at <see cref="Relative"/> of the way across the
/// target (0 = its left or bottom edge, 1 = its right or top edge) plus <see cref="Absolute"/> units.
/// </summary>
public struct EdgeAnchor
{
    /// <summary>The rectangle followed; null leaves the edge free.</summary>
    public UIRect? Target;

    public float Relative;

    public float Absolute;

    public EdgeAnchor(UIRect? target, float relative, float absolute)
    {
        Target = target;
        Relative = relative;
        Absolute = absolute;
    }

    /// <summary>True when the edge follows a target.</summary>
    public readonly bool IsSet => Target is not null;
}
