using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// The line across the play field at a stage boundary. Its child "Line" carries the trigger the ship crosses.
/// Each frame: while <see cref="AreaWidget"/> is on screen nothing happens; once it is off screen and the play
/// camera is above the line's height, the line removes itself (it has scrolled away below the view). A line
/// still on screen is never removed by this check.
/// </summary>
public sealed class StageLineEffect : Component, IUpdatable
{
    /// <summary>The widget covering the line (set in the asset).</summary>
    public Widget? AreaWidget { get; set; }

    void IUpdatable.Update()
    {
        if (AreaWidget is not null && AreaWidget.IsVisibleOnScreen)
        {
            return;
        }

        if (EffectHost.CameraY() > Transform.LocalPosition.Y)
        {
            GameObject.Destroy();
        }
    }
}
