using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Starsling.Gameplay.Replay;
using Starsling.Server.Storage;

namespace Starsling.Server.Runs;

/// <summary>
/// The bounded pool that checks timed runs: a few workers, each claiming one pending run at a time from the
/// database (so that with several servers on one database a run is checked once, whichever server took it in),
/// playing it again with <see cref="RunVerifier"/> within the frame limit and the wall-clock budget, and entering
/// the computed score, never the claimed one. A claim left by a server that stopped without giving it back is
/// taken over once it is older than <see cref="StarslingServerOptions.RunClaimTimeout"/>. Stopping gives the
/// claims of unfinished checks back at once, so another server (or the next start) checks those runs.
/// </summary>
internal sealed class RunVerification : BackgroundService
{
    private readonly StarslingServerOptions options;
    private readonly IGameStore store;
    private readonly ILogger log;
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private readonly string instance = "srv_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));

    public RunVerification(StarslingServerOptions options, IGameStore store, ILoggerFactory loggers)
    {
        this.options = options;
        this.store = store;
        log = loggers.CreateLogger("Starsling.Server.Runs");
        Workers = options.RunWorkers switch
        {
            < 0 => 0,
            0 => Math.Max(1, Environment.ProcessorCount / 2),
            var n => n,
        };
        Metrics = new RunMetrics(store);
        if (options.GameResourcesDirectory is { } resources)
        {
            Engine.Assets.Resources.Root = resources;
        }
    }

    /// <summary>Workers checking runs on this server.</summary>
    public int Workers { get; }

    public RunMetrics Metrics { get; }

    /// <summary>True when this server checks recordings of <paramref name="build"/>.</summary>
    public bool CanPlay(string build)
        => build.Length > 0 && (build == Protocol.BuildInfo.BuildName || options.RunBuilds.Contains(build));

    /// <summary>A run was handed in here: an idle worker starts at once instead of at its next look.</summary>
    public void Wake()
    {
        if (Workers > 0 && wake.CurrentCount < Workers)
        {
            wake.Release();
        }
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var workers = new Task[Workers];
        for (var i = 0; i < workers.Length; i++)
        {
            var name = instance + "-" + i.ToString(CultureInfo.InvariantCulture);
            // One worker looks for runs handed in to other servers; the others wait to be woken, by a hand-in here or
            // by a worker that found a run (there may be more), so an idle server asks its database once a period.
            var poll = i == 0 ? options.RunPollInterval : Timeout.InfiniteTimeSpan;
            workers[i] = Task.Run(() => WorkAsync(name, poll, stoppingToken), CancellationToken.None);
        }
        return Task.WhenAll(workers);
    }

    private async Task WorkAsync(string claimer, TimeSpan poll, CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            RunRow? run = null;
            try
            {
                var now = options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
                run = await store.ClaimRunAsync(claimer, now, now - (long)options.RunClaimTimeout.TotalMilliseconds, stoppingToken);
                if (run is null)
                {
                    await wake.WaitAsync(poll, stoppingToken);
                    continue;
                }
                Wake();
                await CheckAsync(run, claimer, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                if (run is not null)
                {
                    await ReleaseAsync(run, claimer);
                }
                return;
            }
            catch (StoreUnavailableException e)
            {
                // The run stays claimed and is taken over after the claim's timeout; the worker waits a look's time.
                log.LogWarning("Run check: the database is not available: {Reason}", e.Message);
                await Pause(stoppingToken);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogError(e, "Run check failed");
                await Pause(stoppingToken);
            }
        }
    }

