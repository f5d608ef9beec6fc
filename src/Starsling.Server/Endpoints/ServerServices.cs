/*
 * Bundles the options, store, security helpers, clock and log that the endpoint classes receive
 * through their Map methods. Some parts are handed in, the others are built once from the options,
 * so all handlers work with the same instances.
 */
using Microsoft.Extensions.Logging;
using Starsling.Server.Hosting;
using Starsling.Server.Records;
using Starsling.Server.Security;
using Starsling.Server.Storage;

namespace Starsling.Server.Endpoints;

/// <summary>What the handlers share for the life of one server.</summary>
internal sealed class ServerServices(
    StarslingServerOptions options, IGameStore store, TokenService tokens, TokenRevocations revocations, ServerMetrics metrics, ILoggerFactory loggers,
    DailySeeds daily)
{
    public StarslingServerOptions Options { get; } = options;

    public IGameStore Store { get; } = store;

    public TokenService Tokens { get; } = tokens;

    public TokenRevocations Revocations { get; } = revocations;

    public DailySeeds Daily { get; } = daily;

    public ServerMetrics Metrics { get; } = metrics;

    /// <summary>
    /// Built on the same time provider as Clock, so replacing the provider in the options moves the
    /// limits and the stored timestamps together.
    /// </summary>
    public RequestLimits Limits { get; } = new(store, options.TimeProvider, metrics);

    public RecordRules Rules { get; } = new(options);

    public PasswordHasher Passwords { get; } = new(options.PasswordHashIterations);

    public TimeProvider Clock { get; } = options.TimeProvider;

    public ILogger Log { get; } = loggers.CreateLogger("Starsling.Server");

    /// <summary>The current time in Unix milliseconds.</summary>
    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
