using System.Data.Common;
using System.Globalization;

namespace KitLens.DetectionService.Storage;

/// <summary>
/// What the SQL databases share: the tables (transactions, photos, transaction_photos, results), keeping,
/// listing, the rows of a new detection, removing expired ones, and a versioned schema that is brought
/// up to date when the store opens. Subclasses say how to connect, how writers are kept apart, where the
/// photo bytes live and which statements make each schema version.
/// </summary>
public abstract class RelationalDetectionStore : IDetectionStore
{
    /// <summary>The condition, on photos aliased "p", that a kept detection names the photo.</summary>
    protected const string KeptCondition =
        "EXISTS (SELECT 1 FROM transaction_photos tp JOIN transactions t ON t.tid = tp.tid WHERE tp.file_name = p.file_name AND t.stored_at IS NOT NULL)";

    /// <summary>The statements of each schema version: entry i brings a database from version i to i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    public abstract Task SaveDetectionAsync(NewDetection detection, CancellationToken cancellationToken);

    public abstract Task<PhotoContent?> OpenKeptPhotoAsync(string fileName, CancellationToken cancellationToken);

    public abstract Task<int> ExpireAsync(double createdBefore, CancellationToken cancellationToken);

    public abstract void Dispose();

    public async Task<StoreOutcome> KeepAsync(string tid, double now, double expiredBefore, CancellationToken cancellationToken)
    {
        await using WriteScope scope = await BeginWriteAsync(cancellationToken);

        // The update takes the row, so of two stores racing on one transaction exactly one sets the time.
        int updated = await scope.ExecuteAsync(
            "UPDATE transactions SET stored_at = @now WHERE tid = @tid AND stored_at IS NULL AND created >= @before",
            cancellationToken,
            ("@now", now),
            ("@tid", tid),
            ("@before", expiredBefore));
        await using DbCommand find = scope.Command(
            """
            SELECT (SELECT COUNT(*) FROM transaction_photos WHERE tid = @tid), (SELECT COUNT(*) FROM results WHERE tid = @tid)
            FROM transactions WHERE tid = @tid AND (stored_at IS NOT NULL OR created >= @before)
            """,
            ("@tid", tid),
            ("@before", expiredBefore));
        await using DbDataReader reader = await find.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return new StoreOutcome(StoreOutcomeKind.Unknown, 0, 0);
        }

