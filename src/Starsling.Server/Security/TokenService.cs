using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Starsling.Protocol;

namespace Starsling.Server.Security;

/// <summary>
/// Issues and checks the bearer tokens: JWT, HS256, issuer "starsling", audience the project number, subject
/// the user id, a random token id ("jti") that marks one session of the game, and a lifetime from settings.
/// </summary>
internal sealed class TokenService
{
    /// <summary>The issuer of every token.</summary>
    public const string Issuer = "starsling";

    /// <summary>
    /// The issue time in Unix milliseconds: "iat" holds whole seconds, too coarse to tell a token issued just
    /// before a sign-out from one issued just after it.
    /// </summary>
    public const string IssuedMsClaim = "iat_ms";

    private static readonly TimeSpan clockSkew = TimeSpan.FromMinutes(1);
    private readonly SymmetricSecurityKey key;
    private readonly SigningCredentials credentials;
    private readonly JsonWebTokenHandler handler = new() { MapInboundClaims = false, SetDefaultTimesOnTokenCreation = false };
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;
    private readonly TokenValidationParameters validation;

    public TokenService(byte[] keyBytes, TimeSpan lifetime, TimeProvider clock)
    {
        key = new SymmetricSecurityKey(keyBytes) { KeyId = null };
        credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
        this.lifetime = lifetime;
        this.clock = clock;
        validation = CreateValidationParameters();
    }

    /// <summary>The parameters every incoming token is checked against.</summary>
    public TokenValidationParameters ValidationParameters => validation;

    private TokenValidationParameters CreateValidationParameters() => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = ProjectInfo.ProjectNumber,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateIssuerSigningKey = true,
        ClockSkew = clockSkew,
        NameClaimType = JwtRegisteredClaimNames.Sub,
        LifetimeValidator = ValidateLifetime,
    };

    /// <summary>A new token for the user id.</summary>
    public string Issue(string userId, string kind) => Issue(userId, kind, clock.GetUtcNow(), lifetime);

    /// <summary>A token with explicit times (also used to make expired tokens in tests).</summary>
    public string Issue(string userId, string kind, DateTimeOffset issuedAt, TimeSpan validFor)
    {
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = ProjectInfo.ProjectNumber,
            IssuedAt = issuedAt.UtcDateTime,
            NotBefore = issuedAt.UtcDateTime,
            Expires = (issuedAt + validFor).UtcDateTime,
            SigningCredentials = credentials,
            Claims = new Dictionary<string, object>
            {
                [JwtRegisteredClaimNames.Sub] = userId,
                [JwtRegisteredClaimNames.Jti] = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
                ["kind"] = kind,
                [IssuedMsClaim] = issuedAt.ToUnixTimeMilliseconds(),
            },
        };
        return handler.CreateToken(descriptor);
    }

    /// <summary>Checks a token outside the request pipeline; null when it is not valid.</summary>
    public async Task<ClaimsIdentity?> ValidateAsync(string token)
    {
        var result = await handler.ValidateTokenAsync(token, validation);
        return result.IsValid ? result.ClaimsIdentity : null;
    }

    /// <summary>When a validated token was issued, in Unix milliseconds (from "iat" for tokens without <see cref="IssuedMsClaim"/>).</summary>
    public static long IssuedMs(ClaimsIdentity identity)
    {
        if (identity.FindFirst(IssuedMsClaim)?.Value is { } ms && long.TryParse(ms, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        if (identity.FindFirst(JwtRegisteredClaimNames.Iat)?.Value is { } seconds
            && long.TryParse(seconds, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var whole))
        {
            return whole * 1000;
        }
        return long.MinValue;
    }

    private bool ValidateLifetime(DateTime? notBefore, DateTime? expires, SecurityToken token, TokenValidationParameters parameters)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        if (expires is null || expires.Value.ToUniversalTime() + clockSkew < now)
        {
            return false;
        }
        return notBefore is null || notBefore.Value.ToUniversalTime() - clockSkew <= now;
    }
}
