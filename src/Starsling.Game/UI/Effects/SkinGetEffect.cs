using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// The sparkle over a newly unlocked skin's icon, loaded by the customize screen as a child of the icon. It plays
/// <see cref="EffectAnim"/> once when it starts and removes itself on the first frame that finds the animation
/// stopped (at once when it has none). Runs on real time, like the screen it sits in.
/// </summary>
public sealed class SkinGetEffect : Component, IUpdatable
{
    /// <summary>The sparkle frames (set in the asset).</summary>
    public UISpriteAnimation? EffectAnim { get; set; }

    protected override void Start() => EffectAnim?.Play();

    void IUpdatable.Update()
    {
        if (EffectAnim is null || !EffectAnim.IsPlaying || EffectAnim.FrameCount == 0)
        {
            GameObject.Destroy();
        }
    }
}
