namespace KitLens.Platform.Diagnostics;

/// <summary>How a log line is marked.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
