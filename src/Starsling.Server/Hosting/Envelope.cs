using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Starsling.Protocol;

namespace Starsling.Server.Hosting;

/// <summary>Writes every API answer, errors included, as the envelope with the server's current time.</summary>
internal static class Envelope
{
    private static readonly JsonWriterOptions writerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    /// <summary>Status 200 with the payload.</summary>
    public static Task Ok(HttpContext context, string? returnValue) => Write(context, StatusCodes.Status200OK, returnValue ?? string.Empty, string.Empty);

    /// <summary>An error status with its message.</summary>
    public static Task Error(HttpContext context, int status, string message) => Write(context, status, string.Empty, message);

    /// <summary>Writes the envelope with the given status; nothing when the answer has already started.</summary>
    public static async Task Write(HttpContext context, int status, string returnValue, string errorMessage)
    {
        var response = context.Response;
        if (response.HasStarted)
        {
            return;
        }
        var clock = context.RequestServices.GetService(typeof(TimeProvider)) as TimeProvider ?? TimeProvider.System;
        var buffer = new ArrayBufferWriter<byte>(256 + returnValue.Length * 2);
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            ResponsePacket.Write(writer, returnValue, errorMessage, ServerTime.Format(clock.GetUtcNow()));
        }
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        response.Headers.CacheControl = "no-store";
        await response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }
}
