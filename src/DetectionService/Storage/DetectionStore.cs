using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace KitLens.DetectionService.Storage;

/// <summary>
/// Transactions, results and photos of the service: an SQLite database (WAL) and a photo folder under
/// the data folder. Photo files are named by the SHA-256 of their content, written under a temporary
/// name and renamed into place before the database row that refers to them is committed, so a process
/// killed at any point leaves at most an unreferenced file, which the next start removes.
/// Thread-safe: writes are serialised by one gate; reads use pooled connections.
/// </summary>
public sealed class DetectionStore : IDisposable
{
    private const string TempSuffix = ".part";

    private readonly string _connectionString;
    private readonly object _writeGate = new();

    public DetectionStore(string dataFolder)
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
        CreateSchema();
        SweepFolder();
    }

    public string DataFolder { get; }

    public string PhotoFolder { get; }

    /// <summary>
    /// Writes the bytes under a temporary name in the photo folder and computes their digests.
    /// Nothing is visible until <see cref="SaveDetection"/> commits it.
    /// </summary>
    public PendingPhoto StagePhoto(byte[] bytes, string extension, string imageName, double mtime)
    {
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        string fileName = sha + extension;
        string temp = Path.Combine(PhotoFolder, $"{fileName}.{Guid.NewGuid():N}{TempSuffix}");
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.WriteThrough))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        return new PendingPhoto(temp, new PhotoRecord(fileName, md5, bytes.Length, mtime), imageName);
    }

    /// <summary>
    /// Commits one detection: moves its staged photos into place and records the transaction, its photos
    /// and one result row per image and model, all or nothing.
    /// </summary>
    public void SaveDetection(
        string tid,
        double created,
        IReadOnlyList<PendingPhoto> photos,
        IReadOnlyList<(int Position, string ModelKey, string PredictionsJson)> results,
        string replyJson)
    {
        lock (_writeGate)
        {
            foreach (PendingPhoto photo in photos)
            {
                string target = Path.Combine(PhotoFolder, photo.Record.FileName);
                if (File.Exists(target))
                {
                    File.Delete(photo.TempPath);
                }
                else
                {
                    File.Move(photo.TempPath, target);
                }
            }

            using SqliteConnection connection = Open();
            using SqliteTransaction transaction = connection.BeginTransaction();
            Execute(
                connection,
                transaction,
                "INSERT INTO transactions (tid, created, stored_at, image_count, reply) VALUES ($tid, $created, NULL, $count, $reply)",
                ("$tid", tid),
                ("$created", created),
                ("$count", photos.Count),
                ("$reply", replyJson));
            for (int i = 0; i < photos.Count; i++)
            {
                PhotoRecord record = photos[i].Record;
                Execute(
                    connection,
                    transaction,
                    "INSERT OR IGNORE INTO photos (file_name, md5, size, mtime) VALUES ($file, $md5, $size, $mtime)",
                    ("$file", record.FileName),
                    ("$md5", record.Md5),
                    ("$size", record.Size),
                    ("$mtime", record.MTime));
                Execute(
                    connection,
                    transaction,
                    "INSERT INTO transaction_photos (tid, position, image_name, file_name) VALUES ($tid, $position, $name, $file)",
                    ("$tid", tid),
                    ("$position", i),
                    ("$name", photos[i].ImageName),
                    ("$file", record.FileName));
            }

            foreach ((int position, string modelKey, string predictions) in results)
            {
                Execute(
                    connection,
                    transaction,
                    "INSERT INTO results (tid, position, model_key, predictions) VALUES ($tid, $position, $model, $predictions)",
                    ("$tid", tid),
                    ("$position", position),
                    ("$model", modelKey),
                    ("$predictions", predictions));
            }

            transaction.Commit();
        }
    }

    /// <summary>
    /// Keeps a detection for good. Unknown transactions, and ones never kept that were created before
    /// <paramref name="expiredBefore"/> (expired, whether or not a sweep has removed them yet), give
    /// <see cref="StoreOutcomeKind.Unknown"/>.
    /// </summary>
    public StoreOutcome Keep(string tid, double now, double expiredBefore)
    {
        lock (_writeGate)
        {
            using SqliteConnection connection = Open();
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand find = Command(
                connection,
                transaction,
                """
                SELECT stored_at, (SELECT COUNT(*) FROM transaction_photos WHERE tid = $tid), (SELECT COUNT(*) FROM results WHERE tid = $tid)
                FROM transactions WHERE tid = $tid AND (stored_at IS NOT NULL OR created >= $before)
                """,
                ("$tid", tid),
                ("$before", expiredBefore));
            using SqliteDataReader reader = find.ExecuteReader();
            if (!reader.Read())
            {
                return new StoreOutcome(StoreOutcomeKind.Unknown, 0, 0);
            }

            bool already = !reader.IsDBNull(0);
            int photos = reader.GetInt32(1);
            int results = reader.GetInt32(2);
            reader.Close();
            if (!already)
            {
                Execute(connection, transaction, "UPDATE transactions SET stored_at = $now WHERE tid = $tid", ("$now", now), ("$tid", tid));
            }

            transaction.Commit();
            return new StoreOutcome(already ? StoreOutcomeKind.AlreadyStored : StoreOutcomeKind.Stored, photos, results);
        }
    }

    /// <summary>Every photo that belongs to at least one kept detection, oldest first.</summary>
    public IReadOnlyList<PhotoRecord> ListKeptPhotos()
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(
            connection,
            null,
            """
            SELECT p.file_name, p.md5, p.size, p.mtime FROM photos p
            WHERE EXISTS (SELECT 1 FROM transaction_photos tp JOIN transactions t ON t.tid = tp.tid
                          WHERE tp.file_name = p.file_name AND t.stored_at IS NOT NULL)
            ORDER BY p.mtime, p.file_name
            """);
        using SqliteDataReader reader = command.ExecuteReader();
        var photos = new List<PhotoRecord>();
        while (reader.Read())
        {
            photos.Add(new PhotoRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3)));
        }

        return photos;
    }

    /// <summary>The kept photo with that file name, or null; the name is only compared, never used as a path before that.</summary>
    public PhotoRecord? FindKeptPhoto(string fileName)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(
            connection,
            null,
            """
            SELECT p.file_name, p.md5, p.size, p.mtime FROM photos p
            WHERE p.file_name = $file AND EXISTS (SELECT 1 FROM transaction_photos tp JOIN transactions t ON t.tid = tp.tid
                          WHERE tp.file_name = p.file_name AND t.stored_at IS NOT NULL)
            """,
            ("$file", fileName));
        using SqliteDataReader reader = command.ExecuteReader();
        return reader.Read() ? new PhotoRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3)) : null;
    }

    /// <summary>The reply JSON recorded for a transaction, or null.</summary>
    public string? FindReply(string tid)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(connection, null, "SELECT reply FROM transactions WHERE tid = $tid", ("$tid", tid));
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Removes detections never kept and created before <paramref name="createdBefore"/>, then every photo
    /// no remaining detection refers to, row and file. Returns the number of detections removed.
    /// </summary>
    public int Expire(double createdBefore)
    {
        lock (_writeGate)
        {
            var orphans = new List<string>();
            int removed;
            using (SqliteConnection connection = Open())
            {
                using SqliteTransaction transaction = connection.BeginTransaction();
                removed = Execute(
                    connection,
                    transaction,
                    "DELETE FROM transactions WHERE stored_at IS NULL AND created < $before",
                    ("$before", createdBefore));
                using (SqliteCommand select = Command(
                    connection,
                    transaction,
                    "SELECT file_name FROM photos p WHERE NOT EXISTS (SELECT 1 FROM transaction_photos tp WHERE tp.file_name = p.file_name)"))
                using (SqliteDataReader reader = select.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        orphans.Add(reader.GetString(0));
                    }
                }

                Execute(
                    connection,
                    transaction,
                    "DELETE FROM photos WHERE NOT EXISTS (SELECT 1 FROM transaction_photos tp WHERE tp.file_name = photos.file_name)");
                transaction.Commit();
            }

            foreach (string file in orphans)
            {
                File.Delete(Path.Combine(PhotoFolder, file));
            }

            return removed;
        }
    }

    /// <summary>Closes the pooled connections to this store's database.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>The full path of a photo file known to the database.</summary>
    public string PathOf(PhotoRecord photo) => Path.Combine(PhotoFolder, photo.FileName);

    private void CreateSchema()
    {
        using SqliteConnection connection = Open();
        using (SqliteCommand wal = Command(connection, null, "PRAGMA journal_mode=WAL;"))
        {
            wal.ExecuteNonQuery();
        }

        Execute(
            connection,
            null,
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
            """);
    }

    /// <summary>Removes temporary files and files no database row refers to (left by a killed process).</summary>
    private void SweepFolder()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        using (SqliteConnection connection = Open())
        using (SqliteCommand command = Command(connection, null, "SELECT file_name FROM photos"))
        using (SqliteDataReader reader = command.ExecuteReader())
        {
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

        // NORMAL is durable against a killed process under WAL; only a power cut can lose the last commit.
        using SqliteCommand pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }

    private static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using SqliteCommand command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }
}
