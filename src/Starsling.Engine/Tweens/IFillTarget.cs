namespace Starsling.Engine.Tweens;

/// <summary>Something filled to a fraction a tween can drive (filled sprites, gauges).</summary>
public interface IFillTarget
{
    /// <summary>Filled fraction, 0 to 1.</summary>
    float FillAmount { get; set; }
}
