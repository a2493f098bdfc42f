namespace KitLens.Platform.Diagnostics;

/// <summary>
/// The app's log: debug detail, plain information lines, warnings and errors, fanned out to every sink.
/// Safe to call from any thread.
/// </summary>
public sealed class AppLog
{
    private static readonly AsyncLocal<ILogSink[]?> s_flowObservers = new();

    private readonly List<ILogSink> _sinks = new();
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private readonly Func<double> _realTime;

    public AppLog(Func<double>? realTime = null)
    {
        _realTime = realTime ?? (() => 0);
    }

    /// <summary>
    /// Adds a sink that sees every line of the engine's log written in the calling flow (a test, the hosts it creates
    /// and the work they start): for test harnesses that watch a whole test for errors. Logs made apart from a host,
    /// and the lines of tests that run beside it, are not seen. The app adds none.
    /// </summary>
    public static void AddObserver(ILogSink sink) => s_flowObservers.Value = [.. s_flowObservers.Value ?? [], sink];

    /// <summary>Removes a sink added in this flow with <see cref="AddObserver"/>.</summary>
    public static void RemoveObserver(ILogSink sink) =>
        s_flowObservers.Value = (s_flowObservers.Value ?? []).Where(o => o != sink).ToArray();

    /// <summary>The most recent lines of this log, once <see cref="KeepRecentLines"/> was called; else null.</summary>
    public RecentLogLines? RecentLines { get; private set; }

    /// <summary>Lines below this level are dropped before they reach any sink. <see cref="LogLevel.Info"/> unless set.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Keeps the most recent lines of this log from now on, for whatever reads them back (a flow script, a test, a
    /// screen that shows errors), and gives that ring; a second call gives the same ring.
    /// </summary>
    public RecentLogLines KeepRecentLines(int capacity = RecentLogLines.DefaultCapacity)
    {
        lock (_sinks)
        {
            if (RecentLines is null)
            {
                RecentLines = new RecentLogLines(capacity);
                _sinks.Add(RecentLines);
            }
            return RecentLines;
        }
    }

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
        if (s_flowObservers.Value is not { Length: > 0 } observers || !Engine.IsEngineLog(this))
        {
            return;
        }
        foreach (ILogSink observer in observers)
        {
            observer.Write(entry);
        }
    }
}
