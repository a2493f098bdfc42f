namespace KitLens.Platform.Diagnostics;

/// <summary>How a log line is marked.</summary>
public enum LogLevel
{
    /// <summary>Detail for finding a fault (whole replies, payloads); dropped unless the log's minimum level lets it through.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
