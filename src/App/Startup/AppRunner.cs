using KitLens.Platform;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Hosting;
using KitLens.Platform.Hosting.Sdl;
using KitLens.Platform.Scripting;

namespace KitLens.App.Startup;

/// <summary>
/// Starts the app: opens the host (a window, or none with --headless), sets up the log, services
/// and build list, runs frames until quit, the frame limit or the end of the script, and writes
/// the final screenshot. Exit codes: 0 success, 1 a failed script or start-up, 2 bad options.
/// </summary>
public sealed class AppRunner
{
    private readonly AppOptions _options;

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

        var log = new AppLog();
        log.AddSink(new ConsoleLogSink());
        GameHost host;
        try
        {
            host = _options.Headless
                ? new HeadlessHost(_options.Width, _options.Height, log)
                : SdlHost.Open("KitLens", _options.Width, _options.Height, log);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Run with --headless to use KitLens without a display.");
            return 1;
        }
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
            RunFrames(host, runner);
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
            frame++;
            runner?.AfterFrame();
        }
    }
}
