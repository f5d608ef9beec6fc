using System.Globalization;
using Starsling.Data.Strings;

namespace Starsling.UI.Popups;

/// <summary>Texts of the menus: the string table's text formatted with several values.</summary>
internal static class MenuText
{
    /// <summary>The text of <paramref name="key"/> formatted with <paramref name="args"/>; unformatted when the text does not take them.</summary>
    public static string Format(ConstStringEnum key, params object[] args)
    {
        var text = GameServices.Text(key);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }
}
