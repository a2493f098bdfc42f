/*
 * Runs the inherited contract tests against SqliteDetectionStore in a temporary folder of its own,
 * and adds one that opens an older database. The store, the direct connections and the cleanup
 * share _folder, and the direct connections rely on the store naming its file detections.db.
 */
using KitLens.DetectionService.Storage;
using Microsoft.Data.Sqlite;

namespace KitLens.DetectionService.Tests.Storage;

public sealed class SqliteDetectionStoreTests : DetectionStoreContractTests
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kitlens-store-" + Guid.NewGuid().ToString("N"));

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // Pooled connections keep the file open after they are disposed, which would make the
        // delete fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_database_from_before_schema_versions_is_adopted_with_its_rows()
    {
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(_folder);
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, "detections.db")}"))
        {
            await connection.OpenAsync();
            await using SqliteCommand command = connection.CreateCommand();
            // There is no schema_version table here, which is what marks the database as older
            // than versioning.
            command.CommandText = """
                CREATE TABLE transactions (tid TEXT PRIMARY KEY, created REAL NOT NULL, stored_at REAL NULL, image_count INTEGER NOT NULL, reply TEXT NOT NULL);
                INSERT INTO transactions VALUES ('0123456789abcdef0123456789abcdef', 1, NULL, 0, '{"old":true}');
                """;
            await command.ExecuteNonQueryAsync();
        }

        using var store = (SqliteDetectionStore)OpenStore();

        Assert.Equal("{\"old\":true}", await store.FindReplyAsync("0123456789abcdef0123456789abcdef", default));
        // Passes by not throwing: the adopted database has to count as ready as well as readable.
        await store.CheckReadyAsync(default);
    }

    protected override IDetectionStore OpenStore() => new SqliteDetectionStore(_folder);

    protected override async Task SetSchemaVersionAsync(int version)
    {
        SqliteConnection.ClearAllPools();
        // Without pooling, this connection lets go of the file as soon as it is disposed.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, "detections.db")};Pooling=False");
        await connection.OpenAsync();
        await using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "UPDATE schema_version SET version = $version";
        command.Parameters.AddWithValue("$version", version);
        await command.ExecuteNonQueryAsync();
    }
}
