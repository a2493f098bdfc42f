using Npgsql;

namespace KitLens.DetectionService.Tests.Support;

/// <summary>
/// A schema of its own on the PostgreSQL server named by KITLENS_TEST_POSTGRES (an Npgsql connection
/// string; .ci/postgres starts a throwaway server and prints one), dropped on dispose. Without the
/// variable the tests are skipped with the reason; with it, a server that cannot be reached fails them
/// on CI (CI=true) and skips them elsewhere.
/// </summary>
public sealed class PostgresTestDatabase : IAsyncDisposable
{
    public const string Variable = "KITLENS_TEST_POSTGRES";

    private readonly string _adminConnection;

    private PostgresTestDatabase(string adminConnection, string schema)
    {
        _adminConnection = adminConnection;
        Schema = schema;
        ConnectionString = new NpgsqlConnectionStringBuilder(adminConnection) { SearchPath = schema }.ToString();
    }

    public string Schema { get; }

    /// <summary>The connection string a store under test uses: the server's, with this schema as its search path.</summary>
    public string ConnectionString { get; }

    /// <summary>
    /// A new schema, or null and the reason the PostgreSQL tests are skipped. Tests call
    /// <c>Skip.If(database is null, reason)</c> in their body, where a skip is reported as one.
    /// </summary>
    public static async Task<(PostgresTestDatabase? Database, string Reason)> TryCreateAsync()
    {
        string? server = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(server))
        {
            return (null, $"no PostgreSQL server: set {Variable} to an Npgsql connection string (`export {Variable}=$(sudo .ci/postgres)` starts a local throwaway one)");
        }

        string schema = "test_" + Guid.NewGuid().ToString("N");
        try
        {
            await using var connection = new NpgsqlConnection(server);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        catch (Exception exception) when (exception is NpgsqlException or TimeoutException && Environment.GetEnvironmentVariable("CI") != "true")
        {
            return (null, $"the PostgreSQL server in {Variable} cannot be reached: {exception.Message}");
        }

        return (new PostgresTestDatabase(server, schema), "");
    }

    /// <summary>Runs one statement as the test's own connection (with this schema on the search path).</summary>
    public async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await using var connection = new NpgsqlConnection(_adminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA {Schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
