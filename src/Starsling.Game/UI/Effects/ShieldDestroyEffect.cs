using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.UI.Effects;

/// <summary>
/// The shards of a broken shield, lent from its pool by the ship under the play field. <see cref="Begin"/> bursts
/// them once in game time; the effect goes back to its pool when its last shard has gone
/// (<see cref="EffectHost.FreeOneShotEffect"/>).
/// </summary>
public sealed class ShieldDestroyEffect : Component, IUpdatable, IPooledFieldEffect
{
    /// <summary>The shards (set in the asset).</summary>
    public ParticleEmitter? Shards { get; set; }

    /// <summary>Bursts the shards afresh (any still flying from an earlier burst go).</summary>
    public void Begin()
    {
        Shards?.Stop(clear: true);
        Shards?.Play();
    }

    void IUpdatable.Update()
    {
        if (Shards is null || !Shards.IsAlive)
        {
            EffectHost.FreeOneShotEffect(this);
        }
    }
}
