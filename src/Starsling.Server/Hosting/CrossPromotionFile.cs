using System.Text.Json;
using Starsling.Protocol;

namespace Starsling.Server.Hosting;

/// <summary>
/// Reads the operator's list of promoted entries: a JSON array of {"Title","Picture","TargetPID","Link"}, the same
/// form the cross-promotion request answers. The game opens "Link" in the player's browser and loads "Picture",
/// so both must be absolute http or https addresses; a bad file stops the server with a message naming it.
/// </summary>
public static class CrossPromotionFile
{
    private const int MaxEntries = 32;

    public static List<CrossPromotionEntry> Load(string path)
    {
        List<CrossPromotionEntry>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<List<CrossPromotionEntry>>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new InvalidDataException($"The cross-promotion file '{path}' cannot be read: {e.Message}", e);
        }

        if (entries is null || entries.Count > MaxEntries)
        {
            throw new InvalidDataException($"The cross-promotion file '{path}' must hold a list of at most {MaxEntries} entries.");
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e is null || string.IsNullOrWhiteSpace(e.Title) || string.IsNullOrWhiteSpace(e.TargetPID) ||
                !IsWebAddress(e.Link) || !IsWebAddress(e.Picture))
            {
                throw new InvalidDataException(
                    $"The cross-promotion file '{path}': entry {i + 1} needs a Title, a TargetPID and http(s) addresses for Link and Picture.");
            }
        }

        return entries;
    }

    private static bool IsWebAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}
