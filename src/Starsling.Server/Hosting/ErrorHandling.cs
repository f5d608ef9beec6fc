using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Starsling.Server.Storage;

namespace Starsling.Server.Hosting;

/// <summary>
/// Turns every failure into the envelope: handler errors with their status, bodies over the limit as 413,
/// an unavailable database as 503 and anything else as 500. Logs one line per request with the route
/// pattern (never the path, which carries ids) and the unexpected errors with their type and stack.
/// </summary>
internal sealed class ErrorHandling(RequestDelegate next, ILogger<ErrorHandling> logger, StarslingServerOptions options, ServerMetrics metrics)
{
    /// <summary>
    /// The item that marks the server's own warm-up request at start (made in memory, never by a client): it is
    /// neither counted nor logged.
    /// </summary>
    internal const string WarmUpItem = "Starsling.WarmUp";

    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        catch (ApiException e)
        {
            await Envelope.Error(context, e.Status, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            var status = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? e.StatusCode : StatusCodes.Status400BadRequest;
            await Envelope.Error(context, status, status == StatusCodes.Status413PayloadTooLarge ? "The body is too large." : "The request is malformed.");
        }
        catch (StoreUnavailableException e)
        {
            metrics.DatabaseError("unavailable");
            logger.LogWarning("Database unavailable on {Route}: {Reason}", RouteOf(context), e.Message);
            context.Response.Headers.RetryAfter = "1";
            await Envelope.Error(context, StatusCodes.Status503ServiceUnavailable, "The server cannot store data right now.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception e)
        {
            if (e is System.Data.Common.DbException)
            {
                metrics.DatabaseError("fault");
            }
            logger.LogError("Unhandled {Type} on {Route}: {Message}{NewLine}{Stack}", e.GetType().FullName, RouteOf(context), e.Message,
                Environment.NewLine, e.StackTrace);
            await Envelope.Error(context, StatusCodes.Status500InternalServerError, "Internal server error.");
        }
        finally
        {
            if (!context.Items.ContainsKey(WarmUpItem))
            {
                var elapsed = Stopwatch.GetTimestamp() - started;
                metrics.Request(context.Request.Method, RouteOf(context), context.Response.StatusCode, elapsed);
                if (options.LogRequests && logger.IsEnabled(LogLevel.Information))
                {
                    // The game build that sent it, so that a report of a misbehaving build can be matched to its requests.
                    logger.LogInformation("{Method} {Route} {Status} {Milliseconds:0.0} ms build {ClientBuild}", context.Request.Method, RouteOf(context),
                        context.Response.StatusCode, elapsed * 1000.0 / Stopwatch.Frequency, RequestContext.ClientBuild(context) ?? "unknown");
                }
            }
        }
    }

    /// <summary>The matched route's pattern, which names the values without showing them.</summary>
    public static string RouteOf(HttpContext context)
    {
        return context.GetEndpoint() is Microsoft.AspNetCore.Routing.RouteEndpoint endpoint
            ? endpoint.RoutePattern.RawText ?? "(route)"
            : "(no route)";
    }
}
