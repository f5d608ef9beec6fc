using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Starsling.Protocol;

/// <summary>
/// The envelope of every server answer: the payload text, the error text and the server's current time.
/// All three members are strings; a structured payload travels as JSON text inside "ReturnValue".
/// </summary>
public sealed class ResponsePacket
{
    /// <summary>The payload: a token, a record's JSON text, a number, or empty.</summary>
    public string? ReturnValue { get; set; }

    /// <summary>The server's error description, or empty.</summary>
    public string? ErrorMessage { get; set; }

    /// <summary>The server's current date and time (see <see cref="ServerTime"/>).</summary>
    public string? PacketTime { get; set; }

    /// <summary>Writes the envelope with the member names "ReturnValue", "ErrorMessage" and "PacketTime".</summary>
    public static void Write(Utf8JsonWriter writer, string? returnValue, string? errorMessage, string? packetTime)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteString("ReturnValue", returnValue);
        writer.WriteString("ErrorMessage", errorMessage);
        writer.WriteString("PacketTime", packetTime);
        writer.WriteEndObject();
    }

    /// <summary>The envelope as JSON text.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            Write(writer, ReturnValue, ErrorMessage, PacketTime);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads an envelope. Keys match without regard to case; a missing key leaves its member null; other keys
    /// are ignored. A body that is not a JSON object, or whose members are not strings or null, gives false.
    /// </summary>
    public static bool TryParse(string? body, out ResponsePacket? packet)
    {
        packet = null;
        if (string.IsNullOrEmpty(body))
        {
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            var result = new ResponsePacket();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                string? text;
                if (member.Value.ValueKind == JsonValueKind.String)
                {
                    text = member.Value.GetString();
                }
                else if (member.Value.ValueKind == JsonValueKind.Null)
                {
                    text = null;
                }
                else if (IsEnvelopeKey(member.Name))
                {
                    return false;
                }
                else
                {
                    continue;
                }
                if (member.Name.Equals("ReturnValue", StringComparison.OrdinalIgnoreCase))
                {
                    result.ReturnValue = text;
                }
                else if (member.Name.Equals("ErrorMessage", StringComparison.OrdinalIgnoreCase))
                {
                    result.ErrorMessage = text;
                }
                else if (member.Name.Equals("PacketTime", StringComparison.OrdinalIgnoreCase))
                {
                    result.PacketTime = text;
                }
            }
            packet = result;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // A key or text that is not valid Unicode (a lone surrogate escape, bytes that are not UTF-8).
            return false;
        }
    }

    private static bool IsEnvelopeKey(string name)
    {
        return name.Equals("ReturnValue", StringComparison.OrdinalIgnoreCase)
            || name.Equals("ErrorMessage", StringComparison.OrdinalIgnoreCase)
            || name.Equals("PacketTime", StringComparison.OrdinalIgnoreCase);
    }
}
