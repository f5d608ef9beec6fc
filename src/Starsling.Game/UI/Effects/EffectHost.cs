using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Scenes;
using Starsling.Core.Pools;

namespace Starsling.UI.Effects;

/// <summary>
/// What the effects need from the rest of the game: where they are placed, the play camera's height, whether a
/// popup is open, the pools of the field's pooled effects (bounce, pick-up, and the one-shot stage line, warp swirl
/// and shield shards) and the sound of an effect. The game's start-up points
/// the play field's members at itself; the others default to the popup controller, the object pool manager, the
/// sound manager and the game's texture manager when they exist in the scene, and to nothing otherwise. Tests point
/// them at their own fixtures. Every member is read on the main loop when an effect starts or checks itself.
/// </summary>
public static class EffectHost
{
    /// <summary>The play field's object: parent of the bounce, item, stage line, destruction and warp effects.</summary>
    public static Func<GameObject?> PlayField
    {
        get => SceneState<State>.Current.PlayField;
        set => SceneState<State>.Current.PlayField = value;
    }

    /// <summary>The play camera's height in field units, before any shake.</summary>
    public static Func<float> CameraY
    {
        get => SceneState<State>.Current.CameraY;
        set => SceneState<State>.Current.CameraY = value;
    }

    /// <summary>The popup controller's object: parent of the coin shower, so it shows above screens and popups.</summary>
    public static Func<GameObject?> PopupLayer
    {
        get => SceneState<State>.Current.PopupLayer;
        set => SceneState<State>.Current.PopupLayer = value;
    }

    /// <summary>True while a popup is open.</summary>
    public static Func<bool> IsPopupOpen
    {
        get => SceneState<State>.Current.IsPopupOpen;
        set => SceneState<State>.Current.IsPopupOpen = value;
    }

    /// <summary>Lends a bounce effect placed under the given parent at its origin, scale one, active.</summary>
    public static Func<GameObject?, BoundEffect?> GetBoundEffect
    {
        get => SceneState<State>.Current.GetBoundEffect;
        set => SceneState<State>.Current.GetBoundEffect = value;
    }

    /// <summary>Gives a bounce effect back to its pool.</summary>
    public static Action<BoundEffect> FreeBoundEffect
    {
        get => SceneState<State>.Current.FreeBoundEffect;
        set => SceneState<State>.Current.FreeBoundEffect = value;
    }

    /// <summary>Lends an item pick-up effect placed under the given parent at its origin, scale one, active.</summary>
    public static Func<GameObject?, ItemGetEffect?> GetItemGetEffect
    {
        get => SceneState<State>.Current.GetItemGetEffect;
        set => SceneState<State>.Current.GetItemGetEffect = value;
    }

    /// <summary>Gives an item pick-up effect back to its pool.</summary>
    public static Action<ItemGetEffect> FreeItemGetEffect
    {
        get => SceneState<State>.Current.FreeItemGetEffect;
        set => SceneState<State>.Current.FreeItemGetEffect = value;
    }

    /// <summary>
    /// Lends the one-shot field effect at an asset path (<see cref="ObjectPoolManager.StageLineEffectPath"/>,
    /// <see cref="ObjectPoolManager.WarpEffectPath"/>, <see cref="ObjectPoolManager.ShieldDestroyEffectPath"/>) placed
    /// under the given parent at its origin, scale one, active; the caller places it and calls its
    /// <see cref="IPooledFieldEffect.Begin"/>. Null when no copy could be had. Without the pools a new copy is made.
    /// </summary>
    public static Func<GameObject?, string, Component?> GetOneShotEffect
    {
        get => SceneState<State>.Current.GetOneShotEffect;
        set => SceneState<State>.Current.GetOneShotEffect = value;
    }

    /// <summary>Gives a one-shot field effect back to its pool; one that no pool lent is destroyed.</summary>
    public static Action<Component> FreeOneShotEffect
    {
        get => SceneState<State>.Current.FreeOneShotEffect;
        set => SceneState<State>.Current.FreeOneShotEffect = value;
    }

    /// <summary>Plays a sound effect.</summary>
    public static Action<SFXType> PlaySound
    {
        get => SceneState<State>.Current.PlaySound;
        set => SceneState<State>.Current.PlaySound = value;
    }

    /// <summary>Loads a texture of the UI group through the texture manager (the bounce flash frames).</summary>
    public static Func<string, Texture?> LoadUITexture
    {
        get => SceneState<State>.Current.LoadUITexture;
        set => SceneState<State>.Current.LoadUITexture = value;
    }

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
        GetOneShotEffect = LendOneShotEffect;
        FreeOneShotEffect = ReturnOneShotEffect;
        PlaySound = PlayThroughSoundManager;
        LoadUITexture = LoadThroughTextureManager;
    }

    private static ref TextureManager? ownTextures => ref SceneState<State>.Current.ownTextures;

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

    private static Component? LendOneShotEffect(GameObject? parent, string path)
    {
        if (ObjectPoolManager.Exists && ObjectPoolManager.Instance is { IsInitialized: true } pools)
        {
            return pools.GetOneShotEffect(path, parent);
        }

        return CommonProcedure.CreateInstanceUnder(parent, path)?.GetComponent<IPooledFieldEffect>() as Component;
    }

    private static void ReturnOneShotEffect(Component effect)
    {
        if (ObjectPoolManager.Exists && ObjectPoolManager.Instance is { } pools)
        {
            pools.FreeOneShotEffect(effect);
        }
        else
        {
            effect.GameObject.Destroy();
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

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Func<GameObject?> PlayField = NoObject;
        public Func<float> CameraY = NoHeight;
        public Func<GameObject?> PopupLayer = PopupControllerObject;
        public Func<bool> IsPopupOpen = AnyPopupOpen;
        public Func<GameObject?, BoundEffect?> GetBoundEffect = LendBoundEffect;
        public Action<BoundEffect> FreeBoundEffect = ReturnBoundEffect;
        public Func<GameObject?, ItemGetEffect?> GetItemGetEffect = LendItemGetEffect;
        public Action<ItemGetEffect> FreeItemGetEffect = ReturnItemGetEffect;
        public Func<GameObject?, string, Component?> GetOneShotEffect = LendOneShotEffect;
        public Action<Component> FreeOneShotEffect = ReturnOneShotEffect;
        public Action<SFXType> PlaySound = PlayThroughSoundManager;
        public Func<string, Texture?> LoadUITexture = LoadThroughTextureManager;
        public TextureManager? ownTextures;
    }
}
