using System.Globalization;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Storage;

namespace KitLens.DetectionService.Hosting;

/// <summary>Settings of one service instance; every limit has the default the service is documented with.</summary>
public sealed record DetectionServiceOptions
{
    /// <summary>The per-client detection limit of the stand-alone service when none is configured.</summary>
    public const int StandAloneDetectionsPerMinute = 600;

    /// <summary>Folder for the database and the photo folder; created when missing. Used by SQLite storage only.</summary>
    public string DataFolder { get; init; } = "data";

    /// <summary>Where detections and photos are kept.</summary>
    public StorageKind Storage { get; init; } = StorageKind.Sqlite;

    /// <summary>
    /// Npgsql connection string for <see cref="StorageKind.Postgres"/>, e.g.
    /// "Host=db;Username=kitlens;Database=kitlens". Passwords belong in PGPASSWORD or a password file.
    /// </summary>
    public string? PostgresConnection { get; init; }

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Most images accepted in one detection request.</summary>
    public int MaxImages { get; init; } = 50;

    /// <summary>Most pixels accepted per image (width times height from the image header).</summary>
    public long MaxPixelsPerImage { get; init; } = 120_000_000;

    /// <summary>Most pixels accepted in one request, all its images together (each counted from its header).</summary>
    public long MaxPixelsPerRequest { get; init; } = 600_000_000;

    /// <summary>Most scans accepted in one JPEG; every scan of a progressive file is a pass over the whole image.</summary>
    public int MaxJpegScans { get; init; } = 32;

    /// <summary>
    /// Working memory for decoding and analysing images, shared by all requests: images wait for their
    /// share, and one that needs more than all of it is refused before it is decoded.
    /// </summary>
    public long DecodeMemoryBytes { get; init; } = 384L * 1024 * 1024;

    /// <summary>How long a detection that was never stored is kept.</summary>
    public TimeSpan UnstoredLifetime { get; init; } = TimeSpan.FromDays(1);

    /// <summary>How long a stopping instance waits for the requests in flight before it cuts them off.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Part catalogue file; null for the one beside the assembly.</summary>
    public string? CataloguePath { get; init; }

    /// <summary>
    /// Base address used in photo download addresses, e.g. "https://parts.example.org/". Null to build
    /// them from the address each request came in on.
    /// </summary>
    public string? PublicBaseUrl { get; init; }

    /// <summary>
    /// Keys clients must send as "Authorization: Bearer KEY"; empty lets every client in. The embedded
    /// service sets one random key per run.
    /// </summary>
    public IReadOnlyList<string> ApiKeys { get; init; } = [];

    /// <summary>
    /// Host names the service answers for besides the loopback names and the host of
    /// <see cref="PublicBaseUrl"/>; "*" answers for any. Photo addresses use the request's host only
    /// when it is one of these and no public address is set.
    /// </summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = [];

    /// <summary>Detection requests one client (API key, else address) may make per minute, in bursts of as many; 0 for no limit.</summary>
    public int DetectionsPerMinute { get; init; }

    /// <summary>Most bytes of photos of detections never stored the service keeps at once; a detection past it is refused with 507.</summary>
    public long UnstoredPhotoQuotaBytes { get; init; } = 2L * 1024 * 1024 * 1024;

    /// <summary>Detector tuning.</summary>
    public DetectorSettings Detector { get; init; } = new();

    /// <summary>Clock for creation times and expiry; null for the system clock.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>
    /// Reads the options of the stand-alone service: "--data" (or "DetectionService:DataFolder") and the
    /// limits under the "DetectionService" section; anything absent keeps its default.
    /// </summary>
    public static DetectionServiceOptions FromConfiguration(IConfiguration configuration)
    {
        IConfigurationSection section = configuration.GetSection("DetectionService");
        var defaults = new DetectionServiceOptions();
        return defaults with
        {
            DataFolder = configuration["data"] ?? section["DataFolder"] ?? defaults.DataFolder,
            Storage = section["Storage"] is { } storage ? ParseStorage(storage) : defaults.Storage,
            PostgresConnection = section["PostgresConnection"],
            MaxBodyBytes = Number(section["MaxBodyBytes"]) ?? defaults.MaxBodyBytes,
            MaxImages = (int?)Number(section["MaxImages"]) ?? defaults.MaxImages,
            MaxPixelsPerImage = Number(section["MaxPixelsPerImage"]) ?? defaults.MaxPixelsPerImage,
            MaxPixelsPerRequest = Number(section["MaxPixelsPerRequest"]) ?? defaults.MaxPixelsPerRequest,
            MaxJpegScans = (int?)Number(section["MaxJpegScans"]) ?? defaults.MaxJpegScans,
            DecodeMemoryBytes = Number(section["DecodeMemoryBytes"]) ?? defaults.DecodeMemoryBytes,
            UnstoredLifetime = section["UnstoredLifetime"] is { } lifetime
                ? TimeSpan.Parse(lifetime, CultureInfo.InvariantCulture)
                : defaults.UnstoredLifetime,
            ShutdownTimeout = section["ShutdownTimeout"] is { } shutdown
                ? TimeSpan.Parse(shutdown, CultureInfo.InvariantCulture)
                : defaults.ShutdownTimeout,
            CataloguePath = section["CataloguePath"],
            PublicBaseUrl = section["PublicBaseUrl"],
            ApiKeys = List(section.GetSection("ApiKeys")),
            AllowedHosts = List(section.GetSection("AllowedHosts")),
            DetectionsPerMinute = (int?)Number(section["DetectionsPerMinute"]) ?? StandAloneDetectionsPerMinute,
            UnstoredPhotoQuotaBytes = Number(section["UnstoredPhotoQuotaBytes"]) ?? defaults.UnstoredPhotoQuotaBytes,
        };
    }

    /// <summary>Opens the store these options name; a PostgreSQL store without a connection string is refused.</summary>
    public IDetectionStore OpenStore() => Storage switch
    {
        StorageKind.Postgres when string.IsNullOrWhiteSpace(PostgresConnection) => throw new InvalidOperationException(
            "DetectionService:Storage is Postgres but DetectionService:PostgresConnection is not set"),
        StorageKind.Postgres => new PostgresDetectionStore(PostgresConnection!),
        _ => new SqliteDetectionStore(DataFolder),
    };

    /// <summary>A list given as an array section or as one text with ";" between the items.</summary>
    private static IReadOnlyList<string> List(IConfigurationSection section)
    {
        IEnumerable<string?> items = section.Value is { } text ? text.Split(';') : section.GetChildren().Select(c => c.Value);
        return items.Select(i => i?.Trim()).Where(i => !string.IsNullOrEmpty(i)).Select(i => i!).ToArray();
    }

    private static StorageKind ParseStorage(string text) =>
        Enum.TryParse(text, ignoreCase: true, out StorageKind kind) && Enum.IsDefined(kind)
            ? kind
            : throw new InvalidOperationException(
                $"DetectionService:Storage is \"{text}\"; use {string.Join(" or ", Enum.GetNames<StorageKind>())}");

    private static long? Number(string? text) =>
        text is null ? null : long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
