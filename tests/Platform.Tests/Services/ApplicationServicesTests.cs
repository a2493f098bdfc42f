/*
 * Checks the services around the application: its folders, desktop answers, address filtering, and
 * the complete test and desktop bundles. A TempFolder is the root for nearly all files, so tests
 * can look at the disk directly. Screen, pointer, key and quit behaviour is supplied through
 * HostHooks delegates, which lets the desktop services be tested without a window.
 */
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Services;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Services;

public sealed class ApplicationServicesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_writable_folders_are_created_on_first_use_only()
    {
        var folders = AppFolders.UnderRoot(_folder.Path);
        string persistent = Path.Combine(_folder.Path, "persistent");
        // Must come before the first read of PersistentDataPath, because reading that property is
        // what creates the folder.
        Assert.False(Directory.Exists(persistent));

        Assert.Equal(persistent, folders.PersistentDataPath);
        Assert.True(Directory.Exists(persistent));
        Assert.True(Directory.Exists(folders.TemporaryCachePath));
        // Reading the assets path creates nothing, unlike the two writable paths above.
        Assert.False(Directory.Exists(folders.ReadOnlyAssetsPath));
    }

    [Fact]
    public void The_users_folders_live_under_the_os_conventions()
    {
        AppFolders folders = AppFolders.ForCurrentUser("KitLensTest", "/opt/kitlens/Assets");

        Assert.EndsWith(Path.Combine("", "KitLensTest"), folders.PersistentDataPath, StringComparison.Ordinal);
        Assert.Equal("/opt/kitlens/Assets", folders.ReadOnlyAssetsPath);
        // These folders lie outside the temporary root, so the test removes them itself. Delete
        // without the recursive flag throws on a folder that holds anything, so existing content
        // is not wiped.
        Directory.Delete(folders.PersistentDataPath);
        Directory.Delete(folders.TemporaryCachePath);
    }

    [Fact]
    public void Desktop_services_answer_from_the_host_hooks()
    {
        // Starts as null so that a hook that was never called differs from one called with code 0.
        int? quitCode = null;
        var hooks = new HostHooks(
            ScreenSize: () => new Vector2(1600, 900),
            PointerPosition: () => new Vector2(10, 20),
            KeyDown: key => key == Key.S,
            Quit: code => quitCode = code);
        var services = new DesktopApplicationServices(AppFolders.UnderRoot(_folder.Path), ["--flag", "--design"], hooks);
        int? raised = null;
        services.QuitRequested += code => raised = code;

        Assert.Equal(new Vector2(1600, 900), services.ScreenSize);
        // 1600 / 900 is about 1.77778, compared to five decimals because of float rounding.
        Assert.Equal(16f / 9f, services.ScreenAspect, 5);
        Assert.Equal(new Vector2(10, 20), services.PointerPosition);
        Assert.True(services.GetKeyDown(Key.S));
        Assert.False(services.GetKeyDown(Key.A));
        Assert.True(services.IsDesignMode);
        Assert.False(services.IsMobilePlatform);
        Assert.Equal(RuntimePlatform.Linux, services.Platform);
        Assert.False(string.IsNullOrWhiteSpace(services.DeviceModel));
        // The executable takes slot 0 and the two given arguments follow, so "--flag" is found at
        // index 1.
        Assert.Equal(3, services.CommandLineArgs.Count);
        Assert.True(File.Exists(services.CommandLineArgs[0]), "item 0 is the running executable");
        Assert.Equal("--flag", services.CommandLineArgs[1]);

        services.Quit(3);
        // One Quit call has to reach both the host hook and the event subscribers, with the same
        // code.
        Assert.Equal((3, 3), (quitCode, raised));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///tmp/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    public void Only_browser_and_file_addresses_are_opened(string url, bool openable)
    {
        // The decision rests on the scheme of an absolute address. "--help" and "relative/path"
        // have none, and "javascript:" has one that is not accepted.
        Assert.Equal(openable, DesktopApplicationServices.IsOpenable(url, out _));
    }

    [Fact]
    public void An_existing_local_folder_is_openable_as_it_is()
    {
        Assert.True(DesktopApplicationServices.IsOpenable(_folder.Path, out string target));
        Assert.Equal(_folder.Path, target);
        // A path of the same form is refused when nothing exists there, so existence on disk
        // decides for local paths.
        Assert.False(DesktopApplicationServices.IsOpenable(Path.Combine(_folder.Path, "missing"), out _));
    }

    [Fact]
    public void The_test_bundle_has_seeded_random_and_file_preferences_under_its_root()
    {
        TestPlatformServices services = new TestPlatformServices(_folder.Path);
        // Uses a different root on purpose: both bundles must still draw the same five numbers, so
        // the random sequence does not depend on the folder.
        TestPlatformServices again = new TestPlatformServices(_folder.File("other"));

        Assert.Equal(
            Enumerable.Range(0, 5).Select(_ => services.Random.Range(0, 9)),
            Enumerable.Range(0, 5).Select(_ => again.Random.Range(0, 9)));
        services.Preferences.SetInt("terms_usage", 1);
        services.Preferences.Save();
        // Save is called first, and the file is expected under the persistent folder of this
        // bundle's root.
        Assert.True(File.Exists(Path.Combine(_folder.Path, "persistent", "preferences.json")));
        Assert.Equal(Path.Combine(_folder.Path, "cache"), services.Application.TemporaryCachePath);
        Assert.Same(services.ScriptedCamera, services.Camera);
        Assert.Empty(services.LiveCamera.Devices);
    }

    [Fact]
    public void The_desktop_bundle_is_complete_and_reports_no_camera()
    {
        PlatformServices services = PlatformServices.CreateDesktop(AppFolders.UnderRoot(_folder.Path), []);
        string? error = null;
        // The message may arrive from another thread after TakePhoto has returned, hence the
        // volatile read in the wait below.
        services.Camera.Error += message => error = message;

        services.Camera.TakePhoto();
        // Stops as soon as the message is there. After thirty seconds it gives up, error is still
        // null and the comparison with NoCameraMessage fails.
        SpinWait.SpinUntil(() => Volatile.Read(ref error) is not null, TimeSpan.FromSeconds(30));

        Assert.Empty(services.LiveCamera.Devices);
        Assert.Throws<InvalidOperationException>(() => services.LiveCamera.OpenDefault());
        Assert.Equal(NoCameraService.NoCameraMessage, error);
        Assert.True(services.Permissions.HasUserAuthorizedPermission(AndroidPermission.Camera));
        Assert.IsType<FilePreferences>(services.Preferences);
    }
}
