namespace Starsling.UI.Popups;

/// <summary>A popup that writes its texts again in the current language when the language changes while it is open.</summary>
public interface ILocalizedPopup
{
    /// <summary>Writes every text of the popup in the current language.</summary>
    void Relabel();
}
