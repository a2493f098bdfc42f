using System.Diagnostics;

namespace KitLens.Platform.Services;

/// <summary>
/// Finding and running helper programs of the desktop (dialogs, openers, window tools). Arguments always go
/// as an argument list, never through a shell, so no text of the user is ever parsed as a command.
/// </summary>
internal static class ExternalPrograms
{
    /// <summary>The full path of <paramref name="name"/> on the PATH, or null.</summary>
    public static string? Find(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        string[] suffixes = OperatingSystem.IsWindows() ? [".exe", ".cmd", ".bat", string.Empty] : [string.Empty];
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string suffix in suffixes)
            {
                string candidate = Path.Combine(folder, name + suffix);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments, bool captureOutput)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = captureOutput,
            RedirectStandardError = captureOutput,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return info;
    }

    /// <summary>Runs a program to its end and returns its exit code and standard output, or null if it could not start or overran.</summary>
    public static ProgramOutput? Run(string program, IEnumerable<string> arguments, TimeSpan timeout)
    {
        try
        {
            using Process? process = Process.Start(StartInfo(program, arguments, captureOutput: true));
            if (process is null)
            {
                return null;
            }
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                TryKill(process);
                return null;
            }
            process.WaitForExit();
            return new ProgramOutput(process.ExitCode, output.Result, errors.Result);
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>As <see cref="Run"/>, without blocking: for dialogs that wait on the user.</summary>
    public static async Task<ProgramOutput?> RunAsync(string program, IEnumerable<string> arguments)
    {
        try
        {
            using Process? process = Process.Start(StartInfo(program, arguments, captureOutput: true));
            if (process is null)
            {
                return null;
            }
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            return new ProgramOutput(process.ExitCode, await output.ConfigureAwait(false), await errors.ConfigureAwait(false));
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Starts a program without waiting for it; false if it could not start.</summary>
    public static bool Launch(string program, IEnumerable<string> arguments)
    {
        try
        {
            using Process? process = Process.Start(StartInfo(program, arguments, captureOutput: false));
            return process is not null;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    private static void TryKill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended in the meantime.
        }
    }
}

/// <summary>What a finished helper program gave back.</summary>
internal sealed record ProgramOutput(int ExitCode, string StandardOutput, string StandardError);
