using Starsling.Core;
using Starsling.Core.Config;

namespace Starsling.Gameplay.Field;

/// <summary>
/// The field's side of fever: when fever begins, fever patterns replace the field's above the camera and the stars
/// scroll three times as fast; when it ends, ordinary patterns continue the stage above the camera.
/// </summary>
public sealed class FieldFeverSwap
{
    private readonly PatternStream patterns;
    private readonly FieldCamera camera;

    public FieldFeverSwap(PatternStream patterns, FieldCamera camera)
    {
        this.patterns = patterns ?? throw new ArgumentNullException(nameof(patterns));
        this.camera = camera ?? throw new ArgumentNullException(nameof(camera));
    }

    /// <summary>Fever begins: fever patterns replace the field's above the camera; stars scroll three times as fast.</summary>
    public void Begin()
    {
        patterns.FeverPatterns = true;
        patterns.ResetPlacementAtCamera();
        camera.StarFactor = Constants.FeverMovingStarFactor;
    }

    /// <summary>Fever ends: ordinary patterns continue the stage above the camera.</summary>
    public void End()
    {
        patterns.FeverPatterns = false;
        patterns.ResetPlacementAtCamera();
        camera.StarFactor = 1f;
    }

    /// <summary>A start, retry or revive: no fever, without touching the patterns.</summary>
    public void Clear()
    {
        patterns.FeverPatterns = false;
        camera.StarFactor = 1f;
    }
}
