namespace Starsling.Engine.Tweens;

/// <summary>Something with a colour a tween can drive (widgets, labels).</summary>
public interface IColorTarget
{
    /// <summary>The colour, straight alpha.</summary>
    Color Color { get; set; }
}
