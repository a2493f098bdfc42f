namespace KitLens.Platform.Diagnostics;

/// <summary>
/// The most recent lines of a log, kept in memory in a ring (oldest dropped first), so flow scripts, tests and a
/// screen that shows errors can read what was logged without the log growing for the whole run. A log keeps one
/// only where it is asked to (<see cref="AppLog.KeepRecentLines"/>).
/// </summary>
public sealed class RecentLogLines : ILogSink
{
    /// <summary>How many lines a ring keeps unless told otherwise.</summary>
    public const int DefaultCapacity = 2000;

    private readonly Queue<LogEntry> _entries = new();
    private readonly object _gate = new();

    /// <param name="capacity">The most lines kept; at least 1.</param>
    public RecentLogLines(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            if (_entries.Count == Capacity)
            {
                _entries.Dequeue();
            }
            _entries.Enqueue(entry);
        }
    }

    /// <summary>True when any kept line contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (LogEntry entry in _entries)
            {
                if (entry.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
