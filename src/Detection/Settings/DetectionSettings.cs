/// <summary>
/// The detection client's addresses and folders for this run, set by the app at start-up from its settings
/// file, environment and command line. Defaults work with no set-up.
/// </summary>
public static class DetectionSettings
{
    /// <summary>The detection service's base address without a trailing slash; request paths are appended to it.</summary>
    public static string serviceBaseUrl { get; set; } = "https://127.0.0.1:5000";

    /// <summary>
    /// The key the service wants with every request ("Authorization: Bearer KEY"): the embedded service's
    /// key of this run, or the one configured for a service elsewhere; null sends none.
    /// </summary>
    public static string? serviceApiKey { get; set; }

    /// <summary>Seconds a photo download of the sync may take, plus one second per 256 KB of the photo's listed size.</summary>
    public static int photoDownloadTimeoutSeconds { get; set; } = 30;

    /// <summary>The folder of the debug upload; null means the "samples" folder of the persistent data folder.</summary>
    public static string? debugSamplesFolder { get; set; }

    /// <summary>The folder the webcam panel writes its snapshot to; null means the persistent data folder.</summary>
    public static string? snapshotFolder { get; set; }
}
