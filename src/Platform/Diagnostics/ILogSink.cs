namespace KitLens.Platform.Diagnostics;

/// <summary>A destination of log lines. Called on whatever thread logs; implementations lock.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
