using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Starsling.Protocol;
using Starsling.Server.Hosting;

namespace Starsling.Server.Endpoints;

/// <summary>Endpoints without a token: cross promotion, the daily run and health.</summary>
internal static class PublicEndpoints
{
    private static readonly byte[] healthy = "OK"u8.ToArray();

    public static void Map(IEndpointRouteBuilder app, ServerServices services)
    {
        app.MapGet("/crosspromotion", context => CrossPromotionAsync(context, services));
        app.MapGet("/daily/{project}", context => DailyAsync(context, services));
        app.MapGet(ApiPaths.Health, HealthAsync);
        app.MapGet(ApiPaths.Ready, context => ReadyAsync(context, services));
        // The address of earlier builds.
        app.MapGet("/health/ready", context => ReadyAsync(context, services));
        app.MapGet(ApiPaths.Metrics, context => MetricsAsync(context, services));
    }

    /// <summary>
    /// The availability request answers 200 with the JSON list of entries (without the asking project's own)
    /// and 404 when there is none; the same address with "view=view" and "vpid" reports a click, counted per entry.
    /// </summary>
    private static async Task CrossPromotionAsync(HttpContext context, ServerServices services)
    {
        var query = context.Request.Query;
        var pid = query["pid"].ToString();
        var entries = services.Options.CrossPromotions.Where(e => !string.Equals(e.TargetPID, pid, StringComparison.Ordinal)).ToList();
        if (entries.Count == 0)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "Nothing to promote.");
        }
        if (query["view"].ToString() == "view")
        {
            var target = query["vpid"].ToString();
            if (!entries.Exists(e => e.TargetPID == target))
            {
                throw new ApiException(StatusCodes.Status404NotFound, "Unknown promoted entry.");
            }
            await services.Store.CountPromotionClickAsync(target, services.NowMs, context.RequestAborted);
            await Envelope.Ok(context, string.Empty);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await JsonSerializer.SerializeAsync(context.Response.Body, entries, ProtocolJson.Default.ListCrossPromotionEntry, context.RequestAborted);
    }

    /// <summary>Today's daily run: its date, seed and the seconds until the next one. Reads nothing, writes nothing.</summary>
    private static Task DailyAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        context.Response.Headers.CacheControl = "no-store";
        return Envelope.Ok(context, JsonSerializer.Serialize(services.Daily.Today(), ProtocolJson.Default.DailyRun));
    }

    /// <summary>Liveness and the plain-text yardstick: "OK" as text, no database.</summary>
    private static Task HealthAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/plain";
        context.Response.ContentLength = healthy.Length;
        return context.Response.Body.WriteAsync(healthy, context.RequestAborted).AsTask();
    }

    /// <summary>How long without a stored write before readiness tries a write itself.</summary>
    public static readonly TimeSpan WriteProbeQuiet = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Readiness: the database answers, holds the schema this build expects, and takes writes; 503 otherwise, and
    /// from the moment the server starts stopping, so a load balancer sends it nothing new while requests in
    /// flight finish. Writes are known to work from the last one; after a failed one (a full disk) or a quiet
    /// spell, a small write is tried, so that readiness also comes back by itself once writes work again.
    /// </summary>
    private static async Task ReadyAsync(HttpContext context, ServerServices services)
    {
        var lifetime = context.RequestServices.GetService(typeof(Microsoft.Extensions.Hosting.IHostApplicationLifetime))
            as Microsoft.Extensions.Hosting.IHostApplicationLifetime;
        if (lifetime?.ApplicationStopping.IsCancellationRequested == true)
        {
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, "The server is stopping.");
        }
        var version = await services.Store.SchemaVersionAsync(context.RequestAborted);
        if (version < Storage.Migrations.LatestVersion)
        {
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, "The database schema is not up to date.");
        }
        if (services.Store.WriteHealthUnknown(WriteProbeQuiet))
        {
            await services.Store.ProbeWriteAsync(services.NowMs, context.RequestAborted);
        }
        await Envelope.Ok(context, "ready");
    }

    /// <summary>The counters in the Prometheus text format.</summary>
    private static async Task MetricsAsync(HttpContext context, ServerServices services)
    {
        var rendered = new System.Text.StringBuilder(services.Metrics.Render());
        if (context.RequestServices.GetService(typeof(Runs.RunVerification)) is Runs.RunVerification runs)
        {
            await runs.Metrics.RenderAsync(rendered, context.RequestAborted);
        }
        var text = System.Text.Encoding.UTF8.GetBytes(rendered.ToString());
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = text.Length;
        await context.Response.Body.WriteAsync(text, context.RequestAborted);
    }
}
