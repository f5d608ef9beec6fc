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

    /// <summary>
    /// How often, under writes, the write-ahead log is copied back into the database file: often enough that one
    /// copy stays short (it holds the writer) even at the highest write rates.
    /// </summary>
    public static readonly TimeSpan CheckpointPeriod = TimeSpan.FromMilliseconds(50);

    /// <summary>How long the writer stays idle before it copies and empties the log.</summary>
    public static readonly TimeSpan IdleCheckpointDelay = TimeSpan.FromMilliseconds(500);

    /// <summary>The bound on the write-ahead log file: it never grows past this, whatever the load.</summary>
    public const long MaxLogBytes = 64L << 20;

    /// <summary>A log holding this much is emptied at once, waiting briefly for readers to leave it.</summary>
    public const long ResetLogBytes = 16L << 20;

    /// <summary>A log this large makes the writer wait for readers (up to the busy timeout) before any further write.</summary>
    public const long BlockLogBytes = 48L << 20;

    /// <summary>
    /// What the log file is cut back to when it starts over under writes (SQLite reuses the file rather than shrink
    /// it); an idle writer empties it.
    /// </summary>
    public const long KeptLogBytes = 8L << 20;

    /// <summary>How long a reset of the log below <see cref="BlockLogBytes"/> waits for readers.</summary>
    private const int BriefResetWaitMs = 50;

    private readonly string runtimeConnectionString;
    private readonly string createConnectionString;
    private readonly int busyTimeoutMs;
    private readonly ConcurrentBag<Slot> idle = [];
    private readonly Channel<TaskCompletionSource<StoreLease>> writes =
        Channel.CreateUnbounded<TaskCompletionSource<StoreLease>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writerLoop;
    private readonly string synchronous;
    private int disposed;
    private long lastCheckpoint = Stopwatch.GetTimestamp();
    private bool uncheckpointed;
    private long pageSize = 4096;
    private long largestLog;
    private bool largeBefore;

    public SqliteGameStore(string path, TimeSpan busyTimeout, SqliteSynchronous synchronous = SqliteSynchronous.Full)
    {
        Path = path;
        busyTimeoutMs = (int)Math.Clamp(busyTimeout.TotalMilliseconds, 1, int.MaxValue);
        this.synchronous = synchronous == SqliteSynchronous.Normal ? "NORMAL" : "FULL";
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

    /// <summary>The write-ahead log file beside it.</summary>
    public string LogPath => Path + "-wal";

    /// <summary>The largest size of the log file the writer has seen after a commit.</summary>
    public long LargestLogBytes => Interlocked.Read(ref largestLog);

    public override string Kind => "sqlite";

    protected override string AutoIdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string ForUpdateSkipLocked => string.Empty;

    protected override string ForUpdate => string.Empty;

    protected override string ScoreCountTriggersSql => ScoreCounts.SqliteTriggersSql;

    protected override string RowAddress => "rowid";

    protected override string RowAddressIn(string select) => $"rowid IN ({select})";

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
                // Pages freed by pruning go back to the file system in small steps (see ReclaimSpaceAsync). The
                // mode applies to a new file at once; an older file is rebuilt once to take it (after the check, so
                // that a damaged file is named as such).
                command.CommandText = "PRAGMA auto_vacuum;";
                if (Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture) != 2)
                {
                    command.CommandText = "PRAGMA auto_vacuum = INCREMENTAL; VACUUM;";
                    await command.ExecuteNonQueryAsync(cancellationToken);
                }
            }
            await MigrateAsync(cancellationToken);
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

    /// <summary>Free pages given back to the file system per write: a few milliseconds of the writer.</summary>
    public const int ReclaimPages = 256;

    protected override async Task ReclaimSpaceAsync(CancellationToken cancellationToken)
    {
        for (var step = 0; step < 1_000_000; step++)
        {
            var left = await GuardWrite(async () =>
            {
                await using var lease = await WriteAsync(cancellationToken);
                var free = Convert.ToInt64(await lease.Command("PRAGMA freelist_count").ExecuteScalarAsync(cancellationToken),
                    System.Globalization.CultureInfo.InvariantCulture);
                if (free > 0)
                {
                    await lease.Command($"PRAGMA incremental_vacuum({ReclaimPages})").ExecuteNonQueryAsync(cancellationToken);
                }
                await lease.CommitAsync(cancellationToken);
                return free - ReclaimPages;
            });
            if (left <= 0)
            {
                return;
            }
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
        writes.Writer.TryComplete();
        await writerLoop;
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
        while (true)
        {
            if (!reader.TryRead(out var first))
            {
                if (!await WaitForWriteAsync(reader))
                {
                    return;
                }
                continue;
            }
            Slot slot;
            SqliteTransaction transaction;
            try
            {
                slot = Rent();
                try
                {
                    if (LogFileBytes() >= BlockLogBytes && !ResetLog(slot, busyTimeoutMs))
                    {
                        // Readers (another process's long read) keep the log from starting over: stop writing
                        // rather than grow it further, as behind another connection's lock.
                        throw new StoreUnavailableException("The write-ahead log cannot be reset: a long read holds it.");
                    }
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
                uncheckpointed = true;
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
            if (LogFileBytes() >= ResetLogBytes || Stopwatch.GetElapsedTime(lastCheckpoint) >= CheckpointPeriod)
            {
                CheckpointLog(slot, idle: false);
            }
            Return(slot);
        }
    }

    /// <summary>
    /// Waits for the next write. When the last group left the log unchecked, it waits at most
    /// <see cref="IdleCheckpointDelay"/> and then copies and empties the log while nothing is written.
    /// </summary>
    private async ValueTask<bool> WaitForWriteAsync(ChannelReader<TaskCompletionSource<StoreLease>> reader)
    {
        var waiting = reader.WaitToReadAsync();
        if (waiting.IsCompleted || !uncheckpointed)
        {
            return await waiting;
        }
        var next = waiting.AsTask();
        if (await Task.WhenAny(next, Task.Delay(IdleCheckpointDelay)) != next)
        {
            try
            {
                var slot = Rent();
                CheckpointLog(slot, idle: true);
                Return(slot);
            }
            catch (Exception e) when (e is StoreUnavailableException or SqliteException or IOException or InvalidOperationException)
            {
                // The file is gone or unavailable now: writes report it, and the next checkpoint tries again.
                // The writer loop itself must never end on it.
            }
        }
        return await next;
    }

    private long LogFileBytes()
    {
        try
        {
            var bytes = new FileInfo(LogPath).Length;
            if (bytes > Interlocked.Read(ref largestLog))
            {
                Interlocked.Exchange(ref largestLog, bytes);
            }
            return bytes;
        }
        catch (IOException)
        {
            // No log (not made yet, or the folder is gone).
            return 0;
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the database, run by the writer loop between groups so that no write
    /// adds to the log meanwhile; readers are never blocked. A log that then holds more than
    /// <see cref="ResetLogBytes"/> (readers kept it from starting over by itself), or any log when the server
    /// is idle, is emptied: that waits for the readers still using it, briefly.
    /// </summary>
    private void CheckpointLog(Slot slot, bool idle)
    {
        lastCheckpoint = Stopwatch.GetTimestamp();
        try
        {
            var (busy, logFrames, copied) = Checkpoint(slot, "PASSIVE");
            uncheckpointed = busy || copied < logFrames;
            // A log copied whole starts over at the next write by itself, unless a reader still uses it: a large
            // log not copied whole, or still large at the next checkpoint, is emptied now.
            var large = logFrames * pageSize >= ResetLogBytes;
            if (idle || (large && (uncheckpointed || largeBefore)))
            {
                // Under writes the file is kept for reuse (cutting and growing it again costs more than it saves).
                ResetLog(slot, BriefResetWaitMs, idle ? "TRUNCATE" : "RESTART");
                large = false;
            }
            largeBefore = large;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // Unavailable now (disk full, removed): the next period tries again.
        }
    }

    /// <summary>
    /// Copies the whole log and makes the next write start it over (RESTART), or also cuts the file to nothing
    /// (TRUNCATE), waiting up to <paramref name="waitMs"/> for readers; true when it worked.
    /// </summary>
    private bool ResetLog(Slot slot, int waitMs, string mode = "TRUNCATE")
    {
        try
        {
            slot.Execute($"PRAGMA busy_timeout = {waitMs}", null);
            var (busy, _, _) = Checkpoint(slot, mode);
            if (!busy)
            {
                uncheckpointed = false;
            }
            return !busy;
        }
        catch (SqliteException)
        {
            return false;
        }
        finally
        {
            try
            {
                slot.Execute($"PRAGMA busy_timeout = {busyTimeoutMs}", null);
            }
            catch (SqliteException)
            {
                // The connection is unusable; it is dropped when given back.
            }
        }
    }

    /// <summary>Runs a checkpoint and reads its answer: whether it was kept busy, the log's frames and how many are in the database.</summary>
    private static (bool Busy, long LogFrames, long Copied) Checkpoint(Slot slot, string mode)
    {
        var command = slot.Command($"PRAGMA wal_checkpoint({mode})");
        command.Parameters.Clear();
        command.Transaction = null;
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return (true, 0, 0);
        }
        return (reader.GetInt64(0) != 0, reader.GetInt64(1), reader.GetInt64(2));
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
            // Connections never checkpoint by themselves (that would stall a group's writes): the writer loop does.
            command.CommandText = $"PRAGMA foreign_keys = ON; PRAGMA synchronous = {synchronous}; PRAGMA wal_autocheckpoint = 0; " +
                $"PRAGMA journal_size_limit = {KeptLogBytes}; PRAGMA busy_timeout = {busyTimeoutMs};";
            command.ExecuteNonQuery();
            command.CommandText = "PRAGMA page_size;";
            pageSize = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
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
