using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.TestSupport;
using Npgsql;

namespace KitLens.Bench.Service;

/// <summary>What the load benchmarks share: generated photos, service processes and a PostgreSQL schema of their own.</summary>
public static class BenchmarkServices
{
    /// <summary>Npgsql connection string of the server to use; KITLENS_TEST_POSTGRES is taken when this is unset.</summary>
    public const string PostgresVariable = "KITLENS_BENCH_POSTGRES";

    /// <summary>Service settings of the measured instances: no per-client rate limit, since every benchmark client comes from one address.</summary>
    public static readonly IReadOnlyDictionary<string, string> Deployment = new Dictionary<string, string>
    {
        ["DetectionService__DetectionsPerMinute"] = "0",
    };

    /// <summary><paramref name="count"/> generated table photos of the given size, JPEG quality 85.</summary>
    public static byte[][] Photos(int width, int height, int count, int seed)
    {
        var generator = new SceneGenerator(PartCatalogue.LoadDefault(), seed);
        return Enumerable.Range(0, count).Select(_ => SceneRenderer.RenderJpeg(generator.Next(width, height, 6, 12), 85)).ToArray();
    }

    public static Dictionary<string, string> With(this IReadOnlyDictionary<string, string> settings, params (string Key, string Value)[] more)
    {
        var merged = new Dictionary<string, string>(settings);
        foreach ((string key, string value) in more)
        {
            merged[key] = value;
        }

        return merged;
    }

    /// <summary>A new schema on the benchmark's PostgreSQL server and the connection string that uses it.</summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> CreateSchemaAsync()
    {
        string server = Environment.GetEnvironmentVariable(PostgresVariable)
            ?? Environment.GetEnvironmentVariable("KITLENS_TEST_POSTGRES")
            ?? throw new InvalidOperationException($"set {PostgresVariable} to an Npgsql connection string (sudo .ci/postgres starts a throwaway server and prints one)");
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(server, $"CREATE SCHEMA {schema}");
        string connection = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 40 }.ToString();
        return (connection, () => ExecuteAsync(server, $"DROP SCHEMA {schema} CASCADE"));
    }

    public static async Task DisposeAllAsync(IEnumerable<ServiceProcess> instances)
    {
        foreach (ServiceProcess instance in instances)
        {
            await instance.DisposeAsync();
        }
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
