using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Starsling.Server.Endpoints;
using Starsling.Server.Hosting;
using Starsling.Server.Security;
using Starsling.Server.Storage;

namespace Starsling.Server;

/// <summary>
/// Starts the game server: from its command line, or in-process by the game on a free loopback port with
/// SQLite in the game's data folder.
/// </summary>
public static class StarslingServer
{
    /// <summary>The SQLite file's name in the data folder.</summary>
    public const string DatabaseFileName = "starsling.db";

    internal const string CredentialPolicy = "credential";

    /// <summary>Migrates the database, binds the addresses and starts serving; the handle stops it.</summary>
    public static Task<StarslingServerHandle> StartAsync(StarslingServerOptions options, CancellationToken cancellationToken = default)
        => StartAsync(options, handleSignals: false, cancellationToken);

    /// <summary>
    /// Starts the server; with <paramref name="handleSignals"/> Ctrl+C and SIGTERM stop it (the command line),
    /// without it the host process keeps its own signal handling (the game).
    /// </summary>
    internal static async Task<StarslingServerHandle> StartAsync(StarslingServerOptions options, bool handleSignals, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        AddressPolicy.Check(options.Urls);
        var store = await OpenStoreAsync(options, cancellationToken);
        try
        {
            var app = Build(options, store, args: [], handleSignals);
            await app.StartAsync(cancellationToken);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            return new StarslingServerHandle(app, store, addresses);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Opens and migrates the configured store.</summary>
    internal static async Task<IGameStore> OpenStoreAsync(StarslingServerOptions options, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
        {
            var sqlite = new SqliteGameStore(Path.Combine(options.DataDirectory, DatabaseFileName), options.DatabaseBusyTimeout);
            try
            {
                await sqlite.CreateAndMigrateAsync(cancellationToken);
            }
            catch
            {
                await sqlite.DisposeAsync();
                throw;
            }
            return sqlite;
        }
        var postgres = new PostgresGameStore(PostgresGameStore.ToConnectionString(options.Database), options.DatabaseBusyTimeout);
        try
        {
            await postgres.MigrateAsync(cancellationToken);
        }
        catch
        {
            await postgres.DisposeAsync();
            throw;
        }
        return postgres;
    }

    internal static WebApplication Build(StarslingServerOptions options, IGameStore store, string[] args, bool handleSignals)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestContext.MaxBodyBytes;
        });

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The framework's own request logs carry paths, and paths carry ids: keep them out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var key = SigningKeyStore.Load(options.SigningKey, options.DataDirectory);
        var tokens = new TokenService(key, options.TokenLifetime, options.TimeProvider);
        if (!handleSignals)
        {
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        }
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.TimeProvider);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(tokens);
        builder.Services.AddSingleton(provider => new ServerServices(options, store, tokens, provider.GetRequiredService<ILoggerFactory>()));

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (rejected, _) =>
                new ValueTask(Envelope.Error(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests; try again later."));
            limiter.AddPolicy(CredentialPolicy, context =>
            {
                if (options.CredentialRequestsPerMinute <= 0)
                {
                    return RateLimitPartition.GetNoLimiter(string.Empty);
                }
                var address = context.Connection.RemoteIpAddress?.ToString() ?? string.Empty;
                return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.CredentialRequestsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });

        var app = builder.Build();
        app.UseMiddleware<ErrorHandling>();
        app.UseStatusCodePages(async pages =>
        {
            var status = pages.HttpContext.Response.StatusCode;
            var message = status switch
            {
                StatusCodes.Status404NotFound => "Not found.",
                StatusCodes.Status405MethodNotAllowed => "Method not allowed.",
                _ => "Request failed.",
            };
            await Envelope.Error(pages.HttpContext, status, message);
        });
        app.UseRouting();
        app.UseMiddleware<BearerTokens>();
        app.UseRateLimiter();

        var services = app.Services.GetRequiredService<ServerServices>();
        TokenEndpoints.Map(app, services);
        UserEndpoints.Map(app, services);
        AccountEndpoints.Map(app, services);
        LeaderboardEndpoints.Map(app, services);
        PublicEndpoints.Map(app, services);
        return app;
    }
}

/// <summary>The lifetime of a server inside another process: it leaves Ctrl+C and SIGTERM to that process.</summary>
internal sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
