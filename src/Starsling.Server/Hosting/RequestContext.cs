using System.Buffers;
using System.Globalization;
using System.IdentityModel.Tokens.Jwt;
using Microsoft.AspNetCore.Http;
using Starsling.Protocol;

namespace Starsling.Server.Hosting;

/// <summary>The checks every handler makes on its request: project number, ids, numbers, the token and the body.</summary>
internal static class RequestContext
{
    /// <summary>Largest body the server reads.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Refuses paths of another project with 404.</summary>
    public static void RequireProject(HttpContext context)
    {
        if (!string.Equals(context.Request.RouteValues["project"] as string, ProjectInfo.ProjectNumber, StringComparison.Ordinal))
        {
            throw new ApiException(StatusCodes.Status404NotFound, "Unknown project.");
        }
    }

    /// <summary>A route value that must be a well-formed id (400 otherwise).</summary>
    public static string Id(HttpContext context, string name)
    {
        var value = context.Request.RouteValues[name] as string;
        if (!PlayerIds.IsWellFormed(value))
        {
            throw new ApiException(StatusCodes.Status400BadRequest, $"The {name} is not a well-formed id.");
        }
        return value!;
    }

    /// <summary>
    /// A route value that must be a whole number within the bounds, written in plain decimal: digits only, no sign,
    /// no leading zeros (400 otherwise).
    /// </summary>
    public static long Number(HttpContext context, string name, long min, long max)
    {
        var text = context.Request.RouteValues[name] as string;
        if (!IsPlainDecimal(text) || text!.Length > 19 || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            || value < min || value > max)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, $"The {name} is not a number from {min} to {max}.");
        }
        return value;
    }

    /// <summary>True for "0" and for digits that do not begin with 0; with <paramref name="fraction"/>, also followed by "." and digits.</summary>
    public static bool IsPlainDecimal(string? text, bool fraction = false)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var point = fraction ? text.IndexOf('.', StringComparison.Ordinal) : -1;
        var whole = point < 0 ? text : text[..point];
        if (whole.Length == 0 || (whole.Length > 1 && whole[0] == '0') || !whole.All(char.IsAsciiDigit))
        {
            return false;
        }
        if (point < 0)
        {
            return true;
        }
        var decimals = text[(point + 1)..];
        return decimals.Length > 0 && decimals.All(char.IsAsciiDigit);
    }

    /// <summary>
    /// The game build that sent the request (<see cref="ProtocolHeaders.ClientBuild"/>), or null when the header is
    /// missing or not a well-formed build name. Never a reason to refuse a request.
    /// </summary>
    public static string? ClientBuild(HttpContext context)
    {
        var values = context.Request.Headers[ProtocolHeaders.ClientBuild];
        return values.Count == 1 && BuildInfo.IsWellFormed(values[0]) ? values[0] : null;
    }

    /// <summary>The caller's token: its subject and token id. 401 when absent or not valid.</summary>
    public static (string Subject, string SessionId) Caller(HttpContext context)
    {
        var user = context.User;
        if (user.Identity?.IsAuthenticated != true)
        {
            var hasHeader = context.Request.Headers.Authorization.Count > 0;
            throw new ApiException(StatusCodes.Status401Unauthorized, hasHeader ? "The token is not valid." : "A bearer token is required.");
        }
        var subject = user.FindFirst(JwtRegisteredClaimNames.Sub)?.Value;
        var session = user.FindFirst(JwtRegisteredClaimNames.Jti)?.Value;
        if (string.IsNullOrEmpty(subject) || string.IsNullOrEmpty(session))
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, "The token is not valid.");
        }
        return (subject, session);
    }

    /// <summary>The caller's session when the token's subject is the id in the path; 401 without a token, 403 for another id.</summary>
    public static string RequireSubject(HttpContext context, string id)
    {
        var (subject, session) = Caller(context);
        if (!string.Equals(subject, id, StringComparison.Ordinal))
        {
            throw new ApiException(StatusCodes.Status403Forbidden, "The token does not belong to this id.");
        }
        return session;
    }

    /// <summary>The credential header of a token or sign-out request; 401 when absent or too long.</summary>
    public static string Credential(HttpContext context)
    {
        var value = context.Request.Headers[ProtocolHeaders.Credential].ToString();
        if (string.IsNullOrEmpty(value) || value.Length > Security.SecretHash.MaxSecretLength)
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, "A credential is required.");
        }
        return value;
    }

    /// <summary>
    /// The credential hash header, lower-cased; null when absent. Anything but 64 hexadecimal digits is refused (400).
    /// </summary>
    public static string? CredentialHash(HttpContext context)
    {
        var value = context.Request.Headers[ProtocolHeaders.CredentialHash].ToString();
        if (value.Length == 0)
        {
            return null;
        }

        if (value.Length != 64 || !value.All(char.IsAsciiHexDigit))
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "The credential hash is not a SHA-256 in hexadecimal.");
        }

        return value.ToLowerInvariant();
    }

    /// <summary>Reads the whole body, at most <paramref name="maxBytes"/> (<see cref="MaxBodyBytes"/> unless told; 413 beyond).</summary>
    public static async Task<ReadOnlyMemory<byte>> BodyAsync(HttpContext context, int maxBytes = MaxBodyBytes)
    {
        if (maxBytes > MaxBodyBytes && context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            // The web server's own limit is the common one; this endpoint reads more, and counts it itself.
            limit.MaxRequestBodySize = maxBytes + 1L;
        }
        if (context.Request.ContentLength > maxBytes)
        {
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, "The body is too large.");
        }
        var buffer = new ArrayBufferWriter<byte>((int)Math.Min(context.Request.ContentLength ?? 1024, maxBytes) + 1);
        var body = context.Request.Body;
        while (true)
        {
            var memory = buffer.GetMemory(4096);
            var read = await body.ReadAsync(memory, context.RequestAborted);
            if (read == 0)
            {
                break;
            }
            buffer.Advance(read);
            if (buffer.WrittenCount > maxBytes)
            {
                throw new ApiException(StatusCodes.Status413PayloadTooLarge, "The body is too large.");
            }
        }
        return buffer.WrittenMemory;
    }
}
