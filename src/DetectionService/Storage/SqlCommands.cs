/*
 * Builds commands through the connection's own factory methods, so no provider type is named here;
 * Execute disposes the command it gets from Create.
 */
using System.Data.Common;

namespace KitLens.DetectionService.Storage;

/// <summary>Parameterised commands for any ADO.NET connection; values only ever travel as parameters.</summary>
internal static class SqlCommands
{
    /// <summary>
    /// The caller must dispose the returned command; a null transaction suits a plain read, as in
    /// OpenKeptPhotoAsync.
    /// </summary>
    public static DbCommand Create(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach ((string name, object value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // A database NULL has to arrive as DBNull.Value, because the tuple's value is declared
            // non-nullable.
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using DbCommand command = Create(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }
}
