using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Starsling.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with foreign keys on. Connections are kept open in a small
/// pool of our own with their prepared statements.
/// <para>
/// Writes go through one writer loop that commits them in groups: it opens a transaction (BEGIN IMMEDIATE),
/// hands the connection to each waiting write in turn inside a savepoint of its own, and commits once when no
/// write is left waiting (or the group is full). A write returns only after the group's commit, so an
/// acknowledged write is stored; a write that fails rolls back its savepoint alone. Writers queue without
/// spinning on the file lock; another process holding the lock makes the waiting writes fail as unavailable
/// after the busy timeout.
/// </para>
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    /// <summary>Most writes committed together.</summary>
    public const int MaxGroup = 64;

    /// <summary>How often the write-ahead log is copied back into the database file.</summary>
    public static readonly TimeSpan CheckpointPeriod = TimeSpan.FromMilliseconds(500);

    private readonly string runtimeConnectionString;
    private readonly string createConnectionString;
    private readonly int busyTimeoutMs;
    private readonly ConcurrentBag<Slot> idle = [];
    private readonly Channel<TaskCompletionSource<StoreLease>> writes =
        Channel.CreateUnbounded<TaskCompletionSource<StoreLease>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writerLoop;
    private int disposed;
    private Timer? checkpointer;
    private int checkpointing;
    private long lastCheckpoint = Stopwatch.GetTimestamp();
    private long commits;
    private long checkpointedCommits;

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
        writerLoop = Task.Run(WriteLoopAsync);
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Kind => "sqlite";

    protected override string AutoIdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string ForUpdate => string.Empty;

    /// <summary>True when a failure to open the database comes from a damaged file (not a database, or corrupt).</summary>
    public static bool IsDamage(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is SqliteException { SqliteErrorCode: 11 or 26 } || e is DamagedDatabaseException)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Creates the file when it is missing (first run) and applies the migrations; with <paramref name="checkIntegrity"/>
    /// it also reads the whole file once (PRAGMA quick_check), so that damage deep in it is found now rather than
    /// by some player's request.
    /// </summary>
    public async Task CreateAndMigrateAsync(bool checkIntegrity, CancellationToken cancellationToken)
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
                if (checkIntegrity)
                {
                    command.CommandText = "PRAGMA quick_check;";
                    var verdict = await command.ExecuteScalarAsync(cancellationToken) as string;
                    if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
                    {
                        throw new DamagedDatabaseException(verdict ?? "no verdict");
                    }
                }
            }
            await MigrateAsync(cancellationToken);
            checkpointer = new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);
        }
        catch (Exception e) when (e is SqliteException or StoreUnavailableException or DamagedDatabaseException)
        {
            throw new InvalidOperationException($"The database {Path} cannot be opened for writing: {e.Message}", e);
        }
    }

    protected override ValueTask<StoreLease> ReadAsync(CancellationToken cancellationToken)
    {
        return ValueTask.FromResult<StoreLease>(new ReadLease(this, Rent()));
    }

    protected override async ValueTask<StoreLease> WriteAsync(CancellationToken cancellationToken)
    {
        // Completed by the writer loop; the write then runs inline on the loop's thread (its SQLite calls
        // complete synchronously), which saves two thread hops per write. Only the group's commit wakes the
        // writes asynchronously, so that answering them never delays the loop.
        var request = new TaskCompletionSource<StoreLease>();
        if (!writes.Writer.TryWrite(request))
        {
            throw new StoreUnavailableException("The database is closed.");
        }
        return await request.Task;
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
        writes.Writer.TryComplete();
        await writerLoop;
        if (checkpointer is not null)
        {
            await checkpointer.DisposeAsync();
        }
        while (idle.TryTake(out var slot))
        {
            slot.Dispose();
        }
    }

    /// <summary>
    /// The writer loop: one group at a time. Each write of the group gets the connection inside a savepoint
    /// and gives it back when it commits or fails; the group commits when no write is waiting.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        var reader = writes.Reader;
        while (await reader.WaitToReadAsync())
        {
            if (!reader.TryRead(out var first))
            {
                continue;
            }
            Slot slot;
            SqliteTransaction transaction;
            try
            {
                slot = Rent();
                try
                {
                    transaction = slot.Connection.BeginTransaction(deferred: false);
                }
                catch
                {
                    slot.Dispose();
                    throw;
                }
            }
            catch (Exception e)
            {
                // Nothing can be written now: fail this write and every write already waiting.
                var error = Unavailable(e);
                first.TrySetException(error);
                while (reader.TryRead(out var waiting))
                {
                    waiting.TrySetException(error);
                }
                continue;
            }

            var group = new Group(slot, transaction);
            var next = first;
            var count = 0;
            do
            {
                var lease = new GroupLease(group, "w" + count);
                try
                {
                    lease.Begin();
                }
                catch (Exception e)
                {
                    next.TrySetException(Unavailable(e));
                    break;
                }
                next.TrySetResult(lease);
                await lease.Released;
                count++;
            }
            while (count < MaxGroup && reader.TryRead(out next));

            try
            {
                transaction.Commit();
                Interlocked.Increment(ref commits);
                group.Committed.TrySetResult();
            }
            catch (Exception e)
            {
                try
                {
                    transaction.Rollback();
                }
                catch (Exception)
                {
                    // Already rolled back by SQLite.
                }
                group.Committed.TrySetException(Unavailable(e));
            }
            finally
            {
                transaction.Dispose();
            }
            if (Stopwatch.GetElapsedTime(lastCheckpoint) >= CheckpointPeriod)
            {
                RestartLog(slot);
                lastCheckpoint = Stopwatch.GetTimestamp();
            }
            Return(slot);
        }
    }

    /// <summary>
    /// Copies the whole write-ahead log into the database and lets the next write start it from the beginning.
    /// Run by the writer loop between groups, so no write waits for it; readers are never blocked. Without it a
    /// server that is never idle would grow the log without end, since a passive checkpoint cannot finish while
    /// readers keep using the log.
    /// </summary>
    private static void RestartLog(Slot slot)
    {
        try
        {
            slot.Execute("PRAGMA wal_checkpoint(RESTART);", null);
        }
        catch (SqliteException)
        {
            // Busy or unavailable now: the next period tries again.
        }
    }

    private Exception Unavailable(Exception e)
    {
        return e switch
        {
            StoreUnavailableException unavailable => unavailable,
            DbException db when Translate(db) is { } translated => translated,
            _ => new StoreUnavailableException("The database cannot be written.", e),
        };
    }

    /// <summary>
    /// Copies the write-ahead log into the database while the server is quiet: connections do not checkpoint on
    /// commit (that would stall a group's writes), and a timer does it passively, blocking nobody. Nothing written
    /// since the last one leaves nothing to copy, so an idle server does no work.
    /// </summary>
    private void Checkpoint()
    {
        var written = Interlocked.Read(ref commits);
        if (written == checkpointedCommits || Volatile.Read(ref disposed) != 0 || Interlocked.Exchange(ref checkpointing, 1) != 0)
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
            checkpointedCommits = written;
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

    private Slot Rent()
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
            command.CommandText = $"PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = 67108864; PRAGMA busy_timeout = {busyTimeoutMs};";
            command.ExecuteNonQuery();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new Slot(connection);
    }

    private void Return(Slot slot)
    {
        if (Volatile.Read(ref disposed) != 0 || slot.Connection.State != System.Data.ConnectionState.Open)
        {
            slot.Dispose();
        }
        else
        {
            idle.Add(slot);
        }
    }

    /// <summary>An open connection with the commands prepared on it.</summary>
    private sealed class Slot(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;

        public Dictionary<string, SqliteCommand> Commands { get; } = new(StringComparer.Ordinal);

        public DbCommand Command(string sql)
        {
            if (!Commands.TryGetValue(sql, out var command))
            {
                command = Connection.CreateCommand();
                command.CommandText = sql;
                Commands[sql] = command;
            }
            return command;
        }

        public void Execute(string sql, SqliteTransaction? transaction)
        {
            var command = Command(sql);
            command.Parameters.Clear();
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }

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

    private sealed class ReadLease(SqliteGameStore store, Slot slot) : StoreLease(slot.Connection)
    {
        protected override DbCommand GetCommand(string sql) => slot.Command(sql);

        protected override ValueTask ReleaseAsync()
        {
            store.Return(slot);
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>One transaction shared by a group of writes.</summary>
    private sealed class Group(Slot slot, SqliteTransaction transaction)
    {
        public Slot Slot { get; } = slot;

        public SqliteTransaction Transaction { get; } = transaction;

        public TaskCompletionSource Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>One write of a group: its own savepoint inside the group's transaction.</summary>
    private sealed class GroupLease : StoreLease
    {
        private readonly Group group;
        private readonly string savepoint;
        private readonly TaskCompletionSource released = new();

        public GroupLease(Group group, string savepoint) : base(group.Slot.Connection)
        {
            this.group = group;
            this.savepoint = savepoint;
            Transaction = group.Transaction;
        }

        /// <summary>Completes when the write gives the connection back.</summary>
        public Task Released => released.Task;

        public void Begin() => group.Slot.Execute("SAVEPOINT " + savepoint, group.Transaction);

        protected override DbCommand GetCommand(string sql) => group.Slot.Command(sql);

        public override async Task CommitAsync(CancellationToken cancellationToken)
        {
            group.Slot.Execute("RELEASE " + savepoint, group.Transaction);
            MarkCommitted();
            released.TrySetResult();
            await group.Committed.Task;
        }

        public override ValueTask DisposeAsync()
        {
            if (!Committed)
            {
                try
                {
                    group.Slot.Execute("ROLLBACK TO " + savepoint, group.Transaction);
                    group.Slot.Execute("RELEASE " + savepoint, group.Transaction);
                }
                catch (SqliteException)
                {
                    // The group's transaction is gone; its commit fails and reports it to every write.
                }
            }
            released.TrySetResult();
            return ValueTask.CompletedTask;
        }

        protected override ValueTask ReleaseAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>The integrity check found the database file damaged.</summary>
internal sealed class DamagedDatabaseException(string verdict) : Exception("The database file is damaged: " + verdict);
