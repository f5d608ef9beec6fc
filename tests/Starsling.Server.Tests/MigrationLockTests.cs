/*
 * Takes the PostgreSQL advisory lock that the store's migration waits for, on a connection of its
 * own, and shows that MigrateAsync stays pending past the busy time-out and completes once the
 * lock is free. One test plays both servers: a raw transaction holds the lock while the store
 * queues behind it.
 */
using Npgsql;
using Starsling.Server.Storage;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>Servers that start together on one PostgreSQL database queue for the migration check instead of failing.</summary>
[RequiresPostgres]
public sealed class MigrationLockTests
{
    [StoreFact]
    public async Task A_store_waits_for_a_migration_held_longer_than_its_busy_time_out()
    {
        await using var database = await PostgresTestDatabase.CreateAsync();
        var busy = TimeSpan.FromMilliseconds(300);

        // Another server's migration, held three times the busy time-out.
        await using var holder = new NpgsqlConnection(database.ConnectionString);
        await holder.OpenAsync();
        await using var transaction = await holder.BeginTransactionAsync();
        // A lock taken this way lasts until its transaction ends, so the commit below is what lets
        // the migration go on.
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", holder, transaction))
        {
            take.Parameters.AddWithValue("k", PostgresGameStore.MigrationLockKey);
            await take.ExecuteNonQueryAsync();
        }

        await using var store = new PostgresGameStore(database.ConnectionString, busy);
        var migrating = store.MigrateAsync(CancellationToken.None);
        await Task.Delay(busy * 3);
        Assert.False(migrating.IsCompleted, "the migration went ahead while another held its lock");

        await transaction.CommitAsync();
        await migrating;
        await store.PingAsync(CancellationToken.None);
    }
}
