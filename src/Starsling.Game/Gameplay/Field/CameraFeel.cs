using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Player;

namespace Starsling.Gameplay.Field;

/// <summary>
/// What the play camera adds to the picture, never to the play: in fast flight the view leads the ship a little
/// in the way it flies, and a lethal hit kicks the view sideways for a moment. Both go through the camera's render
/// offset (<see cref="UICamera.RenderOffset"/>), so the camera's position, what counts as on screen and every game
/// rule stay as they were. With reduce motion on there is no kick, and the field camera's own shake is cancelled
/// in the picture (it still runs, so the play is the same either way). Real time; allocates nothing.
/// </summary>
public sealed class CameraFeel : Component, ILateUpdatable
{
    /// <summary>Ship speed (units a second) at which the lead starts.</summary>
    public const float LeadSpeedStart = 1400f;

    /// <summary>Ship speed at which the lead is full.</summary>
    public const float LeadSpeedFull = 3200f;

    /// <summary>The full lead in field units.</summary>
    public const float MaxLead = 70f;

    /// <summary>How fast the lead follows its target, per second.</summary>
    public const float LeadRate = 3f;

    /// <summary>Real seconds of the sideways kick of a lethal hit.</summary>
    public const float KickSeconds = 0.3f;

    /// <summary>The kick's first swing in field units.</summary>
    public const float KickStrength = 16f;

    private float lead;
    private double kickStart = double.NaN;

    /// <summary>The camera whose picture is moved.</summary>
    public UICamera? Camera { get; set; }

    /// <summary>The field camera, for its shake.</summary>
    public FieldCamera? Field { get; set; }

    /// <summary>The lead this frame, in field units (up is positive).</summary>
    public float Lead => lead;

    /// <summary>The lead a ship flying with <paramref name="velocityY"/> aims for: none when slow, full when fast.</summary>
    public static float LeadFor(float velocityY)
    {
        var k = Math.Clamp((MathF.Abs(velocityY) - LeadSpeedStart) / (LeadSpeedFull - LeadSpeedStart), 0f, 1f);
        return MathF.Sign(velocityY) * k * MaxLead;
    }

    /// <summary>The sideways kick <paramref name="t"/> real seconds after a lethal hit: a fast swing that dies away.</summary>
    public static float KickAt(float t) =>
        t < 0f || t >= KickSeconds ? 0f : KickStrength * (1f - t / KickSeconds) * MathF.Sin(t * 70f);

    /// <summary>A lethal hit: the view kicks sideways, unless the player asked for less motion.</summary>
    public void Kick()
    {
        if (!DataManager.IsReduceMotionON)
        {
            kickStart = Time.RealtimeSinceStartup;
        }
    }

    public void LateUpdate()
    {
        if (Camera is null)
        {
            return;
        }

        var dt = Time.RealtimeDeltaTime;
        var target = 0f;
        var ship = GameInstance.Instance?.CurrentUFO;
        if (GameController.Instance is { IsGamePlaying: true, IsGamePaused: false } && ship is { Rb2D: { GravityScale: > 0f } rb })
        {
            target = LeadFor(rb.Velocity.Y);
        }

        lead += (target - lead) * (1f - MathF.Exp(-LeadRate * dt));
        var offset = new Vector2(0f, lead);
        if (!double.IsNaN(kickStart))
        {
            var t = (float)(Time.RealtimeSinceStartup - kickStart);
            offset.X += KickAt(t);
            if (t >= KickSeconds)
            {
                kickStart = double.NaN;
            }
        }

        if (DataManager.IsReduceMotionON && Field is { IsShaking: true } field)
        {
            var shake = Camera.Transform.LocalPosition - field.Position;
            offset -= new Vector2(shake.X, shake.Y);
        }

        Camera.RenderOffset = offset;
    }
}
