using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using KitLens.App.Startup;
using KitLens.Platform;
using KitLens.Platform.Hosting.Sdl;
using KitLens.Platform.Layout;
using KitLens.Platform.Testing;
using KitLens.TestSupport;

namespace KitLens.Bench.Hosting;

/// <summary>
/// The shipped detection screen in a real SDL window (run it under a display, a virtual X server will do):
/// the CPU time the window takes over 20 s in which nothing happens, and the time from a pointer move, sent
/// through SDL's queue while the window rests, to the end of the frame that shows it. Both are measured by
/// the benchmark itself and shown in their own columns; the timings BenchmarkDotNet prints include the rest.
/// </summary>
[Config(typeof(Config))]
public class WindowBenchmarks
{
    private const double IdleSeconds = 20;

    private SdlHost _host = null!;
    private TempFolder _services = null!;
    private int _moves;
    private (float X, float Y) _button;

    /// <summary>CPU time of the whole process over the idle run, as a share of one core.</summary>
    public static double IdleCpuShare { get; private set; } = double.NaN;

    /// <summary>Frames drawn during the idle run.</summary>
    public static long IdleFramesDrawn { get; private set; } = -1;

    /// <summary>Input-to-frame times of the last run, in milliseconds.</summary>
    public static List<double> InputToFrameMs { get; } = new();

    [GlobalSetup]
    public void Setup()
    {
        if (!SdlEventQueue.HasDisplay)
        {
            throw new InvalidOperationException("The window benchmarks need a display: run them under xvfb-run.");
        }
        _services = new TempFolder();
        _host = SdlHost.Open("KitLens benchmark", 1280, 800);
        var services = new TestPlatformServices(_services.Path);
        services.Preferences.SetInt("privacy_policy", 1);
        services.Preferences.SetInt("terms_usage", 1);
        _host.InstallServices(services);
        var content = new LayoutContent(Path.Combine(AppContext.BaseDirectory, "Assets"), AppModules.Assemblies);
        KitLens.Platform.Engine.Screens.SetBuildList([content.Screen("Detection.json")]);
        KitLens.Platform.Engine.Screens.LoadNow(0);
        _host.Run(maxFrames: 30, restWhenIdle: false);
        KitLens.Platform.Mathematics.Vector2 centre = KitLens.Platform.Engine.Stage.Find("DetectionCanvas/TopBar/Actions/PhotoButton")!.Transform.WorldRect().Center;
        _button = (centre.X / _host.PixelScale, (KitLens.Platform.Engine.ScreenSize.Y - centre.Y) / _host.PixelScale);
        // Let start-up work (fonts, pictures, the first layouts) settle before anything is measured.
        Rest(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _services.Dispose();
    }

    /// <summary>20 s of a window with nothing to do.</summary>
    [Benchmark]
    public void Idle20Seconds()
    {
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        long drawnBefore = _host.FramesDrawn;
        var clock = Stopwatch.StartNew();
        Rest(IdleSeconds);
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        IdleCpuShare = cpu.TotalSeconds / clock.Elapsed.TotalSeconds;
        IdleFramesDrawn = _host.FramesDrawn - drawnBefore;
    }

    /// <summary>
    /// Twenty pointer moves onto the Photo button and off it again, each sent while the window rests;
    /// each is timed from the send to the end of the frame drawn for it.
    /// </summary>
    [Benchmark]
    public void InputToFrame()
    {
        InputToFrameMs.Clear();
        for (int i = 0; i < 20; i++)
        {
            Rest(0.3);
            long drawn = _host.FramesDrawn;
            long sent = 0;
            // Onto the Photo button (its hover look changes) and off it again.
            (float x, float y) = _moves++ % 2 == 0 ? _button : (_button.X, _button.Y + 200);
            using var sender = new Timer(_ =>
            {
                Interlocked.Exchange(ref sent, Stopwatch.GetTimestamp());
                SdlEventQueue.PushPointerMove(x, y);
            }, null, 100, Timeout.Infinite);
            var limit = Stopwatch.StartNew();
            _host.Run(until: () => (_host.FramesDrawn > drawn && Interlocked.Read(ref sent) != 0) || limit.Elapsed.TotalSeconds > 5);
            if (_host.FramesDrawn == drawn)
            {
                throw new InvalidOperationException("A pointer move over the Photo button drew no frame.");
            }
            InputToFrameMs.Add(Stopwatch.GetElapsedTime(Interlocked.Read(ref sent)).TotalMilliseconds);
        }
    }

    private void Rest(double seconds)
    {
        var clock = Stopwatch.StartNew();
        _host.Run(until: () => clock.Elapsed.TotalSeconds >= seconds);
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Dry.WithStrategy(RunStrategy.Monitoring).WithIterationCount(1).WithWarmupCount(0).WithLaunchCount(1)
                .WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new IdleCpuColumn(), new InputToFrameColumn());
        }
    }

    private sealed class IdleCpuColumn : FigureColumn
    {
        public override string ColumnName => "Idle CPU, % of a core (frames drawn)";

        public override string Legend => "Process CPU time over 20 s of an idle window, as a share of one core, and the frames drawn meanwhile";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(Idle20Seconds) && !double.IsNaN(IdleCpuShare)
                ? $"{(IdleCpuShare * 100).ToString("F2", CultureInfo.InvariantCulture)} ({IdleFramesDrawn})"
                : "-";
    }

    private sealed class InputToFrameColumn : FigureColumn
    {
        public override string ColumnName => "Input to frame, ms (median, max)";

        public override string Legend => "From a pointer move sent while the window rests to the end of the frame drawn for it";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(InputToFrame) || InputToFrameMs.Count == 0)
            {
                return "-";
            }
            double[] sorted = InputToFrameMs.Order().ToArray();
            return $"{sorted[sorted.Length / 2].ToString("F1", CultureInfo.InvariantCulture)}, {sorted[^1].ToString("F1", CultureInfo.InvariantCulture)}";
        }
    }
}
