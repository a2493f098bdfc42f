/*
 * Starts an external program and hands back a handle to it without waiting for it to end. Start
 * builds the launch settings through ExternalPrograms.StartInfo, adjusts them, and wraps the
 * running Process in a StartedProcess, which the caller disposes.
 */
using System.Diagnostics;

namespace KitLens.Platform.Services;

/// <summary>Starts programs with <see cref="Process"/>, arguments as a list, never through a shell.</summary>
public sealed class DesktopProcessLauncher : IProcessLauncher
{
    public IStartedProcess Start(string fileName, IReadOnlyList<string>? arguments = null, string? workingDirectory = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        // Output is not redirected, because nothing here would read the pipes and a full pipe
        // would block the program.
        ProcessStartInfo info = ExternalPrograms.StartInfo(fileName, arguments ?? [], captureOutput: false);
        // StartInfo sets this to true for helper programs; a program started here may show its own
        // console window.
        info.CreateNoWindow = false;
        if (workingDirectory is not null)
        {
            info.WorkingDirectory = workingDirectory;
        }
        try
        {
            Process process = Process.Start(info) ?? throw new InvalidOperationException($"Cannot start {fileName}");
            Engine.Log.Info($"Started {fileName} (process {process.Id})");
            return new StartedProcess(process, fileName);
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            // Callers then have one exception type to handle for a failed start, with the system's
            // error kept as the inner exception.
            throw new InvalidOperationException($"Cannot start {fileName}: {exception.Message}", exception);
        }
    }

    private sealed class StartedProcess : IStartedProcess
    {
        private readonly Process _process;

        public StartedProcess(Process process, string fileName)
        {
            _process = process;
            FileName = fileName;
            // Copied now, so it stays readable after Dispose.
            Id = process.Id;
        }

        public int Id { get; }

        public string FileName { get; }

        public bool HasExited => _process.HasExited;

        /// <summary>
        /// Process.ExitCode throws while the program still runs, hence the check first.
        /// </summary>
        public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

        public void Dispose() => _process.Dispose();
    }
}
