using Starsling.Audio;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.UI.Effects;

/// <summary>
/// The swirl at a wormhole's entry, loaded by the ship's warp under the play field. It plays
/// <see cref="EffectAnim"/> and the warp-in sound when it starts, and removes itself on the first frame that finds
/// the animation stopped (kept by the <see cref="EffectRecycler"/>, which plays it again from its first frame, with
/// its sound, at the next warp). The animation counts game time.
/// </summary>
public sealed class WarpEffect : Component, IUpdatable, IRecycledEffect
{
    /// <summary>The sound effect played when the swirl starts.</summary>
    public const SFXType Sound = SFXType.WarpIn;

    /// <summary>The swirl frames (set in the asset).</summary>
    public UISpriteAnimation? EffectAnim { get; set; }

    protected override void Start() => Begin();

    void IRecycledEffect.Replay()
    {
        EffectAnim?.Stop();
        Begin();
    }

    void IUpdatable.Update()
    {
        if (EffectAnim is null || !EffectAnim.IsPlaying || EffectAnim.FrameCount == 0)
        {
            EffectRecycler.Keep(GameObject, ClientConstants.WarpEffectPath);
        }
    }

    private void Begin()
    {
        EffectAnim?.Play();
        EffectHost.PlaySound(Sound);
    }
}
