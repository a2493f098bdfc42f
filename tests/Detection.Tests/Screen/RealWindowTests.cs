/*
 * Runs a file drop and a failing file dialog through a real SdlHost instead of the simulated test
 * host. OpenScreen loads the detection screen on test services, while the dialog test installs the
 * host's own desktop services and loads no screen. Frames advance when a test calls RunUntil,
 * which is how queued events and dialog results get handled. Both tests are skipped without a
 * display, and xUnit does not run tests of the same collection in parallel with one another.
 */
using KitLens.Platform.Diagnostics;
using KitLens.App.Startup;
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Hosting.Sdl;
using KitLens.Platform.Layout;
using KitLens.Platform.Services;
using KitLens.Platform.Testing;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Screen;

/// <summary>The shipped detection screen in a real SDL window (a virtual X server in CI), fed through SDL's own event queue.</summary>
[Collection("RealWindow")]
public sealed class RealWindowTests : IDisposable
{
    private readonly TempFolder _files = new();
    private readonly TempFolder _services = new();

    public void Dispose()
    {
        _files.Dispose();
        _services.Dispose();
    }

    [SkippableFact]
    public void Photos_dropped_on_the_window_join_the_strip_and_a_text_file_is_refused()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        string b = Copy(2, "b.jpg");
        string a = Copy(1, "a.jpg");
        string text = Path.Combine(_files.Path, "parts.txt");
        File.WriteAllText(text, "2x4 red");
        using SdlHost host = OpenScreen();
        using var queue = new SdlEventQueue();
        // Available because OpenScreen has already loaded the screen and run its first frames.
        ThumbnailsPanel strip = Inventory.instance!.thumbnailsPanel!;

        // The text file sits between the two photos, to show that a refusal in the middle neither
        // stops nor reorders the rest.
        queue.PushDrop([b, text, a]);
        RunUntil(host, () => strip.imagesData.Count == 2);

        Assert.Equal([b, a], strip.imagesData.Select(d => d.path));
        // Inactive objects are included so that a popup that stayed hidden is still found and
        // fails the visibility check below, not with a null reference.
        DynamicPopupWindow popup = Engine.Stage.FindFirst<DynamicPopupWindow>(includeInactive: true)!;
        Assert.True(popup.parentPanel!.ActiveInHierarchy);
        Assert.Equal(Manager.RefusedTitle, popup.titleTextBlock!.Value);
        Assert.Contains("parts.txt", popup.messageTextBlock!.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Where_the_system_has_no_file_dialog_the_request_ends_empty_and_says_why()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        // Either helper program on the PATH, or a session bus address, is taken as a sign that a
        // dialog might open.
        Skip.If(new[] { "zenity", "kdialog" }.Any(OnPath) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")),
            "a system file dialog could open here and wait for a person");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        // Recording starts before the services are installed and the picker is used, so the
        // failure message is among the kept lines.
        RecentLogLines lines = host.Log.KeepRecentLines();
        host.InstallServices(host.CreateDesktopServices(AppFolders.UnderRoot(_services.Path), []));
        IFilePicker picker = Engine.Services.FilePicker;
        // Null means the callback has not run yet, while an empty list means the request ended
        // without files. The wait below relies on that difference.
        IReadOnlyList<string>? picked = null;

        // The picker reports system dialogs even here: the lack of one shows up when a request is
        // made, through Unavailable and the log.
        Assert.True(picker.HasSystemDialogs);
        picker.PickFiles(paths => picked = paths, Manager.PhotoTypes, allowMany: true);
        RunUntil(host, () => picked is not null);

        Assert.Empty(picked!);
        Assert.False(string.IsNullOrEmpty(picker.Unavailable));
        Assert.Contains(lines.Entries, e => e.Message.StartsWith("The system's file dialog could not be shown: ", StringComparison.Ordinal));
        Assert.False(picker.IsBusy);
    }

    /// <summary>
    /// Both consent preferences are stored and the services installed before the screen loads, so
    /// its start-up code finds them in place. Three frames then let it settle. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private SdlHost OpenScreen()
    {
        SdlHost host = SdlHost.Open("KitLens test", 1280, 800);
        var services = new TestPlatformServices(_services.Path);
        services.Preferences.SetInt("privacy_policy", 1);
        services.Preferences.SetInt("terms_usage", 1);
        host.InstallServices(services);
        var content = new LayoutContent(DetectionScreenRig.AssetsRoot, AppModules.Assemblies);
        // The build list has a single entry, so index 0 below is the detection screen.
        Engine.Screens.SetBuildList([content.Screen("Detection.json")]);
        Engine.Screens.LoadNow(0);
        host.Run(maxFrames: 3, restWhenIdle: false);
        return host;
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no waiting. After at
    /// most 3000 frames it must hold or the test fails. Two extra frames then let follow-up work,
    /// such as a popup, appear. The condition is called many times and should have no side effects.
    /// </summary>
    private static void RunUntil(SdlHost host, Func<bool> condition)
    {
        for (int frame = 0; frame < 3000 && !condition(); frame++)
        {
            host.Run(maxFrames: 1, restWhenIdle: false);
        }
        Assert.True(condition(), "still waiting after 3000 frames");
        host.Run(maxFrames: 2, restWhenIdle: false);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));

    private string Copy(int sample, string name)
    {
        string path = Path.Combine(_files.Path, name);
        File.Copy(DetectionScreenRig.Sample(sample), path);
        return path;
    }
}
