/*
 * Runs the built app as a child process and checks how it ends: by a signal, or at once when there
 * is no display. Start launches it and gathers both output streams into one list, WaitFor polls
 * that list until the app is ready, and Kill sends the signal. The list is filled from background
 * threads, so Add and Saw lock it. The last test calls the display check directly, without a
 * process.
 */
using System.Diagnostics;
using KitLens.App.Startup;
using KitLens.TestSupport;

namespace KitLens.App.Tests;

/// <summary>The app as a person starts it from a terminal: it stops on Ctrl+C and SIGTERM, and says when it has no display.</summary>
[Collection("AppProcess")]
public sealed class ProcessStopTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Sends a signal as a terminal does, through the shell's own kill (no extra package needed); its exit code.</summary>
    private static int Kill(int pid, int signal)
    {
        using Process kill = Process.Start("/bin/sh", ["-c", $"kill -{signal} {pid}"]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    /// <summary>Starts the built app with a fresh data folder; its output lines are collected as they come.</summary>
    private static (Process Process, List<string> Output) Start(TempFolder data, bool keepDisplay, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KitLens.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // A fresh data folder keeps earlier runs and the user's own settings from influencing the
        // result.
        start.Environment["XDG_DATA_HOME"] = data.Path;
        start.Environment["HOME"] = data.Path;
        if (!keepDisplay)
        {
            // The child inherits the test's environment, so both variables must go to simulate a
            // machine without a display.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        var output = new List<string>();
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Add(output, e.Data);
        process.ErrorDataReceived += (_, e) => Add(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, output);
    }

    private static void Add(List<string> output, string? line)
    {
        // A null line marks the end of a stream and is not output.
        if (line is not null)
        {
            // The two streams raise their events on separate threads, and a List does not support
            // concurrent changes.
            lock (output)
            {
                output.Add(line);
            }
        }
    }

    private static bool Saw(List<string> output, string text)
    {
        lock (output)
        {
            return output.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Polls every 50 ms and fails the test with the output so far once the limit has passed.
    /// </summary>
    private static void WaitFor(List<string> output, string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!Saw(output, text))
        {
            Assert.True(clock.Elapsed < limit, $"no \"{text}\" within {limit.TotalSeconds} s; output: {string.Join(" | ", output)}");
            Thread.Sleep(50);
        }
    }

    // Each row: the signal, and whether the app runs in a real window (skipped without a display) or headless.
    public static TheoryData<int, bool> Stops => new()
    {
        { SigTerm, true },
        { SigInt, true },
        { SigTerm, false },
        { SigInt, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Stops))]
    public void A_signal_ends_the_running_app_cleanly_within_two_seconds(int signal, bool window)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent through Linux's kill");
        Skip.If(window && !HasDisplay, "no display");
        using var data = new TempFolder();
        // The huge frame count keeps the headless app running until the signal arrives, so its
        // exit can be credited to the signal.
        string[] args = window ? [] : ["--headless", "--frames", "10000000"];
        (Process app, List<string> output) = Start(data, keepDisplay: window, args);
        using (app)
        {
            try
            {
                // Signalling only after the screen has loaded tests a running app; start-up may be
                // slow, so it has its own long limit outside the two seconds.
                WaitFor(output, "Screen Detection loaded", TimeSpan.FromSeconds(90));

                var clock = Stopwatch.StartNew();
                // Zero from the shell means that the signal was delivered.
                Assert.Equal(0, Kill(app.Id, signal));
                bool exited = app.WaitForExit(TimeSpan.FromSeconds(2));
                clock.Stop();

                Assert.True(exited, $"still running {clock.Elapsed.TotalSeconds:0.0} s after signal {signal}");
                // The overload with a time limit can return before the redirected output has been
                // fully handled; this one waits for the rest, which the check for the "Stopped by"
                // line needs.
                app.WaitForExit();
                Assert.Equal(0, app.ExitCode);
                Assert.True(Saw(output, "Stopped by " + (signal == SigTerm ? "SIGTERM" : "SIGINT")), string.Join(" | ", output));
            }
            finally
            {
                // After a failed check the app may still be running, and it must not outlive the
                // test.
                if (!app.HasExited)
                {
                    app.Kill(entireProcessTree: true);
                }
            }
        }
    }

    [SkippableFact]
    public void Without_a_display_the_app_says_so_in_one_line_and_exits_with_an_error()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is named by the environment on Linux");
        using var data = new TempFolder();
        (Process app, List<string> output) = Start(data, keepDisplay: false);
        using (app)
        {
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app kept running without a display");
            // Drains the remaining output before the list is compared.
            app.WaitForExit();

            Assert.Equal(1, app.ExitCode);
            // Comparing the whole list makes any extra line, such as a stack trace, a failure.
            Assert.Equal([AppRunner.NoDisplayMessage], output);
        }
    }

    /// <summary>
    /// The second row shows that an empty variable counts as unset; either variable alone is
    /// enough.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_is_there_when_X11_or_Wayland_names_one(string? x11, string? wayland, bool expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        Func<string, string?> environment = name => name switch
        {
            "DISPLAY" => x11,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };

        Assert.Equal(expected, AppRunner.HasDisplay(environment));
    }
}
