namespace Starsling.Audio;

/// <summary>How <see cref="SoundManager.PlayBGM(BGMType, FadeType, float)"/> changes a music channel.</summary>
public enum FadeType
{
    /// <summary>Start from the beginning at full volume.</summary>
    None = 0,

    /// <summary>Start from the beginning and ramp the volume up to full.</summary>
    FadeIn = 1,

    /// <summary>Ramp a playing channel down to silence and stop it.</summary>
    FadeOut = 2,
}