        int photos = (int)reader.GetInt64(0);
        int results = (int)reader.GetInt64(1);
        await reader.CloseAsync();
        await scope.CommitAsync(cancellationToken);
        return new StoreOutcome(updated == 1 ? StoreOutcomeKind.Stored : StoreOutcomeKind.AlreadyStored, photos, results);
    }

    public async Task<IReadOnlyList<PhotoRecord>> ListKeptPhotosAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken);
        await using DbCommand command = SqlCommands.Create(
            connection,
            null,
            $"SELECT p.file_name, p.md5, p.size, p.mtime FROM photos p WHERE {KeptCondition} ORDER BY p.mtime, p.file_name");
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        var photos = new List<PhotoRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            photos.Add(ReadPhotoRecord(reader));
        }

        return photos;
    }

    public async Task<long> UnkeptPhotoBytesAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken);
        await using DbCommand command = SqlCommands.Create(connection, null, $"SELECT COALESCE(SUM(p.size), 0) FROM photos p WHERE NOT {KeptCondition}");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    public async Task<string?> FindReplyAsync(string tid, CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken);
        await using DbCommand command = SqlCommands.Create(connection, null, "SELECT reply FROM transactions WHERE tid = @tid", ("@tid", tid));
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    public async Task CheckReadyAsync(CancellationToken cancellationToken)
    {
        await using DbConnection connection = await OpenAsync(cancellationToken);
        await using DbCommand command = SqlCommands.Create(connection, null, "SELECT COUNT(*) FROM schema_version");
        await command.ExecuteScalarAsync(cancellationToken);
    }

    /// <summary>An open connection for reads.</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>A write transaction, held apart from other writers as this database needs.</summary>
    protected abstract Task<WriteScope> BeginWriteAsync(CancellationToken cancellationToken);

    /// <summary>Adds the row of a photo (and, where this database holds them, its bytes) unless it is there already.</summary>
    protected abstract Task InsertPhotoAsync(WriteScope scope, NewPhoto photo, CancellationToken cancellationToken);

    /// <summary>
    /// Called inside the schema transaction before the version is read, to keep other processes that
    /// open the same database from migrating at the same time.
    /// </summary>
    protected virtual void LockSchema(DbConnection connection, DbTransaction transaction)
    {
    }

    /// <summary>
    /// Brings the schema up to the newest version in one transaction. A database written by a newer
    /// service (a higher version than this one knows) is refused rather than guessed at.
    /// </summary>
    protected void Migrate(DbConnection connection)
    {
        using DbTransaction transaction = connection.BeginTransaction();
        LockSchema(connection, transaction);
        SqlCommands.Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using DbCommand read = SqlCommands.Create(connection, transaction, "SELECT MAX(version) FROM schema_version");
        int current = read.ExecuteScalar() is { } value and not DBNull ? Convert.ToInt32(value) : 0;
        if (current > Migrations.Count)
        {
            throw new InvalidOperationException(
                $"the detection database has schema version {current}, newer than the {Migrations.Count} this service knows; run a newer service");
        }

        for (int version = current; version < Migrations.Count; version++)
        {
            SqlCommands.Execute(connection, transaction, Migrations[version]);
        }

        if (current < Migrations.Count)
        {
            SqlCommands.Execute(connection, transaction, "DELETE FROM schema_version");
            SqlCommands.Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("@version", Migrations.Count));
        }

        transaction.Commit();
    }

    /// <summary>Writes the transaction, its photos (through <see cref="InsertPhotoAsync"/>), their order and the results.</summary>
    protected async Task InsertDetectionAsync(WriteScope scope, NewDetection detection, CancellationToken cancellationToken)
    {
        await scope.ExecuteAsync(
            "INSERT INTO transactions (tid, created, stored_at, image_count, reply) VALUES (@tid, @created, NULL, @count, @reply)",
            cancellationToken,
            ("@tid", detection.Tid),
            ("@created", detection.Created),
            ("@count", detection.Photos.Count),
            ("@reply", detection.ReplyJson));
        for (int i = 0; i < detection.Photos.Count; i++)
        {
            NewPhoto photo = detection.Photos[i];
            await InsertPhotoAsync(scope, photo, cancellationToken);
            await scope.ExecuteAsync(
                "INSERT INTO transaction_photos (tid, position, image_name, file_name) VALUES (@tid, @position, @name, @file)",
                cancellationToken,
                ("@tid", detection.Tid),
                ("@position", i),
                ("@name", photo.ImageName),
                ("@file", photo.Record.FileName));
        }

        foreach (StoredResult result in detection.Results)
        {
            await scope.ExecuteAsync(
                "INSERT INTO results (tid, position, model_key, predictions) VALUES (@tid, @position, @model, @predictions)",
                cancellationToken,
                ("@tid", detection.Tid),
                ("@position", result.Position),
                ("@model", result.ModelKey),
                ("@predictions", result.PredictionsJson));
        }
    }

    /// <summary>
    /// Deletes detections never kept and created before <paramref name="createdBefore"/> (their photo links
    /// and results go with them), then the photos no detection names any more. Returns how many detections
    /// went and the file names of the photos that went.
    /// </summary>
    protected static async Task<(int Removed, IReadOnlyList<string> Orphans)> DeleteExpiredAsync(
        WriteScope scope,
        double createdBefore,
        CancellationToken cancellationToken)
    {
        int removed = await scope.ExecuteAsync(
            "DELETE FROM transactions WHERE stored_at IS NULL AND created < @before",
            cancellationToken,
            ("@before", createdBefore));
        const string orphan = "NOT EXISTS (SELECT 1 FROM transaction_photos tp WHERE tp.file_name = p.file_name)";
        var orphans = new List<string>();
        await using (DbCommand select = scope.Command($"SELECT p.file_name FROM photos p WHERE {orphan}"))
        await using (DbDataReader reader = await select.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                orphans.Add(reader.GetString(0));
            }
        }

        await scope.ExecuteAsync($"DELETE FROM photos AS p WHERE {orphan}", cancellationToken);
        return (removed, orphans);
    }

    /// <summary>Reads file name, MD5, size and time from the first four columns.</summary>
    protected static PhotoRecord ReadPhotoRecord(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3));
}
