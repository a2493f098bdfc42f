/*
 * Runs the inherited contract tests against PostgresDetectionStore and adds one about two
 * instances sweeping at once. InitializeAsync obtains a private schema or the reason there is
 * none, and OpenStore turns that reason into a skip, so a test has to call it before it uses
 * _database.
 */
using KitLens.DetectionService.Storage;
using KitLens.DetectionService.Tests.Support;
using Npgsql;

namespace KitLens.DetectionService.Tests.Storage;

public sealed class PostgresDetectionStoreTests : DetectionStoreContractTests
{
    private PostgresTestDatabase? _database;
    private string _skipReason = "";

    public override async Task InitializeAsync() => (_database, _skipReason) = await PostgresTestDatabase.TryCreateAsync();

    public override async Task DisposeAsync()
    {
        // Base cleanup runs while the schema still exists; dropping it comes last.
        await base.DisposeAsync();
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_sweep_running_on_another_instance_makes_this_one_skip_at_once()
    {
        using var store = (PostgresDetectionStore)OpenStore();
        await store.SaveDetectionAsync(new NewDetection(Guid.NewGuid().ToString("N"), 1, [], [], "{}"), default);
        await using var otherInstance = new NpgsqlConnection(_database!.ConnectionString);
        await otherInstance.OpenAsync();
        await using NpgsqlTransaction sweeping = await otherInstance.BeginTransactionAsync();
        (int space, int key) = store.SweepLockKey;
        // A transaction-level advisory lock is held until its transaction ends, so the rollback
        // below is what releases it.
        await using (var hold = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@space, @key)", otherInstance, sweeping))
        {
            hold.Parameters.AddWithValue("space", space);
            hold.Parameters.AddWithValue("key", key);
            await hold.ExecuteNonQueryAsync();
        }

        Task<int> whileHeld = store.ExpireAsync(10, default);
        // The time limit turns a sweep that waits for the lock into a failed assertion instead of
        // a hung test.
        Task finished = await Task.WhenAny(whileHeld, Task.Delay(TimeSpan.FromSeconds(20)));
        await sweeping.RollbackAsync();

        Assert.Same(whileHeld, finished);
        // The detection saved with time 1 is due under the limit of 10, so 0 can only come from
        // the held lock; the next sweep removes it and returns 1.
        Assert.Equal(0, await whileHeld);
        Assert.Equal(1, await store.ExpireAsync(10, default));
    }

    protected override IDetectionStore OpenStore()
    {
        Skip.If(_database is null, _skipReason);
        return new PostgresDetectionStore(_database!.ConnectionString);
    }

    protected override async Task SetSchemaVersionAsync(int version) =>
        await _database!.ScalarAsync($"UPDATE schema_version SET version = {version}");
}