    private async Task CheckAsync(RunRow run, string claimer, CancellationToken stoppingToken)
    {
        RunCheck check;
        InputRecording? recording = null;
        try
        {
            recording = InputRecording.Parse(run.Recording, options.MaxRunFrames);
        }
        catch (InvalidDataException)
        {
            // Read once already when it was handed in; a stored text that no longer reads is refused all the same.
        }
        if (recording is null)
        {
            check = new RunCheck(null, RunCheckFailure.Crashed, "The stored recording cannot be read.", 0, TimeSpan.Zero);
        }
        else
        {
            // The replay blocks its thread for its whole length: a thread of its own, not one of the pool's.
            var input = recording;
            check = await Task.Factory.StartNew(() => RunVerifier.Verify(input, options.MaxRunFrames, options.RunVerifyTimeout, stoppingToken),
                stoppingToken, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        var score = check.Outcome is { } outcome ? Endpoints.RunEndpoints.BoardScore(outcome.Score, options.MaxPlausibleScore) : 0;
        var now = options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
        var finished = await store.FinishRunAsync(run.RunId, claimer, check.Verified, score, check.Error, now, stoppingToken);
        if (!finished)
        {
            // Taken over meanwhile (this claim outlived its timeout); the claimer that holds it now decides.
            return;
        }
        Metrics.Checked(check);
        if (!check.Verified)
        {
            log.LogInformation("Run refused ({Reason}): {Error}", Reason(check.Failure), check.Error);
        }
    }

    private async Task ReleaseAsync(RunRow run, string claimer)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await store.ReleaseRunAsync(run.RunId, claimer, timeout.Token);
        }
        catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException)
        {
            // Left claimed: another server takes it over after the claim's timeout.
        }
    }

    private async Task Pause(CancellationToken stoppingToken)
    {
        try
        {
            await Task.Delay(options.RunPollInterval, stoppingToken);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The label of a refusal's reason in the metrics.</summary>
    public static string Reason(RunCheckFailure failure) => failure switch
    {
        RunCheckFailure.NoResult => "no_result",
        RunCheckFailure.TooManyFrames => "frames",
        RunCheckFailure.EndedEarly => "ended_early",
        RunCheckFailure.NotEnded => "not_ended",
        RunCheckFailure.PathDiffers => "path_differs",
        RunCheckFailure.Timeout => "timeout",
        _ => "crashed",
    };

    public override void Dispose()
    {
        wake.Dispose();
        base.Dispose();
    }
}

/// <summary>The counters of timed runs behind GET /metrics.</summary>
internal sealed class RunMetrics(IGameStore store)
{
    /// <summary>Upper bounds of the check time buckets, in seconds.</summary>
    public static readonly double[] Buckets = [0.025, 0.05, 0.1, 0.15, 0.25, 0.5, 1, 2.5, 5, 10];

    private readonly ConcurrentDictionary<string, long[]> refused = new(StringComparer.Ordinal);
    private readonly long[] counts = new long[Buckets.Length + 1];
    private long submitted;
    private long verified;
    private long sumTicks;

    public long SubmittedCount => Interlocked.Read(ref submitted);

    public long VerifiedCount => Interlocked.Read(ref verified);

    public long RefusedCount(string reason) => refused.TryGetValue(reason, out var c) ? Interlocked.Read(ref c[0]) : 0;

    public void Submitted() => Interlocked.Increment(ref submitted);

    /// <summary>Counts a run refused by <paramref name="reason"/>, at the hand-in or by its check.</summary>
    public void Refused(string reason) => Interlocked.Increment(ref refused.GetOrAdd(reason, static _ => new long[1])[0]);

    /// <summary>Counts a finished check and its time.</summary>
    public void Checked(RunCheck check)
    {
        if (check.Verified)
        {
            Interlocked.Increment(ref verified);
        }
        else
        {
            Refused(RunVerification.Reason(check.Failure));
        }
        var seconds = check.Elapsed.TotalSeconds;
        var bucket = 0;
        while (bucket < Buckets.Length && seconds > Buckets[bucket])
        {
            bucket++;
        }
        Interlocked.Increment(ref counts[bucket]);
        Interlocked.Add(ref sumTicks, check.Elapsed.Ticks);
    }

    /// <summary>The run counters in the Prometheus text format, with the queue's length read from the database.</summary>
    public async Task RenderAsync(StringBuilder text, CancellationToken cancellationToken)
    {
        var c = CultureInfo.InvariantCulture;
        Header(text, "starsling_runs_submitted_total", "counter", "Timed runs taken in for their check.");
        text.Append("starsling_runs_submitted_total ").Append(SubmittedCount.ToString(c)).Append('\n');
        Header(text, "starsling_runs_verified_total", "counter", "Timed runs that played again as recorded and entered their computed score.");
        text.Append("starsling_runs_verified_total ").Append(VerifiedCount.ToString(c)).Append('\n');
        Header(text, "starsling_runs_refused_total", "counter", "Timed runs refused, at the hand-in or by their check, by reason.");
        foreach (var (reason, counter) in refused.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            text.Append("starsling_runs_refused_total{reason=\"").Append(reason).Append("\"} ").Append(Interlocked.Read(ref counter[0]).ToString(c)).Append('\n');
        }
        int? pending = null;
        try
        {
            pending = await store.PendingRunsAsync(cancellationToken);
        }
        catch (StoreUnavailableException)
        {
            // The queue's length is left out while the database does not answer.
        }
        Header(text, "starsling_runs_pending", "gauge", "Timed runs waiting for their check (every server of the database).");
        if (pending is { } queue)
        {
            text.Append("starsling_runs_pending ").Append(queue.ToString(c)).Append('\n');
        }
        Header(text, "starsling_run_verify_seconds", "histogram", "Wall-clock time of one run's check on this server.");
        long cumulative = 0;
        for (var i = 0; i <= Buckets.Length; i++)
        {
            cumulative += Interlocked.Read(ref counts[i]);
            var bound = i < Buckets.Length ? Buckets[i].ToString(c) : "+Inf";
            text.Append("starsling_run_verify_seconds_bucket{le=\"").Append(bound).Append("\"} ").Append(cumulative.ToString(c)).Append('\n');
        }
        text.Append("starsling_run_verify_seconds_sum ").Append(TimeSpan.FromTicks(Interlocked.Read(ref sumTicks)).TotalSeconds.ToString("0.######", c)).Append('\n');
        text.Append("starsling_run_verify_seconds_count ").Append(cumulative.ToString(c)).Append('\n');
    }

    private static void Header(StringBuilder text, string name, string type, string help)
    {
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
        text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
    }
}
