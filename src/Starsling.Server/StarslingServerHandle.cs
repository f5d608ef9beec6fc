using Microsoft.AspNetCore.Builder;
using Starsling.Server.Storage;

namespace Starsling.Server;

/// <summary>A running server: where it listens, and how to stop it.</summary>
public sealed class StarslingServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IGameStore store;
    private int stopped;

    internal StarslingServerHandle(WebApplication app, IGameStore store, IReadOnlyList<string> addresses, IReadOnlyList<string> setAsideFiles)
    {
        this.app = app;
        this.store = store;
        Addresses = addresses;
        SetAsideFiles = setAsideFiles;
        BaseAddress = new Uri(addresses.Count > 0 ? addresses[0] : "http://127.0.0.1");
    }

    /// <summary>Every bound address, with the real port when port 0 was asked for.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The first bound address, e.g. http://127.0.0.1:43117 (no trailing slash in its text form).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address as text without a trailing slash, ready to prefix an API path.</summary>
    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// The damaged files this start moved aside (new names, in the data folder) before making fresh ones; empty
    /// unless <see cref="StarslingServerOptions.SetAsideDamagedFiles"/> is on. Not empty means the players' online
    /// records or their tokens were lost with those files.
    /// </summary>
    public IReadOnlyList<string> SetAsideFiles { get; }

    internal IGameStore Store => store;

    internal IServiceProvider Services => app.Services;

    /// <summary>Stops accepting requests, lets running ones finish (up to the timeout) and closes the database.</summary>
    public async Task StopAsync(TimeSpan? timeout = null)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }
        using var cancel = new CancellationTokenSource(timeout ?? ((StarslingServerOptions)app.Services.GetService(typeof(StarslingServerOptions))!).ShutdownTimeout);
        try
        {
            await app.StopAsync(cancel.Token);
        }
        finally
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
