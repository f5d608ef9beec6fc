using System.Text;
using System.Text.Json;

namespace Starsling.Protocol;

/// <summary>
/// The further data carried inside <see cref="UserData.OtherdataBase64"/>: the JSON object {"HighScore": n},
/// UTF-8 encoded, then Base64 encoded. Damaged further data reads as the defaults and never raises an error.
/// </summary>
public sealed class OtherUserData
{
    /// <summary>The player's best score.</summary>
    public int HighScore;

    /// <summary>Defaults: a high score of 0.</summary>
    public OtherUserData()
    {
    }

    /// <summary>Decodes the Base64 text of a record; anything unreadable leaves the defaults.</summary>
    public OtherUserData(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            return;
        }
        try
        {
            var text = Encoding.UTF8.GetString(Convert.FromBase64String(data));
            if (text.Length == 0)
            {
                return;
            }
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = UserDataJson.MaxDepth });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return;
            }
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Name.Equals(nameof(HighScore), StringComparison.OrdinalIgnoreCase)
                    && member.Value.ValueKind == JsonValueKind.Number
                    && member.Value.TryGetInt32(out var score))
                {
                    HighScore = score;
                }
            }
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
        {
            HighScore = 0;
        }
    }

    /// <summary>Keeps the greater of the stored and the given score.</summary>
    public void UpdateHighScore(int score)
    {
        if (score > HighScore)
        {
            HighScore = score;
        }
    }

    /// <summary>The JSON form, UTF-8 encoded, then Base64 encoded.</summary>
    public string GetEncodedOtherUserData()
    {
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(ToJson()));
    }

    /// <summary>The JSON form {"HighScore": n}.</summary>
    public string ToJson()
    {
        return "{\"HighScore\":" + HighScore.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
    }
}
