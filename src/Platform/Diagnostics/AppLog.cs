namespace KitLens.Platform.Diagnostics;

/// <summary>
/// The app's log: plain information lines, warnings and errors, fanned out to every sink.
/// Safe to call from any thread.
/// </summary>
public sealed class AppLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<double> _realTime;

    public AppLog(Func<double>? realTime = null)
    {
        _realTime = realTime ?? (() => 0);
        Memory = new MemoryLogSink();
        _sinks.Add(Memory);
    }

    /// <summary>Every line of this run, for tests and the script runner.</summary>
    public MemoryLogSink Memory { get; }

    public void AddSink(ILogSink sink)
    {
        lock (_sinks)
        {
            _sinks.Add(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, _realTime());
        ILogSink[] sinks;
        lock (_sinks)
        {
            sinks = _sinks.ToArray();
        }
        foreach (ILogSink sink in sinks)
        {
            sink.Write(entry);
        }
    }
}
