using System.Globalization;
using System.Text;
using Starsling.Data.Strings;

namespace Starsling.UI;

/// <summary>
/// Formats string-table texts with one argument into a reused <see cref="StringBuilder"/>, as
/// <see cref="GameServices.Format"/> does into a new string (the current culture; a text that is not a valid
/// format for one argument comes out as it stands), with no allocation once a text has been seen: each text's
/// parsed form is kept until the table gives another text for its key (a language change). One per owner, used on
/// the main loop.
/// </summary>
public sealed class TextFormats
{
    private readonly Dictionary<ConstStringEnum, (string Text, CompositeFormat? Format)> parsed = new();

    /// <summary>Appends the text of <paramref name="key"/> formatted with <paramref name="arg"/>.</summary>
    public StringBuilder Append<T>(StringBuilder builder, ConstStringEnum key, T arg)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var text = GameServices.Text(key);
        if (!parsed.TryGetValue(key, out var entry) || !ReferenceEquals(entry.Text, text))
        {
            entry = (text, Parse(text));
            parsed[key] = entry;
        }

        if (entry.Format is null)
        {
            return builder.Append(text);
        }

        var start = builder.Length;
        try
        {
            return builder.AppendFormat(CultureInfo.CurrentCulture, entry.Format, arg);
        }
        catch (FormatException)
        {
            builder.Length = start;
            return builder.Append(text);
        }
    }

    private static CompositeFormat? Parse(string text)
    {
        try
        {
            var format = CompositeFormat.Parse(text);
            return format.MinimumArgumentCount <= 1 ? format : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
