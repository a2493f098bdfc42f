using KitLens.Platform.Diagnostics;
using KitLens.Platform.Hosting;

namespace KitLens.Platform.Testing;

/// <summary>
/// The headless host of tests: installs <see cref="TestPlatformServices"/> whose folders live in a new temporary
/// folder, removed on dispose, and keeps the recent lines of its log.
/// </summary>
public class TestHost : HeadlessHost
{
    private readonly string _servicesRoot;

    public TestHost(int width = 1280, int height = 800, AppLog? log = null)
        : base(width, height, log)
    {
        LogLines = Log.KeepRecentLines();
        _servicesRoot = Path.Combine(Path.GetTempPath(), "kitlens-host-" + Guid.NewGuid().ToString("N"));
        TestServices = new TestPlatformServices(_servicesRoot);
        InstallServices(TestServices);
    }

    /// <summary>The recent lines of the host's log, for a test to read what was logged.</summary>
    public RecentLogLines LogLines { get; }

    /// <summary>The scripted and recording services installed at start; replaced ones stay reachable here.</summary>
    public TestPlatformServices TestServices { get; }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        try
        {
            Directory.Delete(_servicesRoot, recursive: true);
        }
        catch (IOException)
        {
            // A file still open in the folder: the temporary folder is cleaned by the system later.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
