namespace Starsling.Core.Config;

/// <summary>Numbers of the music: the pause between two stage tracks.</summary>
public static partial class Constants
{
    /// <summary>Real seconds of silence after each stage track before the next one starts.</summary>
    public const float BgmDelaySeconds = 3.0f;
}
