using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Starsling.Protocol;
using Starsling.Server.Hosting;
using Starsling.Server.Security;
using Starsling.Server.Storage;

namespace Starsling.Server.Endpoints;

/// <summary>
/// GET /jwttoken/{project}/{id}: a bearer token for an id whose credential the caller holds. A guest id is
/// bound to the device secret presented with its first token request; an account id needs a refresh
/// credential the account service handed out at login and that has not been revoked.
/// </summary>
internal static class TokenEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerServices services)
    {
        app.MapGet("/jwttoken/{project}/{id}", context => IssueAsync(context, services));
    }

    private static async Task IssueAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var id = RequestContext.Id(context, "id");
        await services.Limits.RequireCredentialAsync(context, services.Options, id);
        var credential = RequestContext.Credential(context);
        var hash = SecretHash.Of(credential);
        var now = services.Clock.GetUtcNow();
        string kind;
        if (PlayerIds.IsGuestId(id))
        {
            var binding = await services.Store.BindGuestAsync(id, hash, now.ToUnixTimeMilliseconds(), context.RequestAborted);
            if (binding == GuestBinding.Mismatch)
            {
                throw new ApiException(StatusCodes.Status401Unauthorized, "The credential does not match this id.");
            }
            kind = "guest";
        }
        else if (PlayerIds.IsAccountId(id))
        {
            var expires = (now + services.Options.RefreshCredentialLifetime).ToUnixTimeMilliseconds();
            if (!await services.Store.UseRefreshCredentialAsync(hash, id, now.ToUnixTimeMilliseconds(), expires, context.RequestAborted))
            {
                throw new ApiException(StatusCodes.Status401Unauthorized, "The credential does not match this id.");
            }
            kind = "account";
        }
        else
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "The id is neither a guest id nor an account id.");
        }
        await Envelope.Ok(context, services.Tokens.Issue(id, kind));
    }
}
