namespace KitLens.DetectionService.Storage;

/// <summary>Which store a service instance uses.</summary>
public enum StorageKind
{
    /// <summary>An SQLite file and a photo folder in the data folder; one instance per folder.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database holding records and photo bytes; any number of instances.</summary>
    Postgres,
}
