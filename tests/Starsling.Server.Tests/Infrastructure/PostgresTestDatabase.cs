/*
 * Gives a test server a private schema inside a shared PostgreSQL database, so that servers
 * running side by side do not see each other's tables. CreateAsync makes the schema over the plain
 * connection string from the environment, then hands out a second string that points into it.
 * DisposeAsync goes back to the plain string to drop the schema, so the server must have stopped
 * by then.
 */
using Npgsql;
using Starsling.Server.Storage;

namespace Starsling.Server.Tests.Infrastructure;

/// <summary>A schema of its own in the PostgreSQL test database for each test server, dropped afterwards.</summary>
internal sealed class PostgresTestDatabase : IAsyncDisposable
{
    public const string VariableName = "STARSLING_TEST_POSTGRES";

    private readonly string adminConnectionString;

    private PostgresTestDatabase(string adminConnectionString, string schema, string connectionString)
    {
        this.adminConnectionString = adminConnectionString;
        Schema = schema;
        ConnectionString = connectionString;
    }

    /// <summary>The test database from the environment, or null when none is configured.</summary>
    public static string? Configured => Environment.GetEnvironmentVariable(VariableName) is { Length: > 0 } value ? value : null;

    public string Schema { get; }

    /// <summary>The connection string of this schema.</summary>
    public string ConnectionString { get; }

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        var admin = PostgresGameStore.ToConnectionString(ConnectionStringOrThrow());
        // "t_" plus 16 hex digits gives an 18-character lower-case name that starts with a letter,
        // so it can stand unquoted in the SQL here and in DisposeAsync.
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve to the new schema.
        var builder = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema };
        return new PostgresTestDatabase(admin, schema, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        // Disposed connections stay open in Npgsql's pools; this closes the idle ones, for the
        // whole process, before the schema goes.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    private static string ConnectionStringOrThrow()
    {
        return Environment.GetEnvironmentVariable(VariableName) ?? throw new InvalidOperationException($"{VariableName} is not set.");
    }
}
