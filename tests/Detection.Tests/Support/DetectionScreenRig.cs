using KitLens.App.Startup;
using KitLens.Platform;
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.UI;

namespace KitLens.Detection.Tests.Support;

/// <summary>
/// The app's real detection screen, loaded from the shipped layout data on a headless host, with the detection
/// client pointed at a given service. Create servers before the rig and dispose them after it.
/// </summary>
public sealed class DetectionScreenRig : IDisposable
{
    /// <summary>How long a detection or a sync may take, in frames (each frame also waits a little real time).</summary>
    public const int RequestFrames = 6000;

    /// <param name="preferences">Integer preferences the user has from earlier runs, set before the screen loads.</param>
    /// <param name="services">Replaces the host's test services before the screen loads (for example with a desktop camera); null keeps them.</param>
    public DetectionScreenRig(string serviceBaseUrl, int width = 1280, int height = 800, string? serviceApiKey = null,
        IReadOnlyDictionary<string, int>? preferences = null, Func<TestPlatformServices, PlatformServices>? services = null)
    {
        Host = new TestHost(width, height);
        // Settings of this host's run only: rigs of other tests have their own.
        DetectionSettings.serviceBaseUrl = serviceBaseUrl.TrimEnd('/');
        DetectionSettings.serviceApiKey = serviceApiKey ?? EmbeddedServiceFixture.KeyFor(serviceBaseUrl);
        if (services is not null)
        {
            Host.InstallServices(services(Host.TestServices));
        }
        // The screen tests read whole replies, which the app logs at debug level only.
        Host.Log.MinimumLevel = KitLens.Platform.Diagnostics.LogLevel.Debug;
        // A user who has answered the consent panels: they stay closed and leave the screen to its controls.
        Host.TestServices.Preferences.SetInt("privacy_policy", 1);
        Host.TestServices.Preferences.SetInt("terms_usage", 1);
        foreach ((string key, int value) in preferences ?? new Dictionary<string, int>())
        {
            Host.TestServices.Preferences.SetInt(key, value);
        }
        var content = new LayoutContent(AssetsRoot, AppModules.Assemblies);
        // The detection screen alone: the app's start and splash screens come before it in the build list.
        Engine.Screens.SetBuildList([content.Screen("Detection.json")]);
        Engine.Screens.LoadNow(0);
        Host.Step(3);
        Manager = Manager.instance ?? throw new InvalidOperationException("The detection screen has no controller.");
        Inventory = Inventory.instance ?? throw new InvalidOperationException("The detection screen has no registry.");
        Legend = Legend.instance ?? throw new InvalidOperationException("The detection screen has no legend.");
        Popup = Engine.Stage.FindFirst<DynamicPopupWindow>(includeInactive: true) ?? throw new InvalidOperationException("The screen carries no popup.");
        Loading = GeneralLoading.instance ?? throw new InvalidOperationException("The screen carries no loading overlay.");
    }

    /// <summary>The app's assets as copied beside the tests.</summary>
    public static string AssetsRoot { get; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public TestHost Host { get; }

    public Manager Manager { get; }

    public Inventory Inventory { get; }

    public Legend Legend { get; }

    public DynamicPopupWindow Popup { get; }

    public GeneralLoading Loading { get; }

    public ThumbnailsPanel Strip => Inventory.thumbnailsPanel!;

    public ScreenObject Cells => Strip.content!;

    /// <summary>The image area; its children are the boxes.</summary>
    public ScreenObject Area => Inventory.imagePlacement!.Object;

    public IReadOnlyList<ScreenObject> Boxes => Area.Children;

    public IReadOnlyList<PredictionUIPrefab> Rows =>
        Legend.predictionsContent!.Children.Select(r => r.GetComponent<PredictionUIPrefab>()!).ToArray();

    public bool PopupShown => Popup.parentPanel!.ActiveInHierarchy;

    public string PopupTitle => Popup.titleTextBlock!.Value;

    public string PopupMessage => Popup.messageTextBlock!.Text;

    /// <summary>Whether the loading overlay is up (opaque and blocking).</summary>
    public bool LoadingShown => Loading.GetComponent<CanvasGroup>()!.Alpha > 0;

    public bool DetectingShown => Inventory.detectingPanel!.ActiveSelf;

    public RecentLogLines Log => Host.LogLines;

    /// <summary>A shipped sample photo, by number.</summary>
    public static string Sample(int number) => Path.Combine(AssetsRoot, "Samples", $"sample-{number:00}.jpg");

    /// <summary>Chooses the photos on the device, in order, and waits until every one of them has loaded into the strip.</summary>
    public void AddPhotos(params string[] paths)
    {
        int expected = Strip.imagesData.Count + paths.Length;
        foreach (string path in paths)
        {
            Manager.LoadImageFromDevice(path);
        }
        Host.StepUntil(() => Strip.imagesData.Count == expected, RequestFrames, what: $"{paths.Length} photos in the strip");
        Host.Step(2);
    }

    /// <summary>Taps detect and waits until the reply reached the legend and the detecting panel is gone; returns the reply as sent.</summary>
    public JSONData Detect()
    {
        int before = Replies().Count;
        Manager.Detect();
        Assert.True(DetectingShown);
        Host.StepUntil(() => Replies().Count > before && !DetectingShown && !LoadingShown, RequestFrames, what: "the detection reply");
        Host.Step(2);
        return DetectionReplies.ParseDetection(Replies()[^1])!;
    }

    /// <summary>The detection replies logged so far, as text.</summary>
    public List<string> Replies() =>
        Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("{\"data\"", StringComparison.Ordinal)).ToList();

    public void Dispose() => Host.Dispose();
}
