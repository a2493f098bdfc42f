using System.Data.Common;

namespace KitLens.DetectionService.Storage;

/// <summary>
/// One write transaction on its own connection, held apart from other writers in whatever way the
/// database needs. Disposing it without <see cref="CommitAsync"/> rolls the transaction back; either way
/// the connection is closed and the writer's place is given up.
/// </summary>
public sealed class WriteScope : IAsyncDisposable
{
    private readonly Action? _release;

    internal WriteScope(DbConnection connection, DbTransaction transaction, Action? release)
    {
        Connection = connection;
        Transaction = transaction;
        _release = release;
    }

    public DbConnection Connection { get; }

    public DbTransaction Transaction { get; }

    /// <summary>A command in this transaction; parameters are named "@name" in the SQL and in the list.</summary>
    public DbCommand Command(string sql, params (string Name, object Value)[] parameters) =>
        SqlCommands.Create(Connection, Transaction, sql, parameters);

    /// <summary>Runs a statement in this transaction and returns the number of rows it changed.</summary>
    public async Task<int> ExecuteAsync(string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using DbCommand command = Command(sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>Runs a query in this transaction and returns the first column of its first row, or null.</summary>
    public async Task<object?> ScalarAsync(string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using DbCommand command = Command(sql, parameters);
        object? value = await command.ExecuteScalarAsync(cancellationToken);
        return value is DBNull ? null : value;
    }

    public Task CommitAsync(CancellationToken cancellationToken) => Transaction.CommitAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Transaction.DisposeAsync();
            await Connection.DisposeAsync();
        }
        finally
        {
            _release?.Invoke();
        }
    }
}
