using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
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
        AddressPolicy.Check(options.Urls, options.TrustedProxies.Count > 0);
        // Three things that need nothing of each other run side by side: the store opens (and migrates) on a worker,
        // the token code and the record's reader and writer make their first use on another, and the web host is
        // configured and built here. Each loads its own libraries, which is most of a first start's time. The host
        // takes the store only once it is open: nothing resolves it before the endpoints are mapped.
        var storeSetAside = new List<string>();
        var opening = Task.Run(async () =>
        {
            var opened = await OpenStoreAsync(options, storeSetAside, cancellationToken);
            options.StartStepDone?.Invoke("store opened");
            await WarmUpStoreAsync(opened, cancellationToken);
            return opened;
        }, cancellationToken);
        _ = Task.Run(WarmUpFirstRequests, CancellationToken.None);
        IGameStore? store = null;
        var keySetAside = new List<string>();
        WebApplication app;
        try
        {
            var key = SigningKeyStore.Load(options.SigningKey, options.DataDirectory, options.SetAsideDamagedFiles ? keySetAside : null);
            var builder = CreateBuilder(options, key, args: [], handleSignals);
            options.StartStepDone?.Invoke("host configured");
            app = BuildHost(builder, () => store ?? throw new InvalidOperationException("The store is not open yet."));
            options.StartStepDone?.Invoke("host built");
        }
        catch
        {
            // The store's own failure is the one a start reports first (its files are checked first); else it is
            // closed again and the failure of the key or the host goes on.
            var opened = await opening;
            await opened.DisposeAsync();
            throw;
        }

        try
        {
            store = await opening;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        try
        {
            MapRequests(app, options);
            options.StartStepDone?.Invoke("built");
            WarmUpPipeline(app, options);
            if (store is PostgresGameStore postgres)
            {
                await postgres.CheckConnectionRoomAsync(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Starsling.Server.Storage"), cancellationToken);
            }
            var now = options.TimeProvider.GetUtcNow();
            await app.Services.GetRequiredService<TokenRevocations>()
                .RefreshAsync(now.ToUnixTimeMilliseconds(), Maintenance.RevocationHorizon(options, now), cancellationToken);
            options.StartStepDone?.Invoke("revocations read");
            await app.StartAsync(cancellationToken);
            options.StartStepDone?.Invoke("listening");
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            return new StarslingServerHandle(app, store, addresses, [.. storeSetAside, .. keySetAside]);
        }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Makes the first use of what a player's first requests run besides the store: a token issued and checked
    /// with a throwaway key, and a default record written and read, all in memory. Nothing is stored; a failure
    /// is left to show in the first real request.
    /// </summary>
    private static void WarmUpFirstRequests()
    {
        try
        {
            var tokens = new TokenService(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), TimeSpan.FromMinutes(1), TimeProvider.System);
            _ = tokens.ValidateAsync(tokens.Issue(WarmUpId, "guest")).GetAwaiter().GetResult();
            _ = Starsling.Protocol.UserDataJson.Parse(Starsling.Protocol.UserDataJson.Write(Records.RecordRules.NewRecord(0, DateTimeOffset.UnixEpoch)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    /// <summary>
    /// Sends one request through a copy of the request pipeline, in memory on a worker, while the store's revocations
    /// are read and the addresses bound: the middleware, the route matching (whose tables are built at the first
    /// request) and the error envelope make their first use, so the first request from outside does not pay for it.
    /// Its address matches no endpoint (it runs no handler, reads and writes nothing); it is neither counted nor
    /// logged. The start does not wait for it: a first request that comes sooner shares the work. A failure (also a
    /// server stopped meanwhile) is left to show in the first real request.
    /// </summary>
    private static void WarmUpPipeline(WebApplication app, StarslingServerOptions options)
    {
        var pipeline = ((IApplicationBuilder)app).Build();
        _ = Task.Run(async () =>
        {
            try
            {
                await using var scope = app.Services.CreateAsyncScope();
                var context = new DefaultHttpContext { RequestServices = scope.ServiceProvider };
                context.Items[ErrorHandling.WarmUpItem] = true;
                context.Request.Method = HttpMethods.Get;
                context.Request.Path = WarmUpPath;
                context.Connection.RemoteIpAddress = System.Net.IPAddress.Loopback;
                await pipeline(context);
                options.StartStepDone?.Invoke("pipeline warmed");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
        }, CancellationToken.None);
    }

    /// <summary>The address of the warm-up request: none of the endpoints'.</summary>
    private const string WarmUpPath = "/warm-up";

    /// <summary>
    /// The store's first read of a record, for an id no player can have: it opens the first pooled connection and
    /// prepares the query a player's first fetch runs. It reads nothing and writes nothing.
    /// </summary>
    private static async Task WarmUpStoreAsync(IGameStore store, CancellationToken cancellationToken)
    {
        try
        {
            _ = await store.FindUserAsync(WarmUpId, cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            // The first real request meets the same fault and answers it.
        }
    }

    /// <summary>The user id of the warm-up's throwaway token (never a guest or an account id).</summary>
    private const string WarmUpId = "warm-up";

    /// <summary>Opens and migrates the configured store; damaged SQLite files moved aside are added to <paramref name="setAside"/>.</summary>
    internal static async Task<IGameStore> OpenStoreAsync(StarslingServerOptions options, List<string>? setAside, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
        {
            var path = Path.Combine(options.DataDirectory, DatabaseFileName);
            try
            {
                // The await belongs inside the try: returning the bare task would let its failure
                // bypass the catch below.
                return await OpenSqliteAsync(path, options, check: options.SetAsideDamagedFiles, cancellationToken);
            }
            catch (InvalidOperationException e) when (options.SetAsideDamagedFiles && setAside is not null && SqliteGameStore.IsDamage(e))
            {
                // The failed store is already disposed here. The "-wal" and "-shm" files move too,
                // since they belong to the old database and must not sit beside a new one.
                setAside.AddRange(DamagedFiles.SetAside(path, [path + "-wal", path + "-shm"]));
                // There is no second recovery: a failure of this fresh database goes to the
                // caller.
                return await OpenSqliteAsync(path, options, check: false, cancellationToken);
            }
        }
        var postgres = new PostgresGameStore(PostgresGameStore.ToConnectionString(options.Database), options.DatabaseBusyTimeout);
        try
        {
            await postgres.MigrateAsync(cancellationToken);
        }
        catch
        {
            // The caller never receives this store, so it has to be closed here before the error
            // passes on.
            await postgres.DisposeAsync();
            throw;
        }
        return postgres;
    }

    private static async Task<IGameStore> OpenSqliteAsync(string path, StarslingServerOptions options, bool check, CancellationToken cancellationToken)
    {
        var sqlite = new SqliteGameStore(path, options.DatabaseBusyTimeout, options.SqliteSynchronous);
        try
        {
            await sqlite.CreateAndMigrateAsync(check, cancellationToken);
        }
        catch
        {
            await sqlite.DisposeAsync();
            throw;
        }
        return sqlite;
    }

    internal static WebApplication Build(StarslingServerOptions options, IGameStore store, byte[] key, string[] args, bool handleSignals)
    {
        var app = BuildHost(CreateBuilder(options, key, args, handleSignals), () => store);
        MapRequests(app, options);
        return app;
    }

    /// <summary>The web host with everything but the store: its addresses, limits, logging and services.</summary>
    private static WebApplicationBuilder CreateBuilder(StarslingServerOptions options, byte[] key, string[] args, bool handleSignals)
    {
        // No configuration file of the server changes while it runs: none is watched (watching costs a start time).
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [.. args, "--hostBuilder:reloadConfigOnChange=false"], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestContext.MaxBodyBytes;
        });
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The framework's own request logs carry paths, and paths carry ids: keep them out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var tokens = new TokenService(key, options.TokenLifetime, options.TimeProvider);
        if (!handleSignals)
        {
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        }
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.TimeProvider);
        builder.Services.AddSingleton(tokens);
        builder.Services.AddSingleton(new DailySeeds(key, options.TimeProvider));
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<TokenRevocations>();
        builder.Services.AddSingleton<ServerServices>();
        builder.Services.AddHostedService<Maintenance>();
        builder.Services.AddSingleton<Runs.RunVerification>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<Runs.RunVerification>());
        return builder;
    }

    /// <summary>
    /// Builds the host, its store to come from <paramref name="store"/> when first asked for: the container disposes
    /// it with the host (both stores close once; the handle closes it again, which does nothing).
    /// </summary>
    private static WebApplication BuildHost(WebApplicationBuilder builder, Func<IGameStore> store)
    {
        builder.Services.AddSingleton(_ => store());
        return builder.Build();
    }

    /// <summary>Maps the middleware and the endpoints; the store must be open (the endpoints' services take it).</summary>
    private static void MapRequests(WebApplication app, StarslingServerOptions options)
    {
        app.UseMiddleware<ErrorHandling>();
        app.UseMiddleware<TransportPolicy>();
        if (options.TrustedProxies.Count > 0)
        {
            // Only the configured proxies may say who the client is and how it connected.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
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

        var services = app.Services.GetRequiredService<ServerServices>();
        TokenEndpoints.Map(app, services);
        UserEndpoints.Map(app, services);
        AccountEndpoints.Map(app, services);
        LeaderboardEndpoints.Map(app, services);
        RunEndpoints.Map(app, services, app.Services.GetRequiredService<Runs.RunVerification>());
        AnalyticsEndpoints.Map(app, services);
        PublicEndpoints.Map(app, services);
    }
}

/// <summary>The lifetime of a server inside another process: it leaves Ctrl+C and SIGTERM to that process.</summary>
internal sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    /// <summary>
    /// Completes at once and hooks no signals, so the start goes straight on.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
