/*
 * Builds the text line that the console and file sinks write.
 */
namespace KitLens.Platform.Diagnostics;

internal static class LogFormat
{
    /// <summary>
    /// Info and undefined levels get no marker; RealTime is left out.
    /// </summary>
    public static string Line(LogEntry entry) => entry.Level switch
    {
        LogLevel.Debug => "[debug] " + entry.Message,
        LogLevel.Warning => "[warning] " + entry.Message,
        LogLevel.Error => "[error] " + entry.Message,
        _ => entry.Message,
    };
}
