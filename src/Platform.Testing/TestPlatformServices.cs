using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>
/// Services for tests: folders under one root folder, preferences in a file there, a random generator seeded
/// with <see cref="RandomSeed"/>, and scripted or recording stand-ins for everything that would reach the OS,
/// each reachable by its own type.
/// </summary>
public sealed class TestPlatformServices : PlatformServices
{
    /// <summary>The seed of <see cref="PlatformServices.Random"/>.</summary>
    public const int RandomSeed = 12345;

    public TestPlatformServices(string rootFolder)
        : this(AppFolders.UnderRoot(rootFolder))
    {
    }

    private TestPlatformServices(AppFolders folders)
        : this(folders, new ScriptedLiveCameraService())
    {
    }

    private TestPlatformServices(AppFolders folders, ScriptedLiveCameraService cameras)
        : base(
            new TestApplicationServices(folders),
            new FilePreferences(Path.Combine(folders.PersistentDataPath, "preferences.json")),
            new ScriptedPermissions(),
            new ScriptedCameraCapture(),
            cameras,
            new ManualFilePicker(),
            new RecordingShareSheet(),
            new RecordingProcessLauncher(),
            new FakeWindowFunctions(),
            new SharedRandom(RandomSeed))
    {
        Folders = folders;
    }

    public AppFolders Folders { get; }

    public TestApplicationServices TestApplication => (TestApplicationServices)Application;

    public FilePreferences FilePreferences => (FilePreferences)Preferences;

    public ScriptedPermissions ScriptedPermissions => (ScriptedPermissions)Permissions;

    public ScriptedCameraCapture ScriptedCamera => (ScriptedCameraCapture)Camera;

    public ScriptedLiveCameraService ScriptedLiveCamera => (ScriptedLiveCameraService)LiveCamera;

    public ManualFilePicker ManualFilePicker => (ManualFilePicker)FilePicker;

    public RecordingShareSheet RecordingShareSheet => (RecordingShareSheet)ShareSheet;

    public RecordingProcessLauncher RecordingProcesses => (RecordingProcessLauncher)Processes;

    public FakeWindowFunctions FakeWindows => (FakeWindowFunctions)Windows;
}
