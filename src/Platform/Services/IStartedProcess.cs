namespace KitLens.Platform.Services;

/// <summary>A program started through <see cref="IProcessLauncher"/>. Disposing releases the handle, not the program.</summary>
public interface IStartedProcess : IDisposable
{
    public int Id { get; }

    public string FileName { get; }

    public bool HasExited { get; }

    /// <summary>The exit code once the program has ended, else null.</summary>
    public int? ExitCode { get; }
}
