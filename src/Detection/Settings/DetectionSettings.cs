/// <summary>
/// The detection client's addresses and folders for this run, set by the app at start-up from its settings
/// file, environment and command line. Defaults work with no set-up.
/// </summary>
public static class DetectionSettings
{
    /// <summary>The detection service's base address without a trailing slash; request paths are appended to it.</summary>
    public static string serviceBaseUrl { get; set; } = "https://127.0.0.1:5000";

    /// <summary>The folder of the debug upload; null means the "samples" folder of the persistent data folder.</summary>
    public static string? debugSamplesFolder { get; set; }

    /// <summary>The folder the webcam panel writes its snapshot to; null means the persistent data folder.</summary>
    public static string? snapshotFolder { get; set; }
}
