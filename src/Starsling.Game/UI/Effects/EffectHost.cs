using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Assets;

namespace Starsling.UI.Effects;

/// <summary>
/// What the effects need from the rest of the game: where they are placed, the play camera's height, whether a
/// popup is open, the pools of the two frequent effects and the sound of an effect. The game's start-up points
/// these at the play field, the popup controller, the object pools and the sound manager; tests point them at
/// their own fixtures. Every member is read on the main loop when an effect starts or checks itself.
/// </summary>
public static class EffectHost
{
    /// <summary>The play field's object: parent of the bounce, item, stage line, destruction and warp effects.</summary>
    public static Func<GameObject?> PlayField { get; set; } = NoObject;

    /// <summary>The play camera's height in field units, before any shake.</summary>
    public static Func<float> CameraY { get; set; } = NoHeight;

    /// <summary>The popup controller's object: parent of the coin shower, so it shows above screens and popups.</summary>
    public static Func<GameObject?> PopupLayer { get; set; } = NoObject;

    /// <summary>True while a popup is open.</summary>
    public static Func<bool> IsPopupOpen { get; set; } = NoPopup;

    /// <summary>Lends a bounce effect placed under the given parent at its origin, scale one, active.</summary>
    public static Func<GameObject?, BoundEffect?> GetBoundEffect { get; set; } = NoBoundEffect;

    /// <summary>Gives a bounce effect back to its pool.</summary>
    public static Action<BoundEffect> FreeBoundEffect { get; set; } = DeactivateBoundEffect;

    /// <summary>Lends an item pick-up effect placed under the given parent at its origin, scale one, active.</summary>
    public static Func<GameObject?, ItemGetEffect?> GetItemGetEffect { get; set; } = NoItemGetEffect;

    /// <summary>Gives an item pick-up effect back to its pool.</summary>
    public static Action<ItemGetEffect> FreeItemGetEffect { get; set; } = DeactivateItemGetEffect;

    /// <summary>Plays the sound effect of the given kind, named as the sound manager's effect types ("CoinReward", "WarpIn").</summary>
    public static Action<string> PlaySound { get; set; } = NoSound;

    /// <summary>Loads a texture of the UI group through the texture manager (the bounce flash frames).</summary>
    public static Func<string, Texture?> LoadUITexture { get; set; } = LoadThroughOwnManager;

    /// <summary>Puts every member back to its default (nothing wired).</summary>
    public static void Reset()
    {
        PlayField = NoObject;
        CameraY = NoHeight;
        PopupLayer = NoObject;
        IsPopupOpen = NoPopup;
        GetBoundEffect = NoBoundEffect;
        FreeBoundEffect = DeactivateBoundEffect;
        GetItemGetEffect = NoItemGetEffect;
        FreeItemGetEffect = DeactivateItemGetEffect;
        PlaySound = NoSound;
        LoadUITexture = LoadThroughOwnManager;
    }

    private static TextureManager? ownTextures;

    private static Texture? LoadThroughOwnManager(string path) =>
        (ownTextures ??= new TextureManager()).LoadTexture(TextureType.UI, path);

    private static GameObject? NoObject() => null;

    private static float NoHeight() => 0f;

    private static bool NoPopup() => false;

    private static BoundEffect? NoBoundEffect(GameObject? parent) => null;

    private static ItemGetEffect? NoItemGetEffect(GameObject? parent) => null;

    private static void DeactivateBoundEffect(BoundEffect effect) => effect.GameObject.SetActive(false);

    private static void DeactivateItemGetEffect(ItemGetEffect effect) => effect.GameObject.SetActive(false);

    private static void NoSound(string sfx)
    {
    }
}
