using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.UI.Effects;

/// <summary>
/// The shards of a broken shield, loaded by the ship under the play field. The burst plays once in game time and
/// the effect removes itself when its last shard has gone (kept by the <see cref="EffectRecycler"/>, which bursts it
/// again at the next broken shield).
/// </summary>
public sealed class ShieldDestroyEffect : Component, IUpdatable, IRecycledEffect
{
    /// <summary>The shards (set in the asset).</summary>
    public ParticleEmitter? Shards { get; set; }

    void IRecycledEffect.Replay()
    {
        Shards?.Stop(clear: true);
        Shards?.Play();
    }

    void IUpdatable.Update()
    {
        if (Shards is null || !Shards.IsAlive)
        {
            EffectRecycler.Keep(GameObject, ClientConstants.ShieldDestroyEffectPath);
        }
    }
}
