using KitLens.Platform;
/// <summary>
/// The detection client's addresses and folders for this run, set by the app at start-up from its settings
/// file, environment and command line; each host keeps its own. Defaults work with no set-up.
/// </summary>
public static class DetectionSettings
{
    private static readonly HostLocal<string> s_serviceBaseUrl = new(() => "https://127.0.0.1:5000");
    private static readonly HostLocal<string?> s_serviceApiKey = new();
    private static readonly HostLocal<int> s_photoDownloadTimeoutSeconds = new(() => 30);
    private static readonly HostLocal<string?> s_debugSamplesFolder = new();
    private static readonly HostLocal<string?> s_snapshotFolder = new();

    /// <summary>The detection service's base address without a trailing slash; request paths are appended to it.</summary>
    public static string serviceBaseUrl
    {
        get => s_serviceBaseUrl.Value;
        set => s_serviceBaseUrl.Value = value;
    }

    /// <summary>
    /// The key the service wants with every request ("Authorization: Bearer KEY"): the embedded service's
    /// key of this run, or the one configured for a service elsewhere; null sends none.
    /// </summary>
    public static string? serviceApiKey
    {
        get => s_serviceApiKey.Value;
        set => s_serviceApiKey.Value = value;
    }

    /// <summary>Seconds a photo download of the sync may take, plus one second per 256 KB of the photo's listed size.</summary>
    public static int photoDownloadTimeoutSeconds
    {
        get => s_photoDownloadTimeoutSeconds.Value;
        set => s_photoDownloadTimeoutSeconds.Value = value;
    }

    /// <summary>The folder of the debug upload; null means the "samples" folder of the persistent data folder.</summary>
    public static string? debugSamplesFolder
    {
        get => s_debugSamplesFolder.Value;
        set => s_debugSamplesFolder.Value = value;
    }

    /// <summary>The folder the webcam panel writes its snapshot to; null means the persistent data folder.</summary>
    public static string? snapshotFolder
    {
        get => s_snapshotFolder.Value;
        set => s_snapshotFolder.Value = value;
    }
}
