namespace Starsling.UI.Effects;

/// <summary>A one-shot effect that <see cref="EffectRecycler"/> lends again: it plays once more from its start.</summary>
public interface IRecycledEffect
{
    /// <summary>Called right after a kept copy is activated again; the effect starts over as a new copy would.</summary>
    void Replay();
}
