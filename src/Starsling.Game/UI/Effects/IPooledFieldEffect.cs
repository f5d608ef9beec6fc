namespace Starsling.UI.Effects;

/// <summary>A pooled effect played on the play field: it starts over from its first frame on <see cref="Begin"/>.</summary>
public interface IPooledFieldEffect
{
    /// <summary>Starts the effect from the beginning.</summary>
    void Begin();
}
