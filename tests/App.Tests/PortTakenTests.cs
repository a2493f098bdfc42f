/*
 * Starts the built app as a separate headless process while the embedded service's default port is
 * occupied, then judges it by its exit code and printed lines. The port is taken before the
 * process starts and held until the test ends.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KitLens.DetectionService.Hosting;
using KitLens.TestSupport;

namespace KitLens.App.Tests;

/// <summary>The app started from a terminal while another program holds the embedded service's usual port.</summary>
[Collection("AppProcess")]
public sealed class PortTakenTests
{
    [Fact]
    public async Task With_the_default_port_taken_the_app_says_so_in_one_line_and_runs_on_another()
    {
        // A null holder is fine: the port is then occupied by something else, which serves the
        // test equally well.
        using var data = new TempFolder();
        using TcpListener? holder = TryHold(EmbeddedDetectionService.DefaultPort);

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Three frames let the app end by itself, so the test needs no signal to stop it.
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "KitLens.dll"), "--headless", "--frames", "3" })
        {
            start.ArgumentList.Add(arg);
        }
        // Both variables point into the temporary folder to keep the run away from the user's own
        // data.
        start.Environment["XDG_DATA_HOME"] = data.Path;
        start.Environment["HOME"] = data.Path;
        using Process app = Process.Start(start)!;
        // Both streams are read while the app runs; a full pipe that nobody empties would block
        // the app and the wait below.
        Task<string> output = app.StandardOutput.ReadToEndAsync();
        Task<string> errors = app.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await app.WaitForExitAsync(timeout.Token);
        string[] lines = (await output + await errors).Split('\n');

        Assert.Equal(0, app.ExitCode);
        string said = Assert.Single(lines, l => l.Contains($"Port {EmbeddedDetectionService.DefaultPort} is in use", StringComparison.Ordinal));
        Assert.Contains("uses port", said, StringComparison.Ordinal);
        // Lines starting with "at " are stack trace frames, so the conflict must be reported
        // without a dump.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Detection service running at http://127.0.0.1:", StringComparison.Ordinal) && !l.Contains($":{EmbeddedDetectionService.DefaultPort}/", StringComparison.Ordinal));
    }

    /// <summary>Holds the port as another program would; null when something else holds it already.</summary>
    private static TcpListener? TryHold(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return listener;
        }
        catch (SocketException)
        {
            listener.Dispose();
            return null;
        }
    }
}
