using System.Text;
using System.Text.Json;

namespace Starsling.Protocol;

/// <summary>
/// The further data carried inside <see cref="UserData.OtherdataBase64"/>: the JSON object {"HighScore": n}, with
/// "TimeAttackHighScore": m once the player has a time-attack best, UTF-8 encoded, then Base64 encoded. A record
/// written before the time attack existed reads its best as 0. Damaged further data reads as the defaults and never
/// raises an error.
/// </summary>
public sealed class OtherUserData
{
    /// <summary>The player's best score.</summary>
    public int HighScore;

    /// <summary>The player's best time-attack score (the height reached in a run against the clock).</summary>
    public int TimeAttackHighScore;

    /// <summary>Defaults: high scores of 0.</summary>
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
                else if (member.Name.Equals(nameof(TimeAttackHighScore), StringComparison.OrdinalIgnoreCase)
                    && member.Value.ValueKind == JsonValueKind.Number
                    && member.Value.TryGetInt32(out var timed))
                {
                    TimeAttackHighScore = timed;
                }
            }
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
        {
            HighScore = 0;
            TimeAttackHighScore = 0;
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

    /// <summary>Keeps the greater of the stored and the given time-attack score.</summary>
    public void UpdateTimeAttackHighScore(int score)
    {
        if (score > TimeAttackHighScore)
        {
            TimeAttackHighScore = score;
        }
    }

    /// <summary>Each best of the two kept at the greater of this copy's and <paramref name="other"/>'s.</summary>
    public void Merge(OtherUserData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        UpdateHighScore(other.HighScore);
        UpdateTimeAttackHighScore(other.TimeAttackHighScore);
    }

    /// <summary>The JSON form, UTF-8 encoded, then Base64 encoded.</summary>
    public string GetEncodedOtherUserData()
    {
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(ToJson()));
    }

    /// <summary>The JSON form {"HighScore": n}, with "TimeAttackHighScore": m when that best is above 0.</summary>
    public string ToJson()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var json = "{\"HighScore\":" + HighScore.ToString(c);
        if (TimeAttackHighScore > 0)
        {
            json += ",\"TimeAttackHighScore\":" + TimeAttackHighScore.ToString(c);
        }

        return json + "}";
    }
}
