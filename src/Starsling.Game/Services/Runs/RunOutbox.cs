using System.Text.Json;
using System.Text.Json.Serialization;
using Starsling.Core.Diagnostics;
using Starsling.Engine.Platform;

namespace Starsling.Services.Runs;

/// <summary>
/// The timed runs not yet decided by the server, kept in "runs-outbox.json" beside the preferences (owner-only,
/// written whole and atomically after every change), so a run handed in offline, refused for a full queue or
/// still being checked survives a restart or a crash. At most <see cref="Capacity"/> runs are kept: a further one
/// pushes out the oldest that the server has not taken yet (one already taken is only being asked after).
/// A file that does not read is set aside as "runs-outbox.json.damaged" and the outbox starts empty.
/// Main loop only.
/// </summary>
public sealed class RunOutbox
{
    /// <summary>The file's name inside the data folder.</summary>
    public const string FileName = "runs-outbox.json";

    /// <summary>The most runs kept.</summary>
    public const int Capacity = 8;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    private readonly List<QueuedRun> runs;

    private RunOutbox(string path, List<QueuedRun> runs)
    {
        FilePath = path;
        this.runs = runs;
    }

    public string FilePath { get; }

    /// <summary>The kept runs, oldest first.</summary>
    public IReadOnlyList<QueuedRun> Runs => runs;

    /// <summary>Opens the outbox in <paramref name="folder"/>.</summary>
    public static RunOutbox Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        AtomicFile.DeleteLeftovers(path);
        if (!File.Exists(path))
        {
            return new RunOutbox(path, new List<QueuedRun>());
        }

        try
        {
            var read = JsonSerializer.Deserialize<List<QueuedRun>>(File.ReadAllText(path), Json) ?? new List<QueuedRun>();
            read.RemoveAll(r => r is null || string.IsNullOrEmpty(r.Key) || string.IsNullOrEmpty(r.Owner) || string.IsNullOrEmpty(r.Recording));
            return new RunOutbox(path, read);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("The kept timed runs could not be read ({0}); the file is set aside", e.Message);
            try
            {
                File.Move(path, path + ".damaged", overwrite: true);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The unreadable run file could not be set aside: {0}", move.Message);
            }

            return new RunOutbox(path, new List<QueuedRun>());
        }
    }

    /// <summary>Keeps <paramref name="run"/>; when full, the oldest run the server has not taken yet makes room.</summary>
    public void Add(QueuedRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (runs.Exists(r => r.Key == run.Key))
        {
            return;
        }

        if (runs.Count >= Capacity)
        {
            var drop = runs.FindIndex(r => r.Ticket.Length == 0);
            if (drop < 0)
            {
                drop = 0;
            }

            Log.Warning("Too many timed runs wait for the server: the oldest waiting one is dropped");
            runs.RemoveAt(drop);
        }

        runs.Add(run);
        Save();
    }

    /// <summary>Forgets the run with <paramref name="key"/> (decided by the server).</summary>
    public void Remove(string key)
    {
        if (runs.RemoveAll(r => r.Key == key) > 0)
        {
            Save();
        }
    }

    /// <summary>Writes the outbox after a change to one of its runs.</summary>
    public void Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(runs, Json), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The timed runs waiting for the server could not be written: {0}", e.Message);
        }
    }
}

/// <summary>
/// One timed run on its way to the server: who played it, its recording's text as handed in, and the server's
/// ticket once it took the run. <see cref="Key"/> is made on the device when the run ends; a run is handed in
/// only while it holds no ticket, so it enters the server once (see <see cref="RunSubmitter"/>).
/// </summary>
public sealed class QueuedRun
{
    /// <summary>The device's own name of the run (128 random bits in hex).</summary>
    public string Key { get; set; } = string.Empty;

    /// <summary>The player id the run is handed in for (it is never sent under another).</summary>
    public string Owner { get; set; } = string.Empty;

    /// <summary>The recording's text (<see cref="Gameplay.Replay.InputRecording.ToText"/>), sent as it is.</summary>
    public string Recording { get; set; } = string.Empty;

    /// <summary>The run's mode name ("timeattack" or "daily").</summary>
    public string Mode { get; set; } = string.Empty;

    /// <summary>The server's run id, empty until the server took the run.</summary>
    public string Ticket { get; set; } = string.Empty;
}
