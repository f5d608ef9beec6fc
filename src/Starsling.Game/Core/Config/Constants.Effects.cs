namespace Starsling.Core.Config;

/// <summary>Timings of the visual effects.</summary>
public static partial class Constants
{
    /// <summary>Game seconds the bounce flash runs through its ten frames.</summary>
    public const float BoundEffectDuration = 0.5f;

    /// <summary>Game seconds the ship's destruction effect stays before it removes itself.</summary>
    public const float UFODestroyEffectSeconds = 1f;
}
