using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// The shards of a broken shield, loaded by the ship under the play field. The burst plays once in game time and
/// the effect removes itself when its last shard has gone.
/// </summary>
public sealed class ShieldDestroyEffect : Component, IUpdatable
{
    /// <summary>The shards (set in the asset).</summary>
    public ParticleEmitter? Shards { get; set; }

    void IUpdatable.Update()
    {
        if (Shards is null || !Shards.IsAlive)
        {
            GameObject.Destroy();
        }
    }
}
