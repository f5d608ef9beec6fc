using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// The debris of a meteor block smashed in fever. It lives inside a block holder (built into it with
/// <see cref="AddTo"/>), so it is pooled with its block: <see cref="Play"/> shows it at a local position and
/// bursts, <see cref="StopAndHide"/> clears and hides it when the block is set up again. Allocation-free once made.
/// </summary>
public sealed class BlockDestroyEffect : Component
{
    /// <summary>The debris burst (set by <see cref="AddTo"/>).</summary>
    public ParticleEmitter? Debris { get; set; }

    /// <summary>True while debris is flying.</summary>
    public bool IsPlaying => Debris is not null && Debris.IsAlive;

    /// <summary>
    /// Adds a hidden destroy effect as a child named "DestroyEffect" of <paramref name="block"/> and returns it.
    /// The debris flies in game time.
    /// </summary>
    public static BlockDestroyEffect AddTo(GameObject block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var go = block.AddChild("DestroyEffect");
        go.SetActive(false);
        var effect = go.AddComponent<BlockDestroyEffect>();
        effect.Debris = EffectPrefabs.AddDebris(go);
        return effect;
    }

    /// <summary>Shows the effect at <paramref name="localPosition"/> under its block and bursts the debris.</summary>
    public void Play(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        GameObject.SetActive(true);
        Debris?.Play();
    }

    /// <summary>Clears any debris and hides the effect.</summary>
    public void StopAndHide()
    {
        Debris?.Stop(clear: true);
        GameObject.SetActive(false);
    }
}
