using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Starsling.Services.Analytics;

/// <summary>
/// The local event log: every event becomes one JSON line {"time","session","seq","event"} appended to
/// "events-YYYY-MM-DD.jsonl" (the local date of the event) in its folder. <see cref="Append"/> only queues the
/// event, so the main loop never waits for the disk; one worker writes the queue in order. While sending is on and
/// an uploader is given, written lines are also handed to it in batches of up to <see cref="BatchSize"/>; a batch it
/// refuses is kept (up to <see cref="MaxHeldLines"/> lines) and tried again with the next one. A write that fails
/// drops its lines with a warning and the log goes on. Thread-safe.
/// </summary>
public sealed class AnalyticsEventLog : IDisposable
{
    /// <summary>Lines sent to the uploader at most at once.</summary>
    public const int BatchSize = 50;

    /// <summary>Lines kept for sending while the uploader refuses them.</summary>
    public const int MaxHeldLines = 1000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly ConcurrentQueue<Pending> queue = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly CancellationTokenSource uploadStop = new();
    private readonly List<string> held = new();
    private readonly object progressGate = new();
    private readonly TimeProvider time;

    /// <summary>The pause after a first refused batch; it doubles with each refusal in a row, up to <see cref="LongestRetryPause"/>.</summary>
    public static readonly TimeSpan FirstRetryPause = TimeSpan.FromSeconds(2);

    /// <summary>The longest pause between tries while batches are refused.</summary>
    public static readonly TimeSpan LongestRetryPause = TimeSpan.FromMinutes(5);

    private int refusals;
    private DateTimeOffset retryAt = DateTimeOffset.MinValue;
    private readonly Task worker;
    private long enqueued;
    private long done;

    /// <summary>A log writing into <paramref name="folder"/> (made when missing) for the session <paramref name="sessionId"/>.</summary>
    public AnalyticsEventLog(string folder, string sessionId, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        SessionId = sessionId ?? string.Empty;
        this.time = time ?? TimeProvider.System;
        // A thread of its own: on a busy thread pool the writer must not wait its turn behind other work.
        worker = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The folder of the day files.</summary>
    public string Folder { get; }

    /// <summary>The session written with every line.</summary>
    public string SessionId { get; }

    /// <summary>Whether written lines may be sent (read before each batch).</summary>
    public Func<bool> SendingEnabled { get; set; } = static () => false;

    /// <summary>Where batches go while sending is on; null keeps everything on the machine.</summary>
    public IAnalyticsUploader? Uploader { get; set; }

    /// <summary>Lines that could not be written.</summary>
    public long FailedLines => Interlocked.Read(ref failed);

    private long failed;

    /// <summary>The path of the day file for <paramref name="localDate"/>.</summary>
    public string DayFile(DateTime localDate) =>
        Path.Combine(Folder, "events-" + localDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".jsonl");

    /// <summary>Queues one event, stamped now; returns at once.</summary>
    public void Append(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (stop.IsCancellationRequested)
        {
            return;
        }

        var seq = Interlocked.Increment(ref enqueued);
        queue.Enqueue(new Pending(seq, time.GetUtcNow(), eventName));
        signal.Release();
    }

    /// <summary>
    /// Waits until every event queued so far is written (and offered for sending); false on time-out. While sending
    /// is on an offer waits for the uploader's answer, which may need the main loop: a caller on the main loop
    /// stops the uploads first (<see cref="StopUploads"/>), as quitting does.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref enqueued);
        var deadline = DateTime.UtcNow + timeout;
        lock (progressGate)
        {
            while (Interlocked.Read(ref done) < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || worker.IsCompleted)
                {
                    return Interlocked.Read(ref done) >= target;
                }

                Monitor.Wait(progressGate, left);
            }
        }

