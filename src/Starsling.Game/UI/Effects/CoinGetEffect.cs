using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Services.CrossPromotion;
using Starsling.Core.Config;

namespace Starsling.UI.Effects;

/// <summary>
/// The coin shower of every coin reward. <see cref="Create"/> loads it above screens and popups, hides the
/// promotion panel's view and plays the coin sound; when the last coin has fallen the view comes back if no popup
/// is open, and the effect removes itself. The shower runs on real time, so it plays over paused screens too.
/// </summary>
public sealed class CoinGetEffect : Component, IUpdatable
{
    /// <summary>The sound effect of a coin reward.</summary>
    public const SFXType Sound = SFXType.CoinReward;

    private bool finished;

    /// <summary>The coins (set in the asset).</summary>
    public ParticleEmitter? Shower { get; set; }

    /// <summary>Plays a coin shower over everything. Null when the asset could not be loaded.</summary>
    public static CoinGetEffect? Create()
    {
        var effect = CommonProcedure.CreateInstanceUnder<CoinGetEffect>(EffectHost.PopupLayer(), ClientConstants.CoinGetEffectPath);
        if (effect is null)
        {
            return null;
        }

        effect.Transform.LocalPosition = Vector3.Zero;
        effect.Transform.LocalScale = Vector3.One;
        WebViewController.ShowOnlyWebview(false);
        EffectHost.PlaySound(Sound);
        return effect;
    }

    void IUpdatable.Update()
    {
        if (finished || (Shower is not null && Shower.IsAlive))
        {
            return;
        }

        finished = true;
        if (!EffectHost.IsPopupOpen())
        {
            WebViewController.ShowOnlyWebview(true);
        }

        GameObject.Destroy();
    }
}
