using System.Collections.Concurrent;
using System.Diagnostics;

namespace Starsling.Server.Tests.Infrastructure;

/// <summary>The standalone server as its own process (the built Starsling.Server.dll), with its output collected line by line.</summary>
public sealed class ServerProcess : IDisposable
{
    private const string ListeningMarker = "Starsling server listening on ";
    private readonly Process process;
    private readonly TaskCompletionSource<string> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        this.process = process;
    }

    public ConcurrentQueue<string> Output { get; } = new();

    public ConcurrentQueue<string> Error { get; } = new();

    public int Id => process.Id;

    /// <summary>Starts the server with the arguments; the environment entries are added to (or, when null, removed from) this process's.</summary>
    public static ServerProcess Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Starsling.Server.dll");
        var info = new ProcessStartInfo("dotnet", [serverDll, .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Settings of the test run's own environment must not leak into the server under test.
        foreach (var name in new[] { "STARSLING_DATABASE", "STARSLING_SIGNING_KEY", "STARSLING_TRUSTED_PROXIES", "STARSLING_LOG_FORMAT" })
        {
            info.Environment.Remove(name);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            info.Environment[name] = value;
        }
        var started = new ServerProcess(new Process { StartInfo = info, EnableRaisingEvents = true });
        started.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                started.address.TrySetException(new InvalidOperationException("The server ended without listening: " + string.Join(" | ", started.Error)));
                return;
            }
            started.Output.Enqueue(e.Data);
            if (e.Data.StartsWith(ListeningMarker, StringComparison.Ordinal))
            {
                started.address.TrySetResult(e.Data[ListeningMarker.Length..].Trim());
            }
        };
        started.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                started.Error.Enqueue(e.Data);
            }
        };
        started.process.Start();
        started.process.BeginOutputReadLine();
        started.process.BeginErrorReadLine();
        return started;
    }

    /// <summary>The first address the server reported, once it listens.</summary>
    public async Task<string> AddressAsync()
    {
        return await address.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>The exit code, waiting at most the timeout (the process is killed beyond it).</summary>
    public async Task<int> ExitCodeAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The server process did not end in time.");
        }
        // Let the last output lines arrive.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Asks the server to stop as an operator's service manager does (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }
        process.Dispose();
    }
}
