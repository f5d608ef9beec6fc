namespace Starsling.Engine.Tweens;

/// <summary>Something with a loudness a tween can drive (audio sources, for fades).</summary>
public interface IVolumeTarget
{
    /// <summary>Volume, 0 silent to 1 full.</summary>
    float Volume { get; set; }
}
