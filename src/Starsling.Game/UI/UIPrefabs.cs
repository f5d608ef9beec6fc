using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.UI.Popups;

namespace Starsling.UI;

/// <summary>Registers the popup assets ("Popup/" + the popup's class name) with the builders that make them.</summary>
public static class UIPrefabs
{
    private static readonly (string Path, Action<GameObject> Build)[] Popups =
    {
        (PopupNotice.AssetPath, PopupNotice.Build),
        (PopupDialog.AssetPath, PopupDialog.Build),
        (PopupPause.AssetPath, PopupPause.Build),
        (PopupQuit.AssetPath, PopupQuit.Build),
        (PopupAndroidPermission.AssetPath, PopupAndroidPermission.Build),
        (PopupError.AssetPath, PopupError.Build),
        (PopupContinue.AssetPath, PopupContinue.Build),
        (PopupResult.AssetPath, PopupResult.Build),
    };

    /// <summary>Registers every popup asset that is not registered yet.</summary>
    public static void RegisterAll()
    {
        foreach (var (path, build) in Popups)
        {
            if (!Prefabs.IsRegistered(path))
            {
                Prefabs.Register(path, build);
            }
        }

        MenuPrefabs.RegisterAll();
    }
}
