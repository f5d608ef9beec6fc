using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Google.Protobuf.WellKnownTypes;

namespace Starsling.Protocol;

/// <summary>
/// The exchange form of <see cref="UserData"/>: the JSON object sent to and from the server and kept in the
/// local copy. Every member is written, in schema order; timestamps are {"Seconds","Nanos"} objects or null;
/// booster levels are keyed by the decimal effect number. Readers take members in any order, match names
/// without regard to case, ignore unknown members and refuse null for the two text members.
/// </summary>
public static class UserDataJson
{
    /// <summary>Deepest nesting a record may have (the record object, a timestamp or map inside it).</summary>
    public const int MaxDepth = 8;

    // 0001-01-01T00:00:00Z and 9999-12-31T23:59:59Z, the range a timestamp converts to a date.
    private const long MinTimestampSeconds = -62_135_596_800;
    private const long MaxTimestampSeconds = 253_402_300_799;

    private static readonly JsonWriterOptions writerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false, SkipValidation = true };
    private static readonly JsonDocumentOptions readerOptions = new() { MaxDepth = MaxDepth, AllowTrailingCommas = false };

    /// <summary>The JSON text of the record.</summary>
    public static string Write(UserData data)
    {
        return Encoding.UTF8.GetString(WriteUtf8(data));
    }

    /// <summary>The UTF-8 bytes of the record's JSON text.</summary>
    public static byte[] WriteUtf8(UserData data)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            Write(writer, data);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the record as one JSON object.</summary>
    public static void Write(Utf8JsonWriter writer, UserData data)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(data);
        writer.WriteStartObject();
        writer.WriteNumber("UserIndex", data.UserIndex);
        writer.WriteString("CsCode", data.CsCode);
        writer.WriteNumber("CoinAmount", data.CoinAmount);
        WriteTimestamp(writer, "NextRewardAdsTime", data.NextRewardAdsTime);
        writer.WriteNumber("RewardAdsCount", data.RewardAdsCount);
        WriteTimestamp(writer, "LastPacketTime", data.LastPacketTime);
        WriteTimestamp(writer, "TodayFirstPacketTime", data.TodayFirstPacketTime);
        writer.WriteNumber("TimeLimitedFreeSkin", data.TimeLimitedFreeSkin);
        writer.WriteNumber("TodayFreeSkin", data.TodayFreeSkin);
        writer.WriteStartArray("SkinList");
        foreach (var skin in data.SkinList)
        {
            writer.WriteNumberValue(skin);
        }
        writer.WriteEndArray();
        writer.WriteStartObject("BoosterStatus");
        foreach (var entry in data.BoosterStatus)
        {
            writer.WritePropertyName(entry.Key.ToString(CultureInfo.InvariantCulture));
            writer.WriteNumberValue(entry.Value);
        }
        writer.WriteEndObject();
        writer.WriteString("OtherdataBase64", data.OtherdataBase64);
        writer.WriteEndObject();
    }

    /// <summary>Reads a record; text that is not the record's JSON form gives false and no record.</summary>
    public static bool TryParse(string? json, out UserData? data)
    {
        data = null;
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }
        try
        {
            data = Parse(Encoding.UTF8.GetBytes(json));
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Reads a record from JSON text; throws <see cref="FormatException"/> when it is not the record's form.</summary>
    public static UserData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Reads a record from UTF-8 JSON; throws <see cref="FormatException"/> when it is not the record's form.</summary>
    public static UserData Parse(ReadOnlyMemory<byte> utf8) => Parse(utf8, out _);

    /// <summary>
    /// Reads a record from UTF-8 JSON and counts the record's members the object held (unknown members are
    /// ignored, so an object with none of them reads as an empty record); throws <see cref="FormatException"/>
    /// when it is not the record's form.
    /// </summary>
    public static UserData Parse(ReadOnlyMemory<byte> utf8, out int knownMembers)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, readerOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException("The text is not JSON.", e);
        }
        using (document)
        {
            return Read(document.RootElement, out knownMembers);
        }
    }

    /// <summary>Reads a record from a parsed JSON element; throws <see cref="FormatException"/> when it is not the record's form.</summary>
    public static UserData Read(JsonElement root) => Read(root, out _);

    private static UserData Read(JsonElement root, out int knownMembers)
    {
        try
        {
            return ReadObject(root, out knownMembers);
        }
        catch (InvalidOperationException e)
        {
            // A name or text that is not valid Unicode (a lone surrogate escape, bytes that are not UTF-8).
            throw new FormatException("The record holds text that is not valid Unicode.", e);
        }
    }

    private static UserData ReadObject(JsonElement root, out int knownMembers)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The record is not a JSON object.");
        }
        var data = new UserData();
        knownMembers = 0;
        foreach (var member in root.EnumerateObject())
        {
            var value = member.Value;
            knownMembers++;
            switch (member.Name.ToLowerInvariant())
            {
                case "userindex":
                    data.UserIndex = ReadInt32(value, "UserIndex");
                    break;
                case "cscode":
                    data.CsCode = ReadText(value, "CsCode");
                    break;
                case "coinamount":
                    data.CoinAmount = ReadInt64(value, "CoinAmount");
                    break;
                case "nextrewardadstime":
                    data.NextRewardAdsTime = ReadTimestamp(value, "NextRewardAdsTime");
                    break;
                case "rewardadscount":
                    data.RewardAdsCount = ReadInt32(value, "RewardAdsCount");
                    break;
                case "lastpackettime":
                    data.LastPacketTime = ReadTimestamp(value, "LastPacketTime");
                    break;
                case "todayfirstpackettime":
                    data.TodayFirstPacketTime = ReadTimestamp(value, "TodayFirstPacketTime");
                    break;
                case "timelimitedfreeskin":
                    data.TimeLimitedFreeSkin = ReadInt32(value, "TimeLimitedFreeSkin");
                    break;
                case "todayfreeskin":
                    data.TodayFreeSkin = ReadInt32(value, "TodayFreeSkin");
                    break;
                case "skinlist":
                    data.SkinList.Clear();
                    ReadSkinList(value, data);
                    break;
                case "boosterstatus":
                    data.BoosterStatus.Clear();
                    ReadBoosterStatus(value, data);
                    break;
                case "otherdatabase64":
                    data.OtherdataBase64 = ReadText(value, "OtherdataBase64");
                    break;
                default:
                    knownMembers--;
                    break;
            }
        }
        return data;
    }

    private static void WriteTimestamp(Utf8JsonWriter writer, string name, Timestamp? value)
    {
        if (value is null)
        {
            writer.WriteNull(name);
            return;
        }
        writer.WriteStartObject(name);
        writer.WriteNumber("Seconds", value.Seconds);
        writer.WriteNumber("Nanos", value.Nanos);
        writer.WriteEndObject();
    }

    private static int ReadInt32(JsonElement value, string name)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var result))
        {
            return result;
        }
        throw new FormatException($"\"{name}\" is not a 32-bit whole number.");
    }

    private static long ReadInt64(JsonElement value, string name)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var result))
        {
            return result;
        }
        throw new FormatException($"\"{name}\" is not a 64-bit whole number.");
    }

    private static string ReadText(JsonElement value, string name)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString()!;
        }
        throw new FormatException($"\"{name}\" is not a text.");
    }

    private static Timestamp? ReadTimestamp(JsonElement value, string name)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{name}\" is not a timestamp object.");
        }
        long seconds = 0;
        int nanos = 0;
        foreach (var member in value.EnumerateObject())
        {
            if (member.Name.Equals("Seconds", StringComparison.OrdinalIgnoreCase))
            {
                seconds = ReadInt64(member.Value, name + ".Seconds");
            }
            else if (member.Name.Equals("Nanos", StringComparison.OrdinalIgnoreCase))
            {
                nanos = ReadInt32(member.Value, name + ".Nanos");
            }
        }
        if (seconds < MinTimestampSeconds || seconds > MaxTimestampSeconds || nanos < 0 || nanos > 999_999_999)
        {
            throw new FormatException($"\"{name}\" is outside the range of a timestamp.");
        }
        return new Timestamp { Seconds = seconds, Nanos = nanos };
    }

    private static void ReadSkinList(JsonElement value, UserData data)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"SkinList\" is not an array.");
        }
        foreach (var item in value.EnumerateArray())
        {
            data.SkinList.Add(ReadInt32(item, "SkinList"));
        }
    }

    private static void ReadBoosterStatus(JsonElement value, UserData data)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("\"BoosterStatus\" is not an object.");
        }
        foreach (var entry in value.EnumerateObject())
        {
            if (!int.TryParse(entry.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var key))
            {
                throw new FormatException("A \"BoosterStatus\" key is not a decimal number.");
            }
            data.BoosterStatus[key] = ReadInt32(entry.Value, "BoosterStatus");
        }
    }
}
