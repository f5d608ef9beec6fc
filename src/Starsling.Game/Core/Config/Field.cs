namespace Starsling.Core.Config;

/// <summary>Gameplay numbers of the play field: blocks, items, patterns, stages, camera and fever gauge.</summary>
public static partial class Constants
{
    /// <summary>Height of one pattern in field units (its width is the field's, 1024).</summary>
    public const int PatternHeight = 1280;

    /// <summary>Width of the field and of a pattern.</summary>
    public const int PatternWidth = 1024;

    /// <summary>Patterns deployed ahead of the ship at a time.</summary>
    public const int MaxPatternCount = 3;

    /// <summary>Pattern-to-pattern distance as a share of <see cref="PatternHeight"/>, on top of one pattern.</summary>
    public const float PatternIntervalHeightRatio = 0.3f;

    /// <summary>Extra distance before each new stage, as a share of <see cref="PatternHeight"/>.</summary>
    public const float StageIntervalHeightRatio = 1.5f;

    /// <summary>Height of the start area's rest place above the bottom edge of the view.</summary>
    public const int UFOStartPositionHeight = 640;

    /// <summary>Seconds of one half of the start area's blink.</summary>
    public const float StartAreaFadeInOutSeconds = 0.8f;

    /// <summary>Lowest alpha of the start area's blink.</summary>
    public const float StartAreaAlphaMin = 0.3f;

    /// <summary>Star layers' scroll per unit of camera rise, far to near.</summary>
    public const float BackgroundStar01MoveFactor = 0.2f;
    public const float BackgroundStar02MoveFactor = 0.5f;
    public const float BackgroundStar03MoveFactor = 1.5f;

    /// <summary>Star scroll factor while fever lasts.</summary>
    public const float FeverMovingStarFactor = 3f;

    /// <summary>Camera shake on a hit: strength in units, length in game seconds, number of swings.</summary>
    public const float CameraShakeStrength = 20f;
    public const float CameraShakeDuration = 0.5f;
    public const int CameraShakeCount = 5;

    /// <summary>Turn of the flame ring, degrees per second on screen.</summary>
    public const float FireBlockBackgroundAnimSpeed = 180f;

    /// <summary>A frozen block shrinks to this share of its scale, over <see cref="FreezeBlockAnimSeconds"/>.</summary>
    public const float FreezeBlockScale = 0.8f;
    public const float FreezeBlockAnimSeconds = 0.3f;

    /// <summary>Shooter cycle, game seconds: the charge glow shrinks, then the beam fires, then retracts.</summary>
    public const float ShooterChargeTweenSeconds = 0.65f;
    public const float ShooterChargeSeconds = 0.8f;
    public const float ShooterFireSeconds = 0.3f;
    public const float ShooterRetractSeconds = 0.3f;
    public const float ShooterRetractWaitSeconds = 0.4f;

    /// <summary>Muzzle flash frames per second.</summary>
    public const float ShooterFlashFramesPerSecond = 16f;

    /// <summary>Screen pixels of the default 540-pixel-wide window within which the magnet pulls an item.</summary>
    public const float MagnetRadius = 240f;

    /// <summary>
    /// The magnet's reach in field units: <see cref="MagnetRadius"/> pixels of the default 540-pixel window (about
    /// 455 units), the same at every window size so a window's size never changes which items are pulled.
    /// </summary>
    public const float MagnetRadiusUnits = MagnetRadius * 1024f / 540f;

    /// <summary>The magnet's pull speed factor is capped here.</summary>
    public const int MagnetSpeedFactorMax = 3;

    /// <summary>Fever gauge: cells to fill, and seconds of fever.</summary>
    public const int FeverGaugeMax = 5;
    public const float FeverTimeMax = 6f;
}
