namespace KitLens.Platform.Services;

/// <summary>Starts external programs. Main thread.</summary>
public interface IProcessLauncher
{
    /// <summary>
    /// Starts <paramref name="fileName"/> with <paramref name="arguments"/> passed one by one (no shell
    /// parsing) and returns at once.
    /// </summary>
    /// <exception cref="InvalidOperationException">The program could not be started (missing file, no rights).</exception>
    public IStartedProcess Start(string fileName, IReadOnlyList<string>? arguments = null, string? workingDirectory = null);
}
