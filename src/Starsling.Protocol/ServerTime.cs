using System.Globalization;

namespace Starsling.Protocol;

/// <summary>The text form of the server's clock in "PacketTime": ISO 8601 with the offset, e.g. 2025-03-01T10:00:00.0000000+00:00.</summary>
public static class ServerTime
{
    /// <summary>Formats an instant as the server writes it.</summary>
    public static string Format(DateTimeOffset instant)
    {
        return instant.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads a server time. A text with a zone designator or offset is that instant; one without is taken as
    /// local time. The invariant culture is used so that every device calendar reads the same instant.
    /// </summary>
    public static bool TryParse(string? text, out DateTimeOffset instant)
    {
        instant = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal, out instant);
    }
}
