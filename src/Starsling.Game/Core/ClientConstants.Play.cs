using Starsling.Engine.UI;

namespace Starsling.Core;

/// <summary>Asset paths and conversions of the play.</summary>
public static partial class ClientConstants
{
    /// <summary>The ship's asset.</summary>
    public const string UFOPath = "UFO";

    /// <summary>
    /// 1024 ÷ the game view's width in pixels: turns pixel distances into UI units (touch drags). Read from the
    /// current view, so a resized window keeps the same drag lengths.
    /// </summary>
    public static float ResolutionFactor => GameView.CanvasWidth / Math.Max(1, GameView.Width);
}
