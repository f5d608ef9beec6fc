using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;

namespace Starsling.UI.Popups;

/// <summary>
/// Changes the language while the game shows: the choice is stored, the texts are read again, the title is
/// initialised again, and every open popup that can re-label itself does so at once, covered ones included.
/// </summary>
public static class LanguageSwitch
{
    private static readonly List<Popup> Buffer = new();

    /// <summary>Raised after a change, once the title and the popups show the new texts.</summary>
    public static event Action<LanguageType>? Changed;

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
            Buffer.Clear();
            popups.GameObject.GetComponentsInChildren(Buffer, includeInactive: true);
            foreach (var popup in Buffer)
            {
                if (popup is ILocalizedPopup localized && !popup.IsDestroyed)
                {
                    localized.Relabel();
                }
            }

            Buffer.Clear();
        }

        Changed?.Invoke(language);
    }
}
