using System.Runtime.InteropServices;
using KitLens.Platform;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Hosting;
using KitLens.Platform.Hosting.Sdl;
using KitLens.Platform.Input;
using KitLens.Platform.Scripting;

namespace KitLens.App.Startup;

/// <summary>
/// Starts the app: opens the host (a window, or none with --headless), sets up the log, services
/// and build list, runs frames until quit, the frame limit or the end of the script, and writes
/// the final screenshot. Ctrl+C, SIGINT and SIGTERM end the run as closing the window does, in every mode.
/// Exit codes: 0 success (also when stopped by a signal), 1 a failed script or start-up, or no display for a
/// window, 2 bad options.
/// </summary>
public sealed class AppRunner
{
    /// <summary>The one line shown when a window is wanted and there is no display to put it on.</summary>
    public const string NoDisplayMessage = "KitLens needs a display to open its window; run it with --headless to use it without one.";

    private readonly AppOptions _options;
    private volatile GameHost? _running;
    private volatile string? _stoppedBy;

    public AppRunner(AppOptions options)
    {
        _options = options;
    }

    public int Run()
    {
        FlowScript? script;
        try
        {
            script = _options.Script is null ? null : FlowScript.Load(_options.Script);
        }
        catch (FlowScriptException ex)
        {
            Console.Error.WriteLine("Script error: " + ex.Message);
            return 1;
        }

        if (!_options.Headless && !HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using PosixSignalRegistration hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal);

        var log = new AppLog();
        log.AddSink(new ConsoleLogSink());
        // Recent lines stay readable for flow scripts and a screen that shows errors; the log file has them all.
        log.KeepRecentLines();
        GameHost host;
        try
        {
            host = _options.Headless
                ? new HeadlessHost(_options.Width, _options.Height, log)
                : SdlHost.Open("KitLens", _options.Width, _options.Height, log, Path.Combine(AppContext.BaseDirectory, "Assets", "Icon.png"));
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Run with --headless to use KitLens without a display.");
            return 1;
        }
        _running = host;
        using (host)
        using (var app = new AppSession(host, _options))
        {
            try
            {
                app.Start();
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException)
            {
                Console.Error.WriteLine("Cannot start KitLens: " + ex.Message);
                return 1;
            }
            FlowScriptRunner? runner = script is null ? null : new FlowScriptRunner(host, script);
            if (_stoppedBy is null)
            {
                RunFrames(host, runner);
            }
            if (_stoppedBy is string signal)
            {
                log.Info($"Stopped by {signal}");
                return host.ExitCode ?? 0;
            }
            if (runner?.Failure is string failure)
            {
                Console.Error.WriteLine($"Script {script!.Name} failed at {failure}");
                return 1;
            }
            if (_options.Screenshot is not null)
            {
                host.SavePng(_options.Screenshot);
                log.Info($"Screenshot written to {_options.Screenshot}");
            }
            return host.ExitCode ?? 0;
        }
    }

    /// <summary>
    /// Whether a window can be shown: on Linux and the BSDs an X11 or Wayland display must be named; Windows and
    /// macOS always have one.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> environment) =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    // Called on a signal thread: the frame loop sees the request after its current frame and ends the run
    // through the same path as closing the window, so services and files are closed properly.
    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stoppedBy = context.Signal.ToString();
        _running?.RequestQuit();
    }

    // Keys that work on every screen of the app: F11 full screen, Ctrl+Q quit.
    private static void AppKeys(GameHost host)
    {
        if (Engine.Input.GetKeyDown(Key.Q, KeyModifiers.Control))
        {
            host.RequestQuit();
        }
        if (Engine.Input.GetKeyDown(Key.F11, KeyModifiers.None) && host is SdlHost window)
        {
            window.SetFullScreen(!window.IsFullScreen);
        }
    }

    private void RunFrames(GameHost host, FlowScriptRunner? runner)
    {
        int frame = 0;
        bool Done() => host.QuitRequested
            || (runner is not null && runner.IsFinished)
            || (_options.Frames is int limit && frame >= limit)
            || (runner is null && _options.Frames is null && _options.Headless && frame >= 1);
        if (host is SdlHost window)
        {
            // A script or a frame count wants frames one after another; a person's window rests while idle.
            bool restWhenIdle = runner is null && _options.Frames is null;
            window.Run(afterFrame: () =>
            {
                frame++;
                AppKeys(host);
                runner?.AfterFrame();
                if (Done())
                {
                    host.RequestQuit();
                }
            }, restWhenIdle: restWhenIdle);
            return;
        }
        while (!Done())
        {
            host.RunFrame(HeadlessHost.DefaultDelta);
            AppKeys(host);
            runner?.AfterFrame();
            if (Engine.Screens.IsLoading)
            {
                // Headless frames run faster than real time: a frame spent waiting for a screen that is still
                // being read does not count, so "--frames N" shows the same screens as a window would.
                Thread.Sleep(1);
                continue;
            }
            frame++;
        }
    }
}
