using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Starsling.Server.Security;
using Starsling.Server.Storage;

namespace Starsling.Server.Hosting;

/// <summary>
/// The server's background work, stopped with the server: it reads the sign-outs made on other servers
/// (often) and removes what no rule reads any more (rarely). Every server sharing a database runs both; pruning
/// is idempotent, so servers that prune at the same moment only repeat each other's work.
/// </summary>
internal sealed class Maintenance(
    IGameStore store, StarslingServerOptions options, TokenRevocations revocations, ServerMetrics metrics, ILogger<Maintenance> logger)
    : BackgroundService
{
    /// <summary>Rows of watched ads are kept this long: the per-minute bound reads one minute, plus room for clock differences.</summary>
    public static readonly TimeSpan AdViewRetention = TimeSpan.FromMinutes(2);

    private static readonly TimeSpan clockMargin = TimeSpan.FromMinutes(2);

    /// <summary>What a pruning pass at <paramref name="now"/> removes.</summary>
    public static PruneCutoffs Cutoffs(StarslingServerOptions options, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        return new PruneCutoffs(
            AdViewsBeforeMs: (now - AdViewRetention).ToUnixTimeMilliseconds(),
            UnusedBeforeMs: (now - options.UnusedBindingLifetime).ToUnixTimeMilliseconds(),
            NowMs: nowMs,
            RequestCountsBeforeMs: nowMs - 2 * RequestLimits.WindowMs,
            RevocationsBeforeMs: RevocationHorizon(options, now),
            AnalyticsBeforeMs: (now - options.AnalyticsRetention).ToUnixTimeMilliseconds(),
            RunsBeforeMs: (now - options.RunRetention).ToUnixTimeMilliseconds());
    }

    /// <summary>Tokens issued before this time have expired, so revocations older than it no longer matter.</summary>
    public static long RevocationHorizon(StarslingServerOptions options, DateTimeOffset now)
    {
        return (now - options.TokenLifetime - clockMargin).ToUnixTimeMilliseconds();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await Task.WhenAll(RefreshRevocationsAsync(stoppingToken), PruneAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Stopping.
        }
    }

    private async Task RefreshRevocationsAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.RevocationRefreshInterval);
        do
        {
            var now = options.TimeProvider.GetUtcNow();
            try
            {
                await revocations.RefreshAsync(now.ToUnixTimeMilliseconds(), RevocationHorizon(options, now), stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The next tick tries again; a failing database must not stop the server.
                logger.LogWarning("Reading sign-outs failed: {Type}: {Reason}", e.GetType().Name, e.Message);
            }
        }
        while (await Tick(timer, stoppingToken));
    }

    private async Task PruneAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.PruneInterval);
        while (await Tick(timer, stoppingToken))
        {
            try
            {
                var removed = await store.PruneAsync(Cutoffs(options, options.TimeProvider.GetUtcNow()), stoppingToken);
                metrics.Pruned(removed);
                if (removed.Total > 0)
                {
                    logger.LogInformation(
                        "Pruned {AdViews} ad views, {GuestBindings} guest bindings, {Credentials} refresh credentials, {Counts} request counts, {Revocations} revocations, {Analytics} analytics events, {Runs} timed runs",
                        removed.AdViews, removed.GuestBindings, removed.RefreshCredentials, removed.RequestCounts, removed.Revocations, removed.AnalyticsEvents,
                        removed.Runs);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("Pruning failed: {Type}: {Reason}", e.GetType().Name, e.Message);
            }
        }
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
