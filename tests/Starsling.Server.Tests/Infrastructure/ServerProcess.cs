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

    /// <summary>
    /// Starts the server with the arguments; the environment entries are added to (or, when null, removed from) this
    /// process's. With <paramref name="fileSizeLimitable"/> its files can be limited later (<see cref="LimitFileSize"/>).
    /// </summary>
    public static ServerProcess Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null, bool fileSizeLimitable = false)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Starsling.Server.dll");
        var info = fileSizeLimitable
            // A write past the file size limit raises a signal that would end the process; ignored, the write fails instead.
            ? new ProcessStartInfo("bash", ["-c", "trap '' XFSZ; exec dotnet \"$@\"", "bash", serverDll, .. arguments])
            : new ProcessStartInfo("dotnet", [serverDll, .. arguments]);
        if (fileSizeLimitable)
        {
            // The runtime's double-mapped code memory is a file too, and would not grow under a limit.
            info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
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

    /// <summary>
    /// Makes every write of the server at or past <paramref name="bytes"/> into any file fail (with 1, every
    /// write fails, as on a broken or full disk); null lifts the limit.
    /// </summary>
    public void LimitFileSize(long? bytes)
    {
        var limit = bytes?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unlimited";
        using var prlimit = Process.Start(new ProcessStartInfo("prlimit",
            ["--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), $"--fsize={limit}:unlimited"]) { RedirectStandardError = true })!;
        prlimit.WaitForExit();
        if (prlimit.ExitCode != 0)
        {
            throw new InvalidOperationException("prlimit failed: " + prlimit.StandardError.ReadToEnd());
        }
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
