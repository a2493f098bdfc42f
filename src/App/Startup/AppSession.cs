/*
 * Brings the app up on a host that AppRunner has opened, and takes it down again. Start works in a
 * fixed order: the folders give the places for the log file and the settings, the settings decide
 * whether an embedded detection service is started, and the resulting addresses go into static
 * settings before the first screen loads. AppRunner calls Start once and disposes the session even
 * when Start fails part-way.
 */
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Hosting;
using KitLens.Platform;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Screens;
using KitLens.Platform.Services;
using KitLens.Shell;

namespace KitLens.App.Startup;

/// <summary>
/// One run of the app on a host: folders, log file, services, settings, the embedded detection service
/// when no other is configured, the build list and the first screen.
/// </summary>
public sealed class AppSession : IDisposable
{
    private readonly GameHost _host;
    private readonly AppOptions _options;
    private FileLogSink? _fileLog;
    private EmbeddedDetectionService? _service;

    public AppSession(GameHost host, AppOptions options)
    {
        _host = host;
        _options = options;
    }

    public AppFolders Folders { get; private set; } = null!;

    public AppSettings Settings { get; private set; } = new();

    /// <summary>The app's layout data: screens, templates, settings assets and pictures.</summary>
    public LayoutContent? Content { get; private set; }

    public void Start()
    {
        Folders = AppFolders.ForCurrentUser(readOnlyAssets: Path.Combine(AppContext.BaseDirectory, "Assets"));
        _fileLog = new FileLogSink(Path.Combine(Folders.PersistentDataPath, "logs"));
        _host.Log.AddSink(_fileLog);
        _host.Log.Info($"KitLens starting ({(_options.Headless ? "headless" : "window")}, {_options.Width} x {_options.Height})");
        _host.InstallServices(_host.CreateDesktopServices(Folders, _options.Arguments.ToArray(), new HostHooks(Quit: code => _host.RequestQuit(code))));
        Settings = AppSettings.Load(Folders.PersistentDataPath, _options, Environment.GetEnvironmentVariable, out string? problem);
        if (problem is not null)
        {
            _host.Log.Warning(problem);
        }
        _host.Log.MinimumLevel = Settings.MinimumLogLevel;
        ApplySettings();
        Engine.Screens.SetBuildList(BuildList());
        Engine.Screens.LoadNow(0);
    }

    /// <summary>
    /// Also runs after a Start that failed part-way, so both fields may still be null. The log file
    /// closes only after the service has stopped.
    /// </summary>
    public void Dispose()
    {
        if (_service is not null)
        {
            // Run off the main thread for the same reason as the start: this thread blocks here,
            // so no await may need it to continue.
            Task.Run(() => _service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
        _fileLog?.Dispose();
    }

    private void ApplySettings()
    {
        string serviceUrl = Settings.serviceBaseUrl ?? string.Empty;
        if (Settings.UsesEmbeddedService)
        {
            // GetResult below rethrows the service's own exception, not an AggregateException, so
            // AppRunner's catch for InvalidOperationException and IOException can still match it.
            string data = Path.Combine(Folders.PersistentDataPath, "service");
            // Started off the main thread: its awaits must not wait for the frame loop, which is not running yet.
            _service = Task.Run(() => EmbeddedDetectionService.StartAsync(data)).GetAwaiter().GetResult();
            serviceUrl = _service.BaseUrl;
            if (_service.Port != EmbeddedDetectionService.DefaultPort)
            {
                _host.Log.Warning($"Port {EmbeddedDetectionService.DefaultPort} is in use by another program, so the detection service uses port {_service.Port} instead.");
            }
            _host.Log.Info($"Detection service running at {_service.BaseUrl} (data in {data})");
        }
        // Removes every trailing slash, so "base/" and "base" give the same stored address.
        DetectionSettings.serviceBaseUrl = serviceUrl.TrimEnd('/');
        InstallPartPictures();
        // A running embedded service brings its own secret, which wins over a configured key; the
        // key counts only when an address was configured.
        DetectionSettings.serviceApiKey = _service?.Secret ?? NullIfBlank(Settings.serviceApiKey);
        DetectionSettings.debugSamplesFolder = NullIfBlank(Settings.debugSamplesFolder);
        DetectionSettings.snapshotFolder = NullIfBlank(Settings.snapshotFolder);
        CheckForUpdate.UpdateServerAddress = NullIfBlank(Settings.updateServerUrl);
    }

    /// <summary>Pictures for the parts the layout ships none for; without a readable catalogue, parts just show no picture.</summary>
    private void InstallPartPictures()
    {
        try
        {
            // Source is assigned only after the catalogue has loaded, so a failure caught below
            // leaves it as it was and start-up goes on.
            PartPictures.Source = new CataloguePictureSource(PartCatalogue.LoadDefault()).Draw;
        }
        catch (Exception problem) when (problem is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            _host.Log.Warning($"Part pictures beyond the shipped ones are not available: {problem.Message}");
        }
    }

    private static string? NullIfBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private IEnumerable<IScreenSource> BuildList()
    {
        var content = new LayoutContent(Folders.ReadOnlyAssetsPath, AppModules.Assemblies) { DesignMode = _options.Design };
        Content = content;
        // Start loads index 0 of this list: with the gallery option that is the only screen,
        // otherwise the first entry of the layout's own list.
        return _options.Gallery ? [content.Screen("Gallery.json", "Gallery")] : content.LoadBuildList();
    }
}
