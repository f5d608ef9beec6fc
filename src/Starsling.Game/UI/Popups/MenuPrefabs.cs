/*
 * Makes the menu popups and their list rows available by asset path. RegisterAll pairs each path
 * with the static Build method that fills an empty root object, and has to run before one of these
 * paths is requested.
 */
using Starsling.Engine;
using Starsling.Engine.Assets;

namespace Starsling.UI.Popups;

/// <summary>Registers the assets of the menu and account popups and of their list rows.</summary>
public static class MenuPrefabs
{
    /// <summary>
    /// A new popup or row needs an entry here, with the same AssetPath constant that its opener
    /// uses.
    /// </summary>
    private static readonly (string Path, Action<GameObject> Build)[] Assets =
    {
        (PopupSignIn.AssetPath, PopupSignIn.Build),
        (PopupLeaderboard.AssetPath, PopupLeaderboard.Build),
        (PopupAchievement.AssetPath, PopupAchievement.Build),
        (PopupCustomize.AssetPath, PopupCustomize.Build),
        (ShipIconPage.AssetPath, ShipIconPage.Build),
        (ShipIcon.AssetPath, ShipIcon.Build),
        (PopupBooster.AssetPath, PopupBooster.Build),
        (BoosterItem.AssetPath, BoosterItem.Build),
        (PopupOfflineReward.AssetPath, PopupOfflineReward.Build),
        (PopupSetting.AssetPath, PopupSetting.Build),
        (PopupShop.AssetPath, PopupShop.Build),
    };

    /// <summary>Registers every asset that is not registered yet.</summary>
    public static void RegisterAll()
    {
        foreach (var (path, build) in Assets)
        {
            // Paths already registered keep their builder, so RegisterAll can be called
            // repeatedly.
            if (!Prefabs.IsRegistered(path))
            {
                Prefabs.Register(path, build);
            }
        }
    }
}
