using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// What the effects need from the rest of the game: where they are placed, the play camera's height, whether a
/// popup is open, the pools of the two frequent effects and the sound of an effect. The game's start-up points
/// the play field's members at itself; the others default to the popup controller, the object pool manager, the
/// sound manager and the game's texture manager when they exist in the scene, and to nothing otherwise. Tests point
/// them at their own fixtures. Every member is read on the main loop when an effect starts or checks itself.
/// </summary>
public static class EffectHost
{
    /// <summary>The play field's object: parent of the bounce, item, stage line, destruction and warp effects.</summary>
    public static Func<GameObject?> PlayField { get; set; } = NoObject;

    /// <summary>The play camera's height in field units, before any shake.</summary>
    public static Func<float> CameraY { get; set; } = NoHeight;

    /// <summary>The popup controller's object: parent of the coin shower, so it shows above screens and popups.</summary>
    public static Func<GameObject?> PopupLayer { get; set; } = PopupControllerObject;

    /// <summary>True while a popup is open.</summary>
    public static Func<bool> IsPopupOpen { get; set; } = AnyPopupOpen;

    /// <summary>Lends a bounce effect placed under the given parent at its origin, scale one, active.</summary>
    public static Func<GameObject?, BoundEffect?> GetBoundEffect { get; set; } = LendBoundEffect;

    /// <summary>Gives a bounce effect back to its pool.</summary>
    public static Action<BoundEffect> FreeBoundEffect { get; set; } = ReturnBoundEffect;

    /// <summary>Lends an item pick-up effect placed under the given parent at its origin, scale one, active.</summary>
    public static Func<GameObject?, ItemGetEffect?> GetItemGetEffect { get; set; } = LendItemGetEffect;

    /// <summary>Gives an item pick-up effect back to its pool.</summary>
    public static Action<ItemGetEffect> FreeItemGetEffect { get; set; } = ReturnItemGetEffect;

    /// <summary>Plays a sound effect.</summary>
    public static Action<SFXType> PlaySound { get; set; } = PlayThroughSoundManager;

    /// <summary>Loads a texture of the UI group through the texture manager (the bounce flash frames).</summary>
    public static Func<string, Texture?> LoadUITexture { get; set; } = LoadThroughTextureManager;

    /// <summary>
    /// Takes an effect from <paramref name="lend"/> under the play field, puts it at <paramref name="worldPos"/> and
    /// plays it. Null when no copy could be had.
    /// </summary>
    public static T? PlayOnField<T>(Func<GameObject?, T?> lend, System.Numerics.Vector3 worldPos)
        where T : Component, IPooledFieldEffect
    {
        var effect = lend(PlayField());
        if (effect is null)
        {
            return null;
        }

        effect.Transform.Position = worldPos;
        effect.Begin();
        return effect;
    }

    /// <summary>Puts every member back to its default (nothing wired).</summary>
    public static void Reset()
    {
        PlayField = NoObject;
        CameraY = NoHeight;
        PopupLayer = PopupControllerObject;
        IsPopupOpen = AnyPopupOpen;
        GetBoundEffect = LendBoundEffect;
        FreeBoundEffect = ReturnBoundEffect;
        GetItemGetEffect = LendItemGetEffect;
        FreeItemGetEffect = ReturnItemGetEffect;
        PlaySound = PlayThroughSoundManager;
        LoadUITexture = LoadThroughTextureManager;
    }

    private static TextureManager? ownTextures;

    private static GameObject? NoObject() => null;

    private static float NoHeight() => 0f;

    private static GameObject? PopupControllerObject() => PopupController.Exists ? PopupController.Instance?.GameObject : null;

    private static bool AnyPopupOpen() => PopupController.Exists && PopupController.Instance?.Peek() is not null;

    private static BoundEffect? LendBoundEffect(GameObject? parent) =>
        ObjectPoolManager.Exists ? ObjectPoolManager.Instance?.GetBoundEffect(parent) : null;

    private static void ReturnBoundEffect(BoundEffect effect)
    {
        if (ObjectPoolManager.Exists)
        {
            ObjectPoolManager.Instance?.FreeBoundEffect(effect);
        }
        else
        {
            effect.GameObject.SetActive(false);
        }
    }

    private static ItemGetEffect? LendItemGetEffect(GameObject? parent) =>
        ObjectPoolManager.Exists ? ObjectPoolManager.Instance?.GetItemGetEffect(parent) : null;

    private static void ReturnItemGetEffect(ItemGetEffect effect)
    {
        if (ObjectPoolManager.Exists)
        {
            ObjectPoolManager.Instance?.FreeItemGetEffect(effect);
        }
        else
        {
            effect.GameObject.SetActive(false);
        }
    }

    private static void PlayThroughSoundManager(SFXType sfx)
    {
        if (SoundManager.Exists)
        {
            SoundManager.Instance?.PlaySFX(sfx);
        }
    }

    private static Texture? LoadThroughTextureManager(string path)
    {
        var shared = GameInstance.Exists ? GameInstance.Instance?.TextureManager : null;
        return (shared ?? (ownTextures ??= new TextureManager())).LoadTexture(TextureType.UI, path);
    }
}
