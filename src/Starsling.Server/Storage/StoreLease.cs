using System.Data.Common;

namespace Starsling.Server.Storage;

/// <summary>
/// One borrowed connection, with the write transaction when the lease is for writing. Disposing it rolls back
/// an uncommitted transaction and gives the connection back.
/// </summary>
internal abstract class StoreLease : IAsyncDisposable
{
    private bool committed;

    protected StoreLease(DbConnection connection)
    {
        Connection = connection;
    }

    /// <summary>The borrowed connection.</summary>
    public DbConnection Connection { get; }

    /// <summary>The write transaction, or null for a read lease.</summary>
    public DbTransaction? Transaction { get; protected set; }

    /// <summary>A command for <paramref name="sql"/> with no parameters, enlisted in the transaction.</summary>
    public DbCommand Command(string sql)
    {
        var command = GetCommand(sql);
        command.Parameters.Clear();
        command.Transaction = Transaction;
        return command;
    }

    /// <summary>True once <see cref="CommitAsync"/> succeeded.</summary>
    protected bool Committed => committed;

    /// <summary>Commits the write transaction; returns when the change is stored.</summary>
    public virtual async Task CommitAsync(CancellationToken cancellationToken)
    {
        if (Transaction is not null)
        {
            await Transaction.CommitAsync(cancellationToken);
        }
        committed = true;
    }

    /// <summary>Records that the lease's work was committed by other means.</summary>
    protected void MarkCommitted() => committed = true;

    public virtual async ValueTask DisposeAsync()
    {
        try
        {
            if (Transaction is not null)
            {
                if (!committed)
                {
                    try
                    {
                        await Transaction.RollbackAsync(CancellationToken.None);
                    }
                    catch (DbException)
                    {
                        // The connection is gone or the transaction already ended; nothing to undo.
                    }
                    catch (InvalidOperationException)
                    {
                        // Same: the transaction has completed.
                    }
                }
                await Transaction.DisposeAsync();
                Transaction = null;
            }
        }
        finally
        {
            await ReleaseAsync();
        }
    }

    /// <summary>The command object for a text; a lease may hand out the same one again.</summary>
    protected abstract DbCommand GetCommand(string sql);

    /// <summary>Gives the connection back (or closes it) and releases anything the lease holds.</summary>
    protected abstract ValueTask ReleaseAsync();
}

/// <summary>Small helpers for building commands.</summary>
internal static class CommandExtensions
{
    /// <summary>Adds a named parameter.</summary>
    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }
}
