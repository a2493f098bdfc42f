using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>
/// A launcher for tests: records every start and starts nothing. Paths in <see cref="MissingPrograms"/>
/// fail as a missing program would.
/// </summary>
public sealed class RecordingProcessLauncher : IProcessLauncher
{
    private readonly List<ProcessStart> _starts = new();
    private int _nextId = 1000;

    public IReadOnlyList<ProcessStart> Starts => _starts;

    /// <summary>Programs whose start throws.</summary>
    public HashSet<string> MissingPrograms { get; } = new(StringComparer.Ordinal);

    public IStartedProcess Start(string fileName, IReadOnlyList<string>? arguments = null, string? workingDirectory = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (MissingPrograms.Contains(fileName))
        {
            throw new InvalidOperationException($"Cannot start {fileName}: the program does not exist");
        }
        var start = new ProcessStart(fileName, arguments?.ToArray() ?? [], workingDirectory);
        _starts.Add(start);
        return new RecordedProcess(_nextId++, fileName);
    }

    private sealed record RecordedProcess(int Id, string FileName) : IStartedProcess
    {
        public bool HasExited => false;

        public int? ExitCode => null;

        public void Dispose()
        {
        }
    }
}

/// <summary>One recorded start.</summary>
public sealed record ProcessStart(string FileName, IReadOnlyList<string> Arguments, string? WorkingDirectory);
