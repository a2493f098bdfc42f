using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace KitLens.DetectionService.Storage;

/// <summary>
/// The store of one instance: an SQLite database (WAL) and a photo folder under the data folder. Photo
/// files are named by the SHA-256 of their content, written under a temporary name and renamed into
/// place before the database row that refers to them is committed, so a process killed at any point
/// leaves at most an unreferenced file, which the next start removes. Writes are serialised by one gate
/// in this process; reads use pooled connections. One process per data folder.
/// </summary>
public sealed class SqliteDetectionStore : RelationalDetectionStore
{
    private const string TempSuffix = ".part";

    private static readonly string[] s_migrations =
    [
        // Version 1 is the schema of the first releases, which had no version table; IF NOT EXISTS adopts
        // their databases as they are.
        """
        CREATE TABLE IF NOT EXISTS transactions (
            tid TEXT PRIMARY KEY,
            created REAL NOT NULL,
            stored_at REAL NULL,
            image_count INTEGER NOT NULL,
            reply TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS ix_transactions_unstored ON transactions (created) WHERE stored_at IS NULL;
        CREATE TABLE IF NOT EXISTS photos (
            file_name TEXT PRIMARY KEY,
            md5 TEXT NOT NULL,
            size INTEGER NOT NULL,
            mtime REAL NOT NULL);
        CREATE TABLE IF NOT EXISTS transaction_photos (
            tid TEXT NOT NULL REFERENCES transactions (tid) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            image_name TEXT NOT NULL,
            file_name TEXT NOT NULL REFERENCES photos (file_name),
            PRIMARY KEY (tid, position));
        CREATE INDEX IF NOT EXISTS ix_transaction_photos_file ON transaction_photos (file_name);
        CREATE TABLE IF NOT EXISTS results (
            tid TEXT NOT NULL REFERENCES transactions (tid) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            model_key TEXT NOT NULL,
            predictions TEXT NOT NULL,
            PRIMARY KEY (tid, position, model_key));
        """,
    ];

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteDetectionStore(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        PhotoFolder = Path.Combine(DataFolder, "photos");
        Directory.CreateDirectory(PhotoFolder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(DataFolder, "detections.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (SqliteConnection connection = Open())
        {
            using SqliteCommand wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
            Migrate(connection);
        }

        SweepFolder();
    }

    public string DataFolder { get; }

    public string PhotoFolder { get; }

    protected override IReadOnlyList<string> Migrations => s_migrations;

    /// <summary>
    /// Writes each photo under a temporary name (outside the write gate, so uploads are written side by
    /// side), then, inside it, renames them into place and commits the rows.
    /// </summary>
    public override async Task SaveDetectionAsync(NewDetection detection, CancellationToken cancellationToken)
    {
        var staged = new List<string>();
        try
        {
            foreach (NewPhoto photo in detection.Photos)
            {
                staged.Add(await StageAsync(photo, cancellationToken));
            }

            await using WriteScope scope = await BeginWriteAsync(cancellationToken);
            for (int i = 0; i < staged.Count; i++)
            {
                string target = Path.Combine(PhotoFolder, detection.Photos[i].Record.FileName);
                if (!File.Exists(target))
                {
                    File.Move(staged[i], target);
                }
            }

            await InsertDetectionAsync(scope, detection, cancellationToken);
            await scope.CommitAsync(cancellationToken);
        }
        finally
        {
            foreach (string temp in staged)
            {
                DeleteQuietly(temp);
            }
        }
    }

    public override async Task<PhotoContent?> OpenKeptPhotoAsync(string fileName, CancellationToken cancellationToken)
    {
        PhotoRecord? record;
        await using (DbConnection connection = await OpenAsync(cancellationToken))
        await using (DbCommand command = SqlCommands.Create(
            connection,
            null,
            $"SELECT p.file_name, p.md5, p.size, p.mtime FROM photos p WHERE p.file_name = @file AND {KeptCondition}",
            ("@file", fileName)))
        await using (DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            record = await reader.ReadAsync(cancellationToken) ? ReadPhotoRecord(reader) : null;
        }

        // The path is built from the database's copy of the name.
        return record is null
            ? null
            : new PhotoContent(record, new FileStream(Path.Combine(PhotoFolder, record.FileName), FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true));
    }

    public override async Task<int> ExpireAsync(double createdBefore, CancellationToken cancellationToken)
    {
        IReadOnlyList<string> orphans;
        int removed;
        await using (WriteScope scope = await BeginWriteAsync(cancellationToken))
        {
            (removed, orphans) = await DeleteExpiredAsync(scope, createdBefore, cancellationToken);
            await scope.CommitAsync(cancellationToken);
        }

        foreach (string file in orphans)
        {
            File.Delete(Path.Combine(PhotoFolder, file));
        }

        return removed;
    }

    /// <summary>Closes the pooled connections to this store's database.</summary>
    public override void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        SetPragmas(connection);
        return connection;
    }

    protected override async Task<WriteScope> BeginWriteAsync(CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            DbConnection connection = await OpenAsync(cancellationToken);
            return new WriteScope(connection, await connection.BeginTransactionAsync(cancellationToken), () => _writeGate.Release());
        }
        catch
        {
            _writeGate.Release();
            throw;
        }
    }

    protected override async Task InsertPhotoAsync(WriteScope scope, NewPhoto photo, CancellationToken cancellationToken)
    {
        PhotoRecord record = photo.Record;
        await scope.ExecuteAsync(
            "INSERT INTO photos (file_name, md5, size, mtime) VALUES (@file, @md5, @size, @mtime) ON CONFLICT (file_name) DO NOTHING",
            cancellationToken,
            ("@file", record.FileName),
            ("@md5", record.Md5),
            ("@size", record.Size),
            ("@mtime", record.MTime));
    }

    private async Task<string> StageAsync(NewPhoto photo, CancellationToken cancellationToken)
    {
        string temp = Path.Combine(PhotoFolder, $"{photo.Record.FileName}.{Guid.NewGuid():N}{TempSuffix}");
        await using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.WriteThrough | FileOptions.Asynchronous);
        await stream.WriteAsync(photo.Bytes, cancellationToken);
        await stream.FlushAsync(cancellationToken);
        return temp;
    }

    /// <summary>Removes temporary files and files no database row refers to (left by a killed process).</summary>
    private void SweepFolder()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        using (SqliteConnection connection = Open())
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "SELECT file_name FROM photos";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                known.Add(reader.GetString(0));
            }
        }

        foreach (string path in Directory.EnumerateFiles(PhotoFolder))
        {
            if (!known.Contains(Path.GetFileName(path)))
            {
                File.Delete(path);
            }
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        SetPragmas(connection);
        return connection;
    }

    private static void SetPragmas(SqliteConnection connection)
    {
        // NORMAL is durable against a killed process under WAL; only a power cut can lose the last commit.
        using SqliteCommand pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        pragmas.ExecuteNonQuery();
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A leftover temporary file is swept at the next start.
        }
    }
}
