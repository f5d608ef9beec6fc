using Starsling.Audio;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.UI.Effects;

/// <summary>
/// The swirl at a wormhole's entry, lent from its pool by the ship's warp under the play field. <see cref="Begin"/>
/// plays <see cref="EffectAnim"/> from its first frame with the warp-in sound; the first frame that finds the
/// animation stopped gives the swirl back (<see cref="EffectHost.FreeOneShotEffect"/>). The animation counts game time.
/// </summary>
public sealed class WarpEffect : Component, IUpdatable, IPooledFieldEffect
{
    /// <summary>The sound effect played when the swirl starts.</summary>
    public const SFXType Sound = SFXType.WarpIn;

    /// <summary>The swirl frames (set in the asset).</summary>
    public UISpriteAnimation? EffectAnim { get; set; }

    void IUpdatable.Update()
    {
        if (EffectAnim is null || !EffectAnim.IsPlaying || EffectAnim.FrameCount == 0)
        {
            EffectHost.FreeOneShotEffect(this);
        }
    }

    /// <summary>Plays the swirl from its first frame, with its sound.</summary>
    public void Begin()
    {
        EffectAnim?.Stop();
        EffectAnim?.Play();
        EffectHost.PlaySound(Sound);
    }
}
