using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Starsling.Server.Storage;

/// <summary>
/// The shared store for several servers: PostgreSQL through Npgsql's pooled data source. Write transactions
/// lock the rows they change (SELECT ... FOR UPDATE); migrations take an advisory lock so that servers
/// starting together apply each step once.
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    internal const long MigrationLockKey = 0x5354_4152_5231_37; // "STARR17"

    /// <summary>
    /// Connections one server holds at most unless the connection string says otherwise: two servers fit in
    /// PostgreSQL's default limit of 100 (Npgsql's own default of 100 per server would not).
    /// </summary>
    public const int DefaultMaxPoolSize = 40;

    private readonly NpgsqlDataSource dataSource;

    public PostgresGameStore(string connectionString, TimeSpan busyTimeout)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!NamesPoolSize(connectionString))
        {
            builder.MaxPoolSize = DefaultMaxPoolSize;
        }
        MaxPoolSize = builder.MaxPoolSize;
        var lockTimeout = (int)Math.Max(1, busyTimeout.TotalMilliseconds);
        builder.Options = string.IsNullOrEmpty(builder.Options)
            ? $"-c lock_timeout={lockTimeout}"
            : builder.Options + $" -c lock_timeout={lockTimeout}";
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }
        // The server sets no session state (its only lock is per transaction), so a pooled connection need not be
        // reset each time it is handed out again: that reset would run on the database before every request.
        builder.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Kind => "postgres";

    /// <summary>The most connections this server's pool opens.</summary>
    public int MaxPoolSize { get; }

    /// <summary>
    /// Compares the pool with what PostgreSQL can still hand out: its <c>max_connections</c>, less the connections
    /// reserved for superusers and those other clients (other servers) hold now. Logs the figures, and a warning
    /// when this pool alone can take more than is left: then servers collapse under load, refused or queued.
    /// </summary>
    public async Task CheckConnectionRoomAsync(ILogger logger, CancellationToken cancellationToken)
    {
        int max, reserved, others;
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            await using var command = new NpgsqlCommand(
                "SELECT current_setting('max_connections')::int, current_setting('superuser_reserved_connections')::int " +
                "+ COALESCE(current_setting('reserved_connections', true), '0')::int, " +
                "(SELECT COUNT(*)::int FROM pg_stat_activity WHERE backend_type = 'client backend' AND pid <> pg_backend_pid())", connection);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            (max, reserved, others) = (reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2));
        }
        catch (Exception e) when (e is NpgsqlException or InvalidCastException)
        {
            logger.LogWarning("PostgreSQL connections: the server's limit could not be read: {Reason}", e.Message);
            return;
        }
        var room = Math.Max(0, max - reserved - others);
        if (MaxPoolSize > room)
        {
            logger.LogWarning(
                "PostgreSQL allows {Max} connections ({Reserved} reserved, {Others} held by other clients now), {Room} left; this server's pool of up to {Pool} can exhaust them. " +
                "Keep the pools of all servers on this database under the limit: lower Maximum Pool Size in the connection string, raise max_connections or put a pooler in front",
                max, reserved, others, room, MaxPoolSize);
        }
        else
        {
            logger.LogInformation(
                "PostgreSQL connections: pool of up to {Pool}, {Room} left of {Max} ({Reserved} reserved, {Others} held by other clients now): room for {Servers} servers like this one",
                MaxPoolSize, room, max, reserved, others, room / Math.Max(1, MaxPoolSize));
        }
    }

    /// <summary>True when the connection string sets the pool's maximum itself.</summary>
    private static bool NamesPoolSize(string connectionString)
    {
        var keys = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>();
        return keys.Any(k => k.Replace(" ", string.Empty, StringComparison.Ordinal).ToUpperInvariant() is "MAXIMUMPOOLSIZE" or "MAXPOOLSIZE");
    }

    protected override string AutoIdColumn => "INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";

    protected override string ForUpdateSkipLocked => " FOR UPDATE SKIP LOCKED";

    protected override string ForUpdate => " FOR UPDATE";

    protected override string ScoreCountTriggersSql => ScoreCounts.PostgresFunctionSql + ScoreCounts.PostgresTriggersSql;

    protected override string RowAddress => "ctid";

    // "= ANY (ARRAY(...))" lets the planner fetch the rows by address; "IN (...)" would scan the table for each batch.
    protected override string RowAddressIn(string select) => $"ctid = ANY (ARRAY({select}))";

    /// <summary>Turns "postgres://user:password@host:port/database?k=v" into an Npgsql connection string; other text is returned as it is.</summary>
    public static string ToConnectionString(string database)
    {
        if (!database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) && !database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            return database;
        }
        var uri = new Uri(database);
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
            {
                builder.Password = Uri.UnescapeDataString(parts[1]);
            }
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(kv[0]);
            var value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : string.Empty;
            builder[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = value;
        }
        return builder.ConnectionString;
    }

    protected override async ValueTask<StoreLease> ReadAsync(CancellationToken cancellationToken)
    {
        var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        return new PostgresLease(connection);
    }

    protected override async ValueTask<StoreLease> WriteAsync(CancellationToken cancellationToken)
    {
        var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        var lease = new PostgresLease(connection);
        try
        {
            await lease.BeginAsync(cancellationToken);
            return lease;
        }
        catch
        {
            await lease.DisposeAsync();
            throw;
        }
    }

    protected override async Task LockForMigrationAsync(StoreLease lease, CancellationToken cancellationToken)
    {
        // Servers starting together queue here, one migration check after another: the wait is a start-up's, not a
        // request's, so it gets longer than the busy time-out every other statement has (for this transaction only).
        await lease.Command("SET LOCAL lock_timeout = '60s'").ExecuteNonQueryAsync(cancellationToken);
        await lease.Command("SELECT pg_advisory_xact_lock(@k)").With("@k", MigrationLockKey).ExecuteNonQueryAsync(cancellationToken);
    }

    protected override bool IsTransient(DbException error)
    {
        // 23505: a unique key raced another transaction's insert; the repeat sees the row it made.
        return error is PostgresException { SqlState: "40001" or "40P01" or "23505" };
    }

    protected override StoreUnavailableException? Translate(DbException error)
    {
        return error switch
        {
            PostgresException { SqlState: "55P03" } => new StoreUnavailableException("The database is locked by another connection.", error),
            PostgresException { SqlState: "25006" } => new StoreUnavailableException("The database is read-only.", error),
            PostgresException { SqlState: "57P01" or "57P02" or "57P03" or "53300" } => new StoreUnavailableException("The database is not available.", error),
            PostgresException { SqlState: "53100" or "53200" or "58030" } => new StoreUnavailableException("The database cannot be written (disk full or I/O error).", error),
            PostgresException => null,
            NpgsqlException => new StoreUnavailableException("The database cannot be reached.", error),
            _ => null,
        };
    }

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();

    private sealed class PostgresLease(NpgsqlConnection connection) : StoreLease(connection)
    {
        public async Task BeginAsync(CancellationToken cancellationToken)
        {
            Transaction = await connection.BeginTransactionAsync(cancellationToken);
        }

        protected override DbCommand GetCommand(string sql)
        {
            return new NpgsqlCommand(sql, connection);
        }

        protected override ValueTask ReleaseAsync() => connection.DisposeAsync();
    }
}
