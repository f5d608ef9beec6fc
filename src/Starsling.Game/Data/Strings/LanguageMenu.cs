namespace Starsling.Data.Strings;

/// <summary>What a tap on the language drop-down asks for.</summary>
public enum LanguageMenuAction
{
    /// <summary>Nothing changes.</summary>
    None,

    /// <summary>The list opens: the other languages' buttons slide down and fade in.</summary>
    Open,

    /// <summary>The list closes: the other buttons slide back to the rest place and fade out.</summary>
    Close,

    /// <summary>Another language was picked: store it, reload the texts and re-initialise the title screen.</summary>
    Choose,
}

/// <summary>
/// The state of the title screen's language drop-down: the current language's button at the rest place, and,
/// while the list is open, each other language's button below it, 100 units apart in language order.
/// The widget side animates what this decides.
/// </summary>
public sealed class LanguageMenu
{
    /// <summary>Seconds of one open or close movement.</summary>
    public const float AnimSeconds = 0.3f;

    /// <summary>Distance between two buttons of the open list, in UI units.</summary>
    public const float ButtonSpacing = 100f;

    /// <summary>The number of languages.</summary>
    public const int LanguageCount = 7;

    public LanguageMenu(LanguageType current)
    {
        Initialize(current);
    }

    /// <summary>The language the game shows.</summary>
    public LanguageType Current { get; private set; }

    /// <summary>True while the list is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Back to the closed list with <paramref name="current"/> as the shown language.</summary>
    public void Initialize(LanguageType current)
    {
        Current = current;
        IsOpen = false;
    }

    /// <summary>
    /// How far below the rest place the button of <paramref name="language"/> stands while the list is open:
    /// 0 for the current language, then 100, 200 … for the others in language order.
    /// </summary>
    public float OpenOffset(LanguageType language)
    {
        if (language == Current)
        {
            return 0f;
        }

        var place = (int)language < (int)Current ? (int)language + 1 : (int)language;
        return place * ButtonSpacing;
    }

    /// <summary>A tap on the button of <paramref name="language"/>.</summary>
    public LanguageMenuAction Tap(LanguageType language)
    {
        if ((int)language < 0 || (int)language >= LanguageCount)
        {
            return LanguageMenuAction.None;
        }

        if (language == Current)
        {
            IsOpen = !IsOpen;
            return IsOpen ? LanguageMenuAction.Open : LanguageMenuAction.Close;
        }

        if (!IsOpen)
        {
            return LanguageMenuAction.None;
        }

        Current = language;
        IsOpen = false;
        return LanguageMenuAction.Choose;
    }

    /// <summary>A tap on the dimming fader behind the open list: the list closes.</summary>
    public LanguageMenuAction TapFader()
    {
        if (!IsOpen)
        {
            return LanguageMenuAction.None;
        }

        IsOpen = false;
        return LanguageMenuAction.Close;
    }
}
