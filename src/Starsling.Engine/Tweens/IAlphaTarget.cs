namespace Starsling.Engine.Tweens;

/// <summary>Something with an opacity a tween can drive (widgets, panels).</summary>
public interface IAlphaTarget
{
    /// <summary>Opacity, 0 transparent to 1 opaque.</summary>
    float Alpha { get; set; }
}
