using System.Security.Claims;
using Microsoft.AspNetCore.Http;
using Starsling.Server.Security;

namespace Starsling.Server.Hosting;

/// <summary>
/// Reads "Authorization: Bearer {token}" and, when the token is valid, makes its claims the request's user.
/// An invalid token, or one of an id signed out after it was issued, leaves the request anonymous; handlers
/// that need a token answer 401.
/// </summary>
internal sealed class BearerTokens(RequestDelegate next, TokenService tokens, TokenRevocations revocations)
{
    private const string Scheme = "Bearer ";

    public async Task InvokeAsync(HttpContext context)
    {
        var header = context.Request.Headers.Authorization;
        if (header.Count == 1)
        {
            var value = header[0];
            if (value is not null && value.Length > Scheme.Length && value.Length < 4096 && value.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            {
                var identity = await tokens.ValidateAsync(value[Scheme.Length..].Trim());
                if (identity is not null
                    && !revocations.IsRevoked(identity.FindFirst(Microsoft.IdentityModel.JsonWebTokens.JwtRegisteredClaimNames.Sub)?.Value ?? string.Empty,
                        TokenService.IssuedMs(identity)))
                {
                    context.User = new ClaimsPrincipal(identity);
                }
            }
        }
        await next(context);
    }
}
