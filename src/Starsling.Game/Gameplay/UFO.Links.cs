/*
 * Carries the ship's requests out to the scene around it. The instance calls share one lazily
 * cached field lookup: without a field, the camera and stage calls are dropped, while the
 * start-area queries fall back to a search by name and then to the origin. The static calls use no
 * ship state and reach the sound, effects or patterns directly.
 */
using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Field;
using Starsling.Gameplay.Patterns;
using Starsling.UI.Effects;
using Starsling.Core.Config;

namespace Starsling.Gameplay;

/// <summary>The ship's calls into the play field, the sound and the effects.</summary>
public sealed partial class UFO
{
    private PlayField? playField;

    private PlayField? Field
    {
        get
        {
            // A destroyed field can still be a non-null reference, so both are tested; a failed
            // search is repeated on the next read.
            if (playField is null || playField.IsDestroyed)
            {
                playField = GetComponentInParent<PlayField>(includeInactive: true) ??
                        GameObject.Scene.FindObjectOfType<PlayField>(includeInactive: true);
            }

            return playField;
        }
    }

    /// <summary>The start area's world position (the playField's origin when there is none).</summary>
    internal Vector2 StartAreaCenter()
    {
        var area = Field?.StartArea ?? GameObject.Scene.Find(ContactNames.StartArea);
        return area is null ? Vector2.Zero : new Vector2(area.Transform.Position.X, area.Transform.Position.Y);
    }

    /// <summary>
    /// With no start area anywhere, the distance is from the origin: a ship at (30, 40) gives 50.
    /// </summary>
    internal float DistanceFromStartArea() => Field is { StartArea: not null } f ? f.GetDistanceFromStartArea(GameObject) : Vector2.Distance(StartAreaCenter(), Position);

    internal void ShakeCamera() => Field?.ShakeCamera();

    internal void StageCleared(int bonus) => Field?.StageCleared(bonus);

    /// <summary>The warp-out block of the pattern that holds <paramref name="entry"/>, or null.</summary>
    internal static Transform? FindWormholeExit(BlockHolder? entry)
    {
        // The holder directly above the entry is tried first, then the wider search through its
        // parents.
        var pattern = entry?.Transform.Parent?.GameObject.GetComponent<PatternHolder>() ?? entry?.GetComponentInParent<PatternHolder>();
        var exit = pattern?.GetWormholeOutBlock();
        return exit is null ? null : exit.Transform;
    }

    internal static void PlaySound(SFXType kind) => SoundManager.Instance?.PlaySFX(kind);

    internal static void CreateShieldDestroyEffect(Vector3 at)
    {
        PlaceEffect(ClientConstants.ShieldDestroyEffectPath, at);
        UI.Effects.GameFeel.ShieldBroken();
    }

    internal static void CreateWarpEffect(Vector3 at) => PlaceEffect(ClientConstants.WarpEffectPath, at);

    private static void PlaceEffect(string path, Vector3 at)
    {
        if (EffectHost.GetOneShotEffect(EffectHost.PlayField(), path) is { } effect)
        {
            // Position comes before Begin, so a pooled effect starts at its new place, not its
            // last one.
            effect.Transform.Position = at;
            (effect as IPooledFieldEffect)?.Begin();
        }
    }
}
