namespace KitLens.Platform.Diagnostics;

/// <summary>
/// The app's log: debug detail, plain information lines, warnings and errors, fanned out to every sink.
/// Safe to call from any thread.
/// </summary>
public sealed class AppLog
{
    private static readonly object s_observerGate = new();
    private static ILogSink[] s_observers = [];

    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private readonly Func<double> _realTime;

    public AppLog(Func<double>? realTime = null)
    {
        _realTime = realTime ?? (() => 0);
        Memory = new MemoryLogSink();
        _sinks.Add(Memory);
    }

    /// <summary>
    /// Adds a sink that sees every line of the engine's log, whichever host installed it: for test harnesses that
    /// watch a whole test for errors. Logs made apart from a host are not seen, so tests that run beside the
    /// engine's tests do not leak lines into them. The app adds none.
    /// </summary>
    public static void AddObserver(ILogSink sink)
    {
        lock (s_observerGate)
        {
            s_observers = [.. s_observers, sink];
        }
    }

    public static void RemoveObserver(ILogSink sink)
    {
        lock (s_observerGate)
        {
            s_observers = s_observers.Where(o => o != sink).ToArray();
        }
    }

    /// <summary>The most recent lines of this run (a bounded ring), for scripts, tests and an error screen.</summary>
    public MemoryLogSink Memory { get; }

    /// <summary>Lines below this level are dropped before they reach any sink. <see cref="LogLevel.Info"/> unless set.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        lock (_sinks)
        {
            _sinks.Add(sink);
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs an exception that the engine caught so the app could go on, as an error with its stack. The same
    /// fault from the same place (a component throwing in every frame) is logged once, not once a frame.
    /// </summary>
    /// <param name="where">What was running, for example "OnUpdate of Canvas/Legend (Legend)".</param>
    public void Exception(string where, Exception exception)
    {
        string key = where + "\n" + exception.GetType().FullName + "\n" + exception.StackTrace;
        lock (_reportedFailures)
        {
            if (!_reportedFailures.Add(key))
            {
                return;
            }
        }
        Error($"Exception in {where}: {exception}");
    }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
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
        if (!Engine.IsEngineLog(this))
        {
            return;
        }
        foreach (ILogSink observer in Volatile.Read(ref s_observers))
        {
            observer.Write(entry);
        }
    }
}
