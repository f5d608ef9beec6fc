using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Starsling.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with foreign keys on. Connections are kept open in a small
/// pool of our own with their prepared statements. Writers take an in-process gate before BEGIN IMMEDIATE,
/// so they queue without spinning on the file lock; another process holding the lock makes a write wait at
/// most the busy timeout and then fail as unavailable.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private readonly string runtimeConnectionString;
    private readonly string createConnectionString;
    private readonly int busyTimeoutMs;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<SqliteLease.Slot> idle = [];
    private int disposed;
    private Timer? checkpointer;
    private int checkpointing;

    public SqliteGameStore(string path, TimeSpan busyTimeout)
    {
        Path = path;
        busyTimeoutMs = (int)Math.Clamp(busyTimeout.TotalMilliseconds, 1, int.MaxValue);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        };
        runtimeConnectionString = builder.ToString();
        builder.Mode = SqliteOpenMode.ReadWriteCreate;
        createConnectionString = builder.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Kind => "sqlite";

    protected override string AutoIdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string ForUpdate => string.Empty;

    /// <summary>Creates the file when it is missing (first run) and applies the migrations.</summary>
    public async Task CreateAndMigrateAsync(CancellationToken cancellationToken)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        try
        {
            await using (var connection = new SqliteConnection(createConnectionString))
            {
                await connection.OpenAsync(cancellationToken);
                await using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA journal_mode = WAL;";
                await command.ExecuteNonQueryAsync(cancellationToken);
            }
            await MigrateAsync(cancellationToken);
            checkpointer = new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);
        }
        catch (Exception e) when (e is SqliteException or StoreUnavailableException)
        {
            throw new InvalidOperationException($"The database {Path} cannot be opened for writing: {e.Message}", e);
        }
    }

    /// <summary>How often the write-ahead log is copied back into the database file.</summary>
    public static readonly TimeSpan CheckpointPeriod = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Copies the write-ahead log into the database off the request path: connections do not checkpoint on
    /// commit (that would stall the writer holding the gate), a timer does it passively, without blocking
    /// readers or writers.
    /// </summary>
    private void Checkpoint()
    {
        if (Volatile.Read(ref disposed) != 0 || Interlocked.Exchange(ref checkpointing, 1) != 0)
        {
            return;
        }
        try
        {
            if (!File.Exists(Path))
            {
                return;
            }
            using var connection = new SqliteConnection(runtimeConnectionString);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or unavailable now: the next period tries again.
        }
        finally
        {
            Volatile.Write(ref checkpointing, 0);
        }
    }

    protected override ValueTask<StoreLease> ReadAsync(CancellationToken cancellationToken)
    {
        return ValueTask.FromResult<StoreLease>(new SqliteLease(this, Rent(), holdsGate: false));
    }

    protected override async ValueTask<StoreLease> WriteAsync(CancellationToken cancellationToken)
    {
        if (!await writeGate.WaitAsync(busyTimeoutMs, cancellationToken))
        {
            throw new StoreUnavailableException("The database is busy.");
        }
        SqliteLease? lease = null;
        try
        {
            lease = new SqliteLease(this, Rent(), holdsGate: true);
            lease.Begin();
            return lease;
        }
        catch
        {
            if (lease is not null)
            {
                await lease.DisposeAsync();
            }
            else
            {
                writeGate.Release();
            }
            throw;
        }
    }

    protected override Task LockForMigrationAsync(StoreLease lease, CancellationToken cancellationToken) => Task.CompletedTask;

    protected override StoreUnavailableException? Translate(DbException error)
    {
        if (error is not SqliteException sqlite)
        {
            return null;
        }
        return (sqlite.SqliteErrorCode & 0xFF) switch
        {
            5 or 6 => new StoreUnavailableException("The database is locked by another connection.", error),
            8 => new StoreUnavailableException("The database is read-only.", error),
            10 or 13 => new StoreUnavailableException("The database cannot be written (disk error or full).", error),
            14 => new StoreUnavailableException("The database file cannot be opened.", error),
            11 or 26 => new StoreUnavailableException("The database file is damaged.", error),
            _ => null,
        };
    }

    public override async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        if (checkpointer is not null)
        {
            await checkpointer.DisposeAsync();
        }
        while (idle.TryTake(out var slot))
        {
            slot.Dispose();
        }
    }

    private SqliteLease.Slot Rent()
    {
        // An open connection keeps working on a file that was deleted under it; check the file is still there
        // so that writes never go to a ghost and a fresh empty database is never created at run time.
        if (!File.Exists(Path))
        {
            while (idle.TryTake(out var stale))
            {
                stale.Dispose();
            }
            throw new StoreUnavailableException("The database file is missing.");
        }
        if (idle.TryTake(out var slot))
        {
            return slot;
        }
        var connection = new SqliteConnection(runtimeConnectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA busy_timeout = {busyTimeoutMs};";
            command.ExecuteNonQuery();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new SqliteLease.Slot(connection);
    }

    private void Return(SqliteLease.Slot slot, bool holdsGate)
    {
        if (Volatile.Read(ref disposed) != 0 || slot.Connection.State != System.Data.ConnectionState.Open)
        {
            slot.Dispose();
        }
        else
        {
            idle.Add(slot);
        }
        if (holdsGate)
        {
            writeGate.Release();
        }
    }

    private sealed class SqliteLease(SqliteGameStore store, SqliteLease.Slot slot, bool holdsGate) : StoreLease(slot.Connection)
    {
        public void Begin()
        {
            Transaction = slot.Connection.BeginTransaction(deferred: false);
        }

        protected override DbCommand GetCommand(string sql)
        {
            if (!slot.Commands.TryGetValue(sql, out var command))
            {
                command = slot.Connection.CreateCommand();
                command.CommandText = sql;
                slot.Commands[sql] = command;
            }
            return command;
        }

        protected override ValueTask ReleaseAsync()
        {
            store.Return(slot, holdsGate);
            return ValueTask.CompletedTask;
        }

        internal sealed class Slot(SqliteConnection connection) : IDisposable
        {
            public SqliteConnection Connection { get; } = connection;

            public Dictionary<string, SqliteCommand> Commands { get; } = new(StringComparer.Ordinal);

            public void Dispose()
            {
                foreach (var command in Commands.Values)
                {
                    command.Dispose();
                }
                Commands.Clear();
                Connection.Dispose();
            }
        }
    }
}
