namespace KitLens.Platform.Diagnostics;

/// <summary>
/// Keeps the most recent lines in memory, oldest dropped first, so scripts, tests and an error screen can read
/// what was logged without the log growing for the whole run.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    /// <summary>How many lines a sink keeps unless told otherwise.</summary>
    public const int DefaultCapacity = 2000;

    private readonly Queue<LogEntry> _entries = new();
    private readonly object _gate = new();

    /// <param name="capacity">The most lines kept; at least 1.</param>
    public MemoryLogSink(int capacity = DefaultCapacity)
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
