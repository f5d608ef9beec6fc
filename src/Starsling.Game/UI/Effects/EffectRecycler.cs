using Starsling.Core;
using Starsling.Engine;

namespace Starsling.UI.Effects;

/// <summary>
/// Keeps the one-shot field effects (the stage line, the warp swirl, the shield's shards) once they are done,
/// inactive where they are, and lends them again by asset path, so an effect played in steady play builds nothing
/// after its first use. One per scene, in the scene's services; read and written on the scene's main loop.
/// A kept copy that is lent again is activated and then told to play from its start
/// (<see cref="IRecycledEffect.Replay"/>); a new copy plays as it always did, from its own start-up.
/// </summary>
public sealed class EffectRecycler
{
    private readonly Dictionary<string, Stack<GameObject>> spares = new(StringComparer.Ordinal);

    /// <summary>An active copy of the effect at <paramref name="path"/> under <paramref name="parent"/> (world placement kept); null when the asset is missing.</summary>
    public static GameObject? Take(GameObject? parent, string path)
    {
        if (For(parent?.Scene ?? Scene.Active) is { } recycler && recycler.spares.TryGetValue(path, out var stack))
        {
            while (stack.Count > 0)
            {
                var kept = stack.Pop();
                if (kept.IsDestroyed)
                {
                    continue;
                }

                kept.Transform.SetParent(parent.IsAlive() ? parent!.Transform : null, worldPositionStays: true);
                kept.SetActive(true);
                kept.GetComponent<IRecycledEffect>()?.Replay();
                return kept;
            }
        }

        return CommonProcedure.CreateInstanceUnder(parent, path);
    }

    /// <summary>Ends <paramref name="effect"/> (a copy of <paramref name="path"/>): it is switched off and kept for the next <see cref="Take"/>.</summary>
    public static void Keep(GameObject effect, string path)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (effect.IsDestroyed || !effect.ActiveSelf)
        {
            return;
        }

        if (For(effect.Scene) is not { } recycler)
        {
            effect.Destroy();
            return;
        }

        if (!recycler.spares.TryGetValue(path, out var stack))
        {
            stack = new Stack<GameObject>(4);
            recycler.spares[path] = stack;
        }

        effect.SetActive(false);
        stack.Push(effect);
    }

    /// <summary>Copies kept for <paramref name="path"/> in the active scene (for tests).</summary>
    public static int KeptCount(string path) =>
        For(Scene.Active) is { } recycler && recycler.spares.TryGetValue(path, out var stack) ? stack.Count : 0;

    private static EffectRecycler? For(Scene? scene) => scene?.Services.GetOrAdd(static () => new EffectRecycler());
}
