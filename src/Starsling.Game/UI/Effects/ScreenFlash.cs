using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Player;

namespace Starsling.UI.Effects;

/// <summary>
/// A white flash over the whole play that fades in a moment (a shield breaking). Off with reduce motion. Real time;
/// the flash's widget is reused, so a flash allocates nothing.
/// </summary>
public sealed class ScreenFlash : Component, IUpdatable
{
    /// <summary>Real seconds the flash takes to fade.</summary>
    public const float FadeSeconds = 0.25f;

    private double start = double.NaN;
    private float strength;

    /// <summary>The full-screen sprite that flashes.</summary>
    public UISprite? Sprite { get; set; }

    /// <summary>A flash is fading.</summary>
    public bool IsFlashing => !double.IsNaN(start);

    /// <summary>Flashes at <paramref name="alpha"/> and fades out, unless the player asked for less motion.</summary>
    public void Flash(float alpha)
    {
        if (DataManager.IsReduceMotionON || Sprite is null)
        {
            return;
        }

        strength = alpha;
        start = Time.RealtimeSinceStartup;
        Sprite.GameObject.SetActive(true);
        Sprite.Alpha = alpha;
    }

    public void Update()
    {
        if (!IsFlashing || Sprite is null)
        {
            return;
        }

        var t = (float)(Time.RealtimeSinceStartup - start) / FadeSeconds;
        if (t >= 1f)
        {
            start = double.NaN;
            Sprite.Alpha = 0f;
            Sprite.GameObject.SetActive(false);
            return;
        }

        Sprite.Alpha = strength * (1f - t) * (1f - t);
    }
}
