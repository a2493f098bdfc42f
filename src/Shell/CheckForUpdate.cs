using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.Services;
using KitLens.Platform.Tasks;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Shell;

/// <summary>
/// The desktop start screen: shows the app's version, asks the update server for the published one, and
/// either moves on to the next screen or, for a newer version, offers to start the external updater.
/// While the check runs a loading bar (the first child of the first child of this object) lights its
/// segments one by one.
/// </summary>
public sealed partial class CheckForUpdate : Component
{
    private static readonly HostLocal<string?> s_updateServerAddress = new();
    private static readonly HostLocal<TextWriter> s_standardOutput = new(() => Console.Out);

    /// <summary>Seconds between two segments of the loading bar.</summary>
    public const float SegmentSeconds = 0.3f;

    /// <summary>The segment index from which a newer version shows the update panel (the seventh segment).</summary>
    public const int PanelSegment = 6;

    /// <summary>How long the version request may take before the check counts as failed.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Title of the updater's main window.</summary>
    public const string UpdaterWindowTitle = "Updater";

    /// <summary>The updater program, relative to the install root.</summary>
    public const string UpdaterRelativePath = "/Updater/Updater.exe";

    /// <summary>
    /// The app's own version, compared with the version published on the update server; the updater is
    /// offered when the published one is greater.
    /// </summary>
    public float currentVersion;

    /// <summary>The update offer; inactive until a newer version is found.</summary>
    public ScreenObject? updatePanel;

    public Button? updateBtn;

    public Button? abortBtn;

    /// <summary>Shows the app's own version.</summary>
    public Text? version;

    /// <summary>The update panel's message; says what went wrong when the updater cannot be started.</summary>
    public Text? updateMessage;

    private ScreenObject? _loadingBar;
    private bool _needUpdate;
    private string directoryPath = string.Empty;
    private string directoryAppPath = string.Empty;
    private IStartedProcess? _process;
    private FrameTask? versionTask;

    /// <summary>
    /// The update server's base address (an https address ending with a slash), from the app's settings.
    /// Null or empty when none is configured: the start screen then moves on at once.
    /// </summary>
    public static string? UpdateServerAddress
    {
        get => s_updateServerAddress.Value;
        set => s_updateServerAddress.Value = value;
    }

    /// <summary>Where the standard output lines of the check go; the console unless a test sets another writer.</summary>
    public static TextWriter StandardOutput
    {
        get => s_standardOutput.Value;
        set => s_standardOutput.Value = value;
    }

    protected override void OnCreate()
    {
        IReadOnlyList<ScreenObject> children = Object.Children;
        if (children.Count > 0 && children[0].Children.Count > 0)
        {
            _loadingBar = children[0].Children[0];
        }
    }

    protected override void OnStart()
    {
        updateBtn?.OnClick.AddListener(OnUpdateButtonClicked);
        abortBtn?.OnClick.AddListener(MoveToTheNextScene);
        bool located = GetArguments(out string reason);
        if (version is not null)
        {
            version.Value = PublishedVersion.Label(currentVersion);
        }
        if (!located)
        {
            Engine.Log.Info($"Update check skipped: {reason}");
            MoveToTheNextScene();
            return;
        }
        if (string.IsNullOrWhiteSpace(UpdateServerAddress))
        {
            Engine.Log.Info("Update check skipped: no update server is configured");
            MoveToTheNextScene();
            return;
        }
        if (Engine.Services.Application.InternetReachability == InternetReachability.NotReachable)
        {
            MoveToTheNextScene();
            return;
        }
        FrameTask task = StartTask(CheckWebTask());
        versionTask = task.IsDone ? null : task;
    }

    /// <summary>Reads the install root and the app's folder off the executable's path (the first command-line argument).</summary>
    private bool GetArguments(out string reason)
    {
        IReadOnlyList<string> args = Engine.Services.Application.CommandLineArgs;
        InstallLocation? location = InstallLocation.FromExecutablePath(args.Count > 0 ? args[0] : null, out reason);
        if (location is null)
        {
            return false;
        }
        directoryPath = location.DirectoryPath;
        directoryAppPath = location.AppFolder;
        return true;
    }

    private IEnumerator CheckWebTask()
    {
        // The request runs on the thread pool so the window keeps drawing while the server is slow; its
        // printed lines are held back and written here, on the main thread, with its answer.
        var printed = new StringWriter();
        Task<VersionCheckResult> check = Task.Run(() => CheckAppVersion(printed));
        yield return new WaitUntil(() => check.IsCompleted);
        StandardOutput.Write(printed.ToString());
        if (!GetVersion(check.Result))
        {
            yield break;
        }
        int segments = _loadingBar?.Children.Count ?? 0;
        for (int i = 0; i < segments; i++)
        {
            _loadingBar!.Children[i].SetActive(true);
            yield return new WaitForSeconds(SegmentSeconds);
            if (i >= PanelSegment && _needUpdate)
            {
                _loadingBar.SetActive(false);
                updatePanel?.SetActive(true);
            }
        }
    }

    /// <summary>Fetches and compares the published version; runs off the main thread and touches no screen state.</summary>
    private VersionCheckResult CheckAppVersion(TextWriter output)
    {
        string? address = VersionCheck.VersionFileAddress(UpdateServerAddress, directoryAppPath, out string? error);
        if (address is null)
        {
            output.WriteLine(error);
            return new VersionCheckResult(VersionCheckOutcome.Failed, null, error);
        }
        return VersionCheck.Run(address, currentVersion, output, RequestTimeout);
    }

    private bool GetVersion(VersionCheckResult result)
    {
        switch (result.Outcome)
        {
            case VersionCheckOutcome.Newer:
                _needUpdate = true;
                return true;
            case VersionCheckOutcome.NotNewer:
                versionTask = null;
                MoveToTheNextScene();
                return false;
            default:
                MoveToTheNextScene();
                Engine.Log.Info($"Update check failed: {result.Error}");
                return false;
        }
    }

    private void MoveToTheNextScene() => Engine.Screens.LoadScreen(Engine.Screens.ActiveIndex + 1);

    private void OnUpdateButtonClicked()
    {
        string updater = directoryPath + UpdaterRelativePath;
        if (!GetFocusWin(updater, UpdaterWindowTitle, out string? problem))
        {
            if (updateMessage is not null)
            {
                updateMessage.Value = $"The updater could not be started: {problem}. Reinstall KitLens to get it back, or go on with this version.";
            }
            updateBtn?.Object.SetActive(false);
            return;
        }
        Engine.Services.Application.Quit();
    }
}
