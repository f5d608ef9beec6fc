using Starsling.Engine.UI;

namespace Starsling.Core.Config;

/// <summary>Asset paths and conversions of the play.</summary>
public static partial class ClientConstants
{
    /// <summary>The ship's asset.</summary>
    public const string UFOPath = "UFO";

    /// <summary>
    /// The pull, as a share of the game view's width (in any direction), that gives full launch power; shorter pulls
    /// give proportionally less (see docs/PHYSICS-FEEL.md).
    /// </summary>
    public const float FullPowerPull = 0.22f;

    /// <summary>
    /// 1024 ÷ the game view's width in pixels: turns pixel distances into UI units. Touch drags do not use it:
    /// they are measured from viewport positions, in shares of the view.
    /// </summary>
    public static float ResolutionFactor => GameView.CanvasWidth / Math.Max(1, GameView.Width);
}
