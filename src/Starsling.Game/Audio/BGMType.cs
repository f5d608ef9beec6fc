namespace Starsling.Audio;

/// <summary>The three music channels; the numbers index <see cref="SoundManager.BGM"/>.</summary>
public enum BGMType
{
    Title = 0,
    Stage = 1,
    Fever = 2,
}
