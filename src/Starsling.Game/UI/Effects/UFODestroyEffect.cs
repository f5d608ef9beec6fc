using System.Collections;
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// The ship's destruction: one frame of a full white flash, then the explosion; the effect removes itself
/// <see cref="Constants.UFODestroyEffectSeconds"/> game seconds later.
/// </summary>
public sealed class UFODestroyEffect : Component
{
    private static readonly WaitForSeconds Linger = new(Constants.UFODestroyEffectSeconds);

    /// <summary>The full flash (set in the asset).</summary>
    public Widget? WhiteFaderSprite { get; set; }

    /// <summary>The explosion (set in the asset).</summary>
    public GameObject? BoomEffect { get; set; }

    /// <summary>Loads the effect under the play field at <paramref name="worldPos"/>, scale one, and plays it.</summary>
    public static UFODestroyEffect? Create(Vector3 worldPos)
    {
        var effect = CommonProcedure.CreateInstanceUnder<UFODestroyEffect>(EffectHost.PlayField(), ClientConstants.UFODestroyEffectPath);
        if (effect is null)
        {
            return null;
        }

        effect.Transform.LocalScale = Vector3.One;
        effect.Transform.Position = worldPos;
        effect.StartCoroutine(effect.Run());
        GameFeel.LethalHit();
        return effect;
    }

    private IEnumerator Run()
    {
        if (WhiteFaderSprite is not null)
        {
            // The white flash is one of the flashes reduce motion turns off.
            WhiteFaderSprite.Alpha = Player.DataManager.IsReduceMotionON ? 0f : 1f;
        }

        CommonProcedure.SetActive(BoomEffect, false);
        yield return null;
        if (WhiteFaderSprite is not null)
        {
            WhiteFaderSprite.Alpha = 0f;
        }

        CommonProcedure.SetActive(BoomEffect, true);
        yield return Linger;
        GameObject.Destroy();
    }
}
