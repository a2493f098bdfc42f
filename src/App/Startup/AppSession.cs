using KitLens.Platform;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Hosting;
using KitLens.Platform.Screens;
using KitLens.Platform.Services;

namespace KitLens.App.Startup;

/// <summary>One run of the app on a host: folders, log file, services, build list and the first screen.</summary>
public sealed class AppSession : IDisposable
{
    private readonly GameHost _host;
    private readonly AppOptions _options;
    private FileLogSink? _fileLog;

    public AppSession(GameHost host, AppOptions options)
    {
        _host = host;
        _options = options;
    }

    public AppFolders Folders { get; private set; } = null!;

    public void Start()
    {
        Folders = AppFolders.ForCurrentUser(readOnlyAssets: Path.Combine(AppContext.BaseDirectory, "Assets"));
        _fileLog = new FileLogSink(Path.Combine(Folders.PersistentDataPath, "logs"));
        _host.Log.AddSink(_fileLog);
        _host.InstallServices(PlatformServices.CreateDesktop(Folders, _options.Arguments.ToArray()));
        _host.Log.Info($"KitLens starting ({(_options.Headless ? "headless" : "window")}, {_options.Width} x {_options.Height})");
        Engine.Screens.SetBuildList(BuildList());
        Engine.Screens.LoadNow(0);
    }

    public void Dispose() => _fileLog?.Dispose();

    private IEnumerable<IScreenSource> BuildList()
    {
        yield return new CodeScreen("Start", StartScreen.Build);
    }
}
