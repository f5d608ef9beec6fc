using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.UI.Popups;

/// <summary>
/// Changes the language while the game shows: the choice is stored, the texts are read again, the title is
/// initialised again, and every open popup that can re-label itself does so at once, covered ones included.
/// </summary>
public static class LanguageSwitch
{
    // Scratch list, one per thread: scenes on several threads switch at once.
    [ThreadStatic] private static List<Popup>? buffer;

    /// <summary>Raised after a change, once the title and the popups show the new texts.</summary>
    public static event Action<LanguageType>? Changed
    {
        add => SceneState<Listeners>.Current.Handlers += value;
        remove => SceneState<Listeners>.Current.Handlers -= value;
    }

    /// <summary>Switches every visible text to <paramref name="language"/>.</summary>
    public static void Apply(LanguageType language)
    {
        Log.Notice("Language : {0}", language);
        GameServices.SetLanguage(language);
        if (UIController.Instance?.TitleUIController is { } title && title.GameObject.ActiveSelf)
        {
            title.Initialize();
        }

        if (PopupController.Instance is { } popups)
        {
            var list = buffer ??= new List<Popup>();
            list.Clear();
            popups.GameObject.GetComponentsInChildren(list, includeInactive: true);
            foreach (var popup in list)
            {
                if (popup is ILocalizedPopup localized && !popup.IsDestroyed)
                {
                    localized.Relabel();
                }
            }

            list.Clear();
        }

        SceneState<Listeners>.Current.Handlers?.Invoke(language);
    }

    /// <summary>The handlers of the active scene.</summary>
    private sealed class Listeners
    {
        public Action<LanguageType>? Handlers;
    }
}
