using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Field;
using Starsling.UI.Effects;

namespace Starsling.Gameplay;

/// <summary>The ship's calls into the play field, the sound and the effects.</summary>
public sealed partial class UFO
{
    /// <summary>The ship's sound effects.</summary>
    private enum SoundKind
    {
        Shoot,
        Hit,
        WarpIn,
        WarpOut,
        DestroyShield,
    }

    private PlayUIController? playField;

    private PlayUIController? Field
    {
        get
        {
            if (playField is null || playField.IsDestroyed)
            {
                playField = GetComponentInParent<PlayUIController>(includeInactive: true) ??
                        GameObject.Scene.FindObjectOfType<PlayUIController>(includeInactive: true);
            }

            return playField;
        }
    }

    /// <summary>The start area's world position (the playField's origin when there is none).</summary>
    private Vector2 StartAreaCenter()
    {
        var area = Field?.StartArea ?? GameObject.Scene.Find("StartArea");
        return area is null ? Vector2.Zero : new Vector2(area.Transform.Position.X, area.Transform.Position.Y);
    }

    private float DistanceFromStartArea() => Field is { StartArea: not null } f ? f.GetDistanceFromStartArea(GameObject) : Vector2.Distance(StartAreaCenter(), Position);

    private void ShakeCamera() => Field?.ShakeCamera();

    private void StageCleared(int bonus) => Field?.StageCleared(bonus);

    private static BlockHolder? FindWormholeExit(BlockHolder? entry) => null;

    private static void PlaySound(SoundKind kind) => _ = kind;

    private static void CreateShieldDestroyEffect(Vector3 at) => PlaceEffect(ClientConstants.ShieldDestroyEffectPath, at);

    private static void CreateWarpEffect(Vector3 at) => PlaceEffect(ClientConstants.WarpEffectPath, at);

    private static void PlaceEffect(string path, Vector3 at)
    {
        var effect = CommonProcedure.CreateInstanceUnder(EffectHost.PlayField(), path);
        if (effect is not null)
        {
            effect.Transform.Position = at;
            effect.Transform.LocalScale = Vector3.One;
        }
    }
}
