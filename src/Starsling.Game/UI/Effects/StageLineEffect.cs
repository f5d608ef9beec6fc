using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.UI.Effects;

/// <summary>
/// The line across the play field at a stage boundary. Its child "Line" carries the trigger the ship crosses.
/// Each frame: while <see cref="AreaWidget"/> is on screen nothing happens; once it is off screen and the play
/// camera is above the line's height, the line removes itself (it has scrolled away below the view). A line
/// /// still on screen is never removed by this check. A removed line goes back to its pool
/// (<see cref="EffectHost.FreeOneShotEffect"/>) and is lent again for a later stage, its trigger armed again by
/// <see cref="Begin"/>.
/// </summary>
public sealed class StageLineEffect : Component, IUpdatable, IPooledFieldEffect
{
    /// <summary>The widget covering the line (set in the asset).</summary>
    public Widget? AreaWidget { get; set; }

    /// <summary>The trigger the ship crosses (set in the asset); the ship switches it off when it crosses.</summary>
    public Collider2D? LineTrigger { get; set; }

    /// <summary>Arms the trigger (the ship switched it off when it last crossed this copy).</summary>
    public void Begin()
    {
        if (LineTrigger is not null)
        {
            LineTrigger.Enabled = true;
        }
    }

    void IUpdatable.Update()
    {
        // The cheap test first: a line the camera is not above stays, on screen or not.
        if (EffectHost.CameraY() <= Transform.LocalPosition.Y || (AreaWidget is not null && AreaWidget.IsVisibleOnScreen))
        {
            return;
        }

        EffectHost.FreeOneShotEffect(this);
    }
}
