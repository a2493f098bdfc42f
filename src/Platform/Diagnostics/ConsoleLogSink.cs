namespace KitLens.Platform.Diagnostics;

/// <summary>Writes plain lines to standard output; warnings and errors carry a marker.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            Console.Out.WriteLine(LogFormat.Line(entry));
        }
    }
}
