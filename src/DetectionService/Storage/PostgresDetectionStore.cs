using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace KitLens.DetectionService.Storage;

/// <summary>
/// The store that several instances share: records and photo bytes in one PostgreSQL database (or the
/// first schema of the connection's search path), so every instance can keep a detection that another
/// made and serve every kept photo. Writers are kept apart by row locks and three advisory locks, all
/// held only for one transaction: one lets a single instance migrate the schema at a time, one lets a
/// single instance sweep expired detections at a time, and a shared/exclusive pair keeps a sweep from
/// removing a photo that a save in flight is about to name again.
/// </summary>
public sealed class PostgresDetectionStore : RelationalDetectionStore
{
    private const int SchemaLock = 0;
    private const int SweepLock = 1;
    private const int PhotoGate = 2;

    private static readonly string[] s_migrations =
    [
        """
        CREATE TABLE transactions (
            tid text PRIMARY KEY,
            created double precision NOT NULL,
            stored_at double precision NULL,
            image_count integer NOT NULL,
            reply text NOT NULL);
        CREATE INDEX ix_transactions_unstored ON transactions (created) WHERE stored_at IS NULL;
        CREATE TABLE photos (
            file_name text PRIMARY KEY,
            md5 text NOT NULL,
            size bigint NOT NULL,
            mtime double precision NOT NULL,
            content bytea NOT NULL);
        -- Photos are JPEG or PNG and do not compress further; stored out of line without trying.
        ALTER TABLE photos ALTER COLUMN content SET STORAGE EXTERNAL;
        CREATE TABLE transaction_photos (
            tid text NOT NULL REFERENCES transactions (tid) ON DELETE CASCADE,
            position integer NOT NULL,
            image_name text NOT NULL,
            file_name text NOT NULL REFERENCES photos (file_name),
            PRIMARY KEY (tid, position));
        CREATE INDEX ix_transaction_photos_file ON transaction_photos (file_name);
        CREATE TABLE results (
            tid text NOT NULL REFERENCES transactions (tid) ON DELETE CASCADE,
            position integer NOT NULL,
            model_key text NOT NULL,
            predictions text NOT NULL,
            PRIMARY KEY (tid, position, model_key));
        """,
    ];

    private readonly NpgsqlDataSource _dataSource;
    private readonly int _lockSpace;

    /// <summary>
    /// Connects with <paramref name="connectionString"/> (Npgsql's keywords; a password is best left to
    /// PGPASSWORD or a password file rather than written here) and migrates the schema.
    /// </summary>
    public PostgresDetectionStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        _lockSpace = LockSpace(builder);
        _dataSource = NpgsqlDataSource.Create(builder);
        using NpgsqlConnection connection = _dataSource.OpenConnection();
        Migrate(connection);
    }

    protected override IReadOnlyList<string> Migrations => s_migrations;

    /// <summary>The advisory lock a sweep holds; another holder makes <see cref="ExpireAsync"/> skip.</summary>
    internal (int Space, int Key) SweepLockKey => (_lockSpace, SweepLock);

    public override async Task SaveDetectionAsync(NewDetection detection, CancellationToken cancellationToken)
    {
        await using WriteScope scope = await BeginWriteAsync(cancellationToken);
        await scope.ExecuteAsync("SELECT pg_advisory_xact_lock_shared(@space, @key)", cancellationToken, ("@space", _lockSpace), ("@key", PhotoGate));
        await InsertDetectionAsync(scope, detection, cancellationToken);
        await scope.CommitAsync(cancellationToken);
    }

    public override async Task<PhotoContent?> OpenKeptPhotoAsync(string fileName, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken);
        await using DbCommand command = SqlCommands.Create(
            connection,
            null,
            $"SELECT p.file_name, p.md5, p.size, p.mtime, p.content FROM photos p WHERE p.file_name = @file AND {KeptCondition}",
            ("@file", fileName));
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        byte[] bytes = await reader.GetFieldValueAsync<byte[]>(4, cancellationToken);
        return new PhotoContent(ReadPhotoRecord(reader), new MemoryStream(bytes, writable: false));
    }

    /// <summary>
    /// Sweeps unless another instance is sweeping this database right now (then returns 0 at once: that
    /// sweep does the same work). Waits for saves in flight before it removes photos.
    /// </summary>
    public override async Task<int> ExpireAsync(double createdBefore, CancellationToken cancellationToken)
    {
        await using WriteScope scope = await BeginWriteAsync(cancellationToken);
        object? won = await scope.ScalarAsync("SELECT pg_try_advisory_xact_lock(@space, @key)", cancellationToken, ("@space", _lockSpace), ("@key", SweepLock));
        if (won is not true)
        {
            return 0;
        }

        await scope.ExecuteAsync("SELECT pg_advisory_xact_lock(@space, @key)", cancellationToken, ("@space", _lockSpace), ("@key", PhotoGate));
        (int removed, _) = await DeleteExpiredAsync(scope, createdBefore, cancellationToken);
        await scope.CommitAsync(cancellationToken);
        return removed;
    }

    public override void Dispose() => _dataSource.Dispose();

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override async Task<WriteScope> BeginWriteAsync(CancellationToken cancellationToken)
    {
        NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        try
        {
            return new WriteScope(connection, await connection.BeginTransactionAsync(cancellationToken), null);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async Task InsertPhotoAsync(WriteScope scope, NewPhoto photo, CancellationToken cancellationToken)
    {
        PhotoRecord record = photo.Record;

        // Under the shared photo gate no sweep can remove a photo that is there, so a photo kept once
        // is not sent to the server again.
        if (await scope.ScalarAsync("SELECT 1 FROM photos WHERE file_name = @file", cancellationToken, ("@file", record.FileName)) is not null)
        {
            return;
        }

        await scope.ExecuteAsync(
            """
            INSERT INTO photos (file_name, md5, size, mtime, content) VALUES (@file, @md5, @size, @mtime, @content)
            ON CONFLICT (file_name) DO NOTHING
            """,
            cancellationToken,
            ("@file", record.FileName),
            ("@md5", record.Md5),
            ("@size", record.Size),
            ("@mtime", record.MTime),
            ("@content", photo.Bytes));
    }

    protected override void LockSchema(DbConnection connection, DbTransaction transaction) =>
        SqlCommands.Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@space, @key)", ("@space", _lockSpace), ("@key", SchemaLock));

    /// <summary>
    /// The first half of this store's advisory lock keys, from the database and search path, so that
    /// stores in other databases or schemas of the same server never wait for each other.
    /// </summary>
    private static int LockSpace(NpgsqlConnectionStringBuilder builder)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes($"kitlens-detections\n{builder.Database}\n{builder.SearchPath}"));
        return BitConverter.ToInt32(digest, 0);
    }
}