        return true;
    }

    /// <summary>
    /// Ends sending for the rest of the log's life: a batch in flight is given up and later lines are only written.
    /// The application calls it as it quits, so that writing the last lines never waits for the network (or for a
    /// main loop that no longer runs, through which the uploader sends).
    /// </summary>
    public void StopUploads() => uploadStop.Cancel();

    /// <summary>Writes what is queued (waiting up to two seconds) and stops the worker.</summary>
    public void Dispose()
    {
        StopUploads();
        Flush(TimeSpan.FromSeconds(2));
        stop.Cancel();
        try
        {
#pragma warning disable RS0030 // Shut-down: the writer gets two seconds to finish the file before the process ends.
            worker.Wait(TimeSpan.FromSeconds(2));
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
        uploadStop.Dispose();
        signal.Dispose();
    }

    /// <summary>The JSON line of one event.</summary>
    public static string FormatLine(DateTimeOffset utc, string sessionId, long seq, string eventName)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("session", sessionId);
            json.WriteNumber("seq", seq);
            json.WriteString("event", eventName);
            json.WriteEndObject();
        }

        return Utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Run()
    {
        var lines = new List<(string File, string Line)>();
        while (true)
        {
            try
            {
                signal.Wait(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            lines.Clear();
            long last = 0;
            while (queue.TryDequeue(out var p))
            {
                var local = TimeZoneInfo.ConvertTime(p.Utc, time.LocalTimeZone);
                lines.Add((DayFile(local.DateTime), FormatLine(p.Utc, SessionId, p.Seq, p.Name)));
                last = p.Seq;
            }

            if (lines.Count > 0)
            {
                Write(lines);
                OfferAsync(lines).GetAwaiter().GetResult();
                lock (progressGate)
                {
                    Interlocked.Exchange(ref done, Math.Max(Interlocked.Read(ref done), last));
                    Monitor.PulseAll(progressGate);
                }
            }
        }
    }

    private void Write(List<(string File, string Line)> lines)
    {
        var start = 0;
        while (start < lines.Count)
        {
            var file = lines[start].File;
            var end = start;
            var text = new StringBuilder();
            while (end < lines.Count && lines[end].File == file)
            {
                text.Append(lines[end].Line).Append('\n');
                end++;
            }

            try
            {
                Directory.CreateDirectory(Folder);
                using var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read);
                var bytes = Utf8.GetBytes(text.ToString());
                stream.Write(bytes, 0, bytes.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Interlocked.Add(ref failed, end - start);
                Core.Diagnostics.Log.Warning("[FirebaseManager] event log not written: " + e.Message);
            }

            start = end;
        }
    }

    private async Task OfferAsync(List<(string File, string Line)> lines)
    {
        var uploader = Uploader;
        if (uploader is null || uploadStop.IsCancellationRequested || !SendingEnabled())
        {
            held.Clear();
            return;
        }

        foreach (var (_, line) in lines)
        {
            held.Add(line);
        }

        // After a refused batch (a server that is down, or one asking to slow down) the lines wait, and the next try
        // comes after a pause that doubles with each refusal, so a busy play does not knock once an event.
        if (time.GetUtcNow() < retryAt)
        {
            TrimHeld();
            return;
        }

        while (held.Count > 0)
        {
            var batch = held.GetRange(0, Math.Min(BatchSize, held.Count));
            bool taken;
            try
            {
                taken = await uploader.UploadAsync(batch, uploadStop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                taken = false;
            }

            if (!taken)
            {
                refusals++;
                var pause = TimeSpan.FromTicks(Math.Min(FirstRetryPause.Ticks << Math.Min(refusals - 1, 16), LongestRetryPause.Ticks));
                retryAt = time.GetUtcNow() + pause;
                TrimHeld();
                return;
            }

            refusals = 0;
            retryAt = DateTimeOffset.MinValue;
            held.RemoveRange(0, batch.Count);
        }
    }

    private void TrimHeld()
    {
        if (held.Count > MaxHeldLines)
        {
            held.RemoveRange(0, held.Count - MaxHeldLines);
        }
    }

    private readonly record struct Pending(long Seq, DateTimeOffset Utc, string Name);
}
