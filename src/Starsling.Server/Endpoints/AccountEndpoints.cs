/*
 * Registers three POST routes under /account/{project} and answers them through the response
 * envelope. Create and login follow one path: project check, JSON body, normalised login key,
 * credential limit, password length, store, then a grant. In both, a fresh secret goes to the
 * client while the store is handed only its hash. Sign-out reads no account request; it takes the
 * credential from the request, revokes it in the store and then notes its owner in the services'
 * revocations. Refusals are thrown as ApiException with their status, and the class keeps no state
 * of its own.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Starsling.Protocol;
using Starsling.Server.Hosting;
using Starsling.Server.Security;
using Starsling.Server.Storage;

namespace Starsling.Server.Endpoints;

/// <summary>
/// Player accounts: create and log in with a login name and password, answering the account's opaque player id
/// and a refresh credential; sign out revokes that credential.
/// </summary>
internal static class AccountEndpoints
{
    public const int MinLoginName = 3;
    public const int MaxLoginName = 32;
    public const int MinPassword = 8;
    /// <summary>
    /// Both password bounds count UTF-16 units, so an emoji outside the basic plane counts as two.
    /// </summary>
    public const int MaxPassword = 128;
    /// <summary>
    /// Counted in text elements, unlike the other bounds: a letter with a combining accent is one.
    /// </summary>
    public const int MaxDisplayName = 24;

    /// <summary>Refresh credentials kept per account (one per login; the oldest go first).</summary>
    public const int MaxCredentialsPerAccount = 32;

    public static void Map(IEndpointRouteBuilder app, ServerServices services)
    {
        app.MapPost("/account/{project}/create", context => CreateAsync(context, services));
        app.MapPost("/account/{project}/login", context => LoginAsync(context, services));
        app.MapPost("/account/{project}/signout", context => SignOutAsync(context, services));
    }

    private static async Task CreateAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var request = await ReadRequestAsync(context);
        var loginKey = LoginKey(request.LoginName);
        // Needs the normalised key, so a malformed name is refused before this point. It precedes
        // the hashing, so a request refused here costs no password hash.
        await services.Limits.RequireCredentialAsync(context, services.Options, loginKey);
        var password = CheckPassword(request.Password);
        // LoginKey has already refused a null login name, so the fallback exists, and it keeps the
        // typed casing. An empty display name is not null, so it gets no fallback and is refused.
        var displayName = DisplayName(request.DisplayName ?? request.LoginName!);
        // One clock reading serves both the creation time and the expiry, so they differ by
        // exactly the configured lifetime.
        var now = services.Clock.GetUtcNow();
        var account = new AccountRow(PlayerIds.CreateAccountId(), loginKey, displayName, services.Passwords.Hash(password), now.ToUnixTimeMilliseconds());
        var credential = PlayerIds.CreateSecret();
        var expires = (now + services.Options.RefreshCredentialLifetime).ToUnixTimeMilliseconds();
        // There is no lookup beforehand: false from the store is what reports a taken name. The
        // account and its first credential go in with one call.
        if (!await services.Store.CreateAccountAsync(account, SecretHash.Of(credential), expires, context.RequestAborted))
        {
            throw new ApiException(StatusCodes.Status409Conflict, "The login name is taken.");
        }
        await WriteGrantAsync(context, account, credential);
    }

    private static async Task LoginAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var request = await ReadRequestAsync(context);
        var loginKey = LoginKey(request.LoginName);
        // Counted per login name too: guessing one account's password from many addresses meets the limit.
        await services.Limits.RequireCredentialAsync(context, services.Options, loginKey);
        // Runs before the lookup, so a password of impossible length gets the same 400 whether or
        // not the account exists.
        var password = CheckPassword(request.Password);
        var account = await services.Store.FindAccountByLoginAsync(loginKey, context.RequestAborted);
        if (account is null)
        {
            // An unknown name still goes through a password check, and its status and text match
            // those of a wrong password below. Keep the two alike, or the answer tells which login
            // names exist.
            services.Passwords.VerifyDecoy(password);
            throw new ApiException(StatusCodes.Status401Unauthorized, "The login name or the password is wrong.");
        }
        if (!PasswordHasher.Verify(password, account.PasswordHash))
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, "The login name or the password is wrong.");
        }
        var now = services.Clock.GetUtcNow();
        var credential = PlayerIds.CreateSecret();
        await services.Store.AddRefreshCredentialAsync(SecretHash.Of(credential), account.PlayerId, now.ToUnixTimeMilliseconds(),
            (now + services.Options.RefreshCredentialLifetime).ToUnixTimeMilliseconds(), MaxCredentialsPerAccount, context.RequestAborted);
        await WriteGrantAsync(context, account, credential);
    }

    private static async Task SignOutAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        // No login name is sent here, so null leaves out the per-name count.
        await services.Limits.RequireCredentialAsync(context, services.Options, null);
        // The credential itself, or its hash from a game that signed out while this server could not be reached.
        var hash = RequestContext.CredentialHash(context) ?? SecretHash.Of(RequestContext.Credential(context));
        // The store and the revocations below must get this same instant, so that both cut off the
        // same tokens.
        var now = services.NowMs;
        // The account's tokens issued until now stop working too, on this server at once and on the others
        // sharing the database at their next read of the sign-outs.
        var owner = await services.Store.RevokeRefreshCredentialAsync(hash, now, context.RequestAborted)
            ?? throw new ApiException(StatusCodes.Status401Unauthorized, "Unknown credential.");
        services.Revocations.Add(owner, now);
        await Envelope.Ok(context, string.Empty);
    }

    private static async Task<AccountRequest> ReadRequestAsync(HttpContext context)
    {
        var body = await RequestContext.BodyAsync(context);
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ApiException(StatusCodes.Status400BadRequest, "The body is not a JSON object.");
            }
            // The generated metadata matches names without regard to case, so "loginname" fills
            // LoginName. A member of the wrong type raises JsonException and ends as the 400
            // below.
            return document.RootElement.Deserialize(ProtocolJson.Default.AccountRequest)
                ?? throw new ApiException(StatusCodes.Status400BadRequest, "The body is empty.");
        }
        catch (JsonException)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "The body is not an account request.");
        }
    }

    /// <summary>
    /// Create stores this key and login searches by it, so both must use the same rule: "Anna.B"
    /// and "anna.b" are one account.
    /// </summary>
    private static string LoginKey(string? loginName)
    {
        if (loginName is null || loginName.Length < MinLoginName || loginName.Length > MaxLoginName)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, $"The login name must have {MinLoginName} to {MaxLoginName} characters.");
        }
        foreach (var c in loginName)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                throw new ApiException(StatusCodes.Status400BadRequest, "The login name may hold only letters, digits, '.', '_' and '-'.");
            }
        }
        return loginName.ToLowerInvariant();
    }

    /// <summary>
    /// Returns the password untrimmed and unchanged. Login applies these bounds too, so raising the
    /// minimum would shut out accounts whose passwords are shorter.
    /// </summary>
    private static string CheckPassword(string? password)
    {
        if (password is null || password.Length < MinPassword || password.Length > MaxPassword)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, $"The password must have {MinPassword} to {MaxPassword} characters.");
        }
        return password;
    }

    private static string DisplayName(string name)
    {
        // Trimming comes first, so a name of spaces only has length 0 and is refused.
        var trimmed = name.Trim();
        var length = new StringInfo(trimmed).LengthInTextElements;
        if (length < 1 || length > MaxDisplayName)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, $"The display name must have 1 to {MaxDisplayName} characters.");
        }
        foreach (var c in trimmed)
        {
            var category = char.GetUnicodeCategory(c);
            // The Format category includes the zero-width joiner (U+200D), so emoji built with it
            // are refused as well.
            if (char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                throw new ApiException(StatusCodes.Status400BadRequest, "The display name holds control characters.");
            }
        }
        return trimmed;
    }

    private static Task WriteGrantAsync(HttpContext context, AccountRow account, string credential)
    {
        // The only place the plain credential leaves the server. The grant becomes JSON text
        // inside the envelope's payload string, so a client parses twice.
        var grant = new AccountGrant { PlayerId = account.PlayerId, DisplayName = account.DisplayName, RefreshCredential = credential };
        return Envelope.Ok(context, JsonSerializer.Serialize(grant, ProtocolJson.Default.AccountGrant));
    }
}
