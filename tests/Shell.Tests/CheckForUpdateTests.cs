/*
 * Runs the update checker against a local version server and checks when it moves on to the next
 * screen, when it lights the loading bar and shows the update panel, and what the panel's two
 * buttons do. A test sets the static server address first and then calls Load, which installs a
 * start and a next screen and steps the host's frames by hand. The start screen's factory fills
 * _screen and the next screen's factory counts into _nextBuilds, and the assertions read both. The
 * checker's output and address are static, so the constructor sets them and Dispose puts them back
 * for whatever runs next.
 */
using System.Globalization;
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Screens;
using KitLens.Platform.Services;
using KitLens.TestSupport;

namespace KitLens.Shell.Tests;

public sealed class CheckForUpdateTests : IDisposable
{
    private const float Delta = 0.05f;

    private readonly TempFolder _install = new("kitlens-install");
    private readonly StringWriter _output = new();
    private readonly TestHost _host = new();
    private UpdateScreen? _screen;
    private int _nextBuilds;

    /// <summary>
    /// xUnit creates a new instance for each test, so the output, host and install folder start
    /// fresh each time. The invariant culture keeps the decimal point in texts such as "1.05".
    /// </summary>
    public CheckForUpdateTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CheckForUpdate.StandardOutput = _output;
        CheckForUpdate.UpdateServerAddress = null;
        // The Kit folder two levels above the program gives the name in the requested version
        // path, and the updater is looked for beside it, directly under the install folder.
        _host.TestServices.TestApplication.CommandLineArgs = [Path.Combine(_install.Path, "Kit", "Bin", "KitLens")];
    }

    public void Dispose()
    {
        CheckForUpdate.StandardOutput = Console.Out;
        CheckForUpdate.UpdateServerAddress = null;
        _host.Dispose();
        _install.Dispose();
    }

    /// <summary>
    /// Columns are the served text, the current version and a text that must be printed. Versions
    /// compare as plain numbers: "1.10" is 1.1, which is below 1.9, although 10 would beat 9 if the
    /// parts were compared separately. A null stands for a server without the file.
    /// </summary>
    public static TheoryData<string?, float, string> MovingOn => new()
    {
        { "1.05", 1.05f, "OK" },
        { "1.0", 1.05f, "OK" },
        { "1.10", 1.9f, "OK" },
        { "1.0x", 1.05f, "does not hold a number" },
        { null, 1.05f, "Not Found" },
    };

    [Theory]
    [MemberData(nameof(MovingOn))]
    public void Not_newer_or_failed_checks_load_the_next_screen_without_the_panel(string? served, float current, string printed)
    {
        using var server = new Served(served is null ? [] : new() { ["Kit"] = served });
        CheckForUpdate.UpdateServerAddress = server.BaseUrl;

        Load(segments: 10, current);

        Assert.Equal(1, Engine.Screens.ActiveIndex);
        Assert.Equal(1, _nextBuilds);
        Assert.Equal(["/ZipApps/Kit/version.txt"], server.Requests.Select(r => r.PathAndQuery));
        Assert.Contains(printed, _output.ToString());
        // The pattern covers both failing rows, "1.0x" and null; the other rows must not log a
        // failure.
        Assert.Equal(served is "1.0x" or null, _host.LogLines.Contains("Update check failed"));
        Assert.False(_screen!.Panel.ActiveSelf);
    }

    [Fact]
    public void No_server_listening_loads_the_next_screen_and_reports_the_error()
    {
        CheckForUpdate.UpdateServerAddress = LoopbackServer.RefusedUrl();

        Load(segments: 10, 1f);

        Assert.Equal(1, Engine.Screens.ActiveIndex);
        Assert.True(_host.LogLines.Contains("Update check failed"));
        // Only the presence of some output is checked, not the wording of the connection error.
        Assert.NotEmpty(_output.ToString());
    }

    /// <summary>
    /// With ten segments and 0.3 s between them, the seventh lights at about 1.8 s and the panel
    /// follows one wait later, at about 2.1 s. The last segment lights at about 2.7 s, so a window
    /// of 4 s sees the whole run.
    /// </summary>
    [Fact]
    public void A_newer_version_lights_a_segment_every_0_3_seconds_and_shows_the_panel_after_the_seventh()
    {
        using var server = new Served(new() { ["Kit"] = "1.06\n" });
        CheckForUpdate.UpdateServerAddress = server.BaseUrl;

        const float Fine = 0.01f;
        // Load must not step on to the answer here, because its coarser 0.05 s frames would blur
        // the times measured below.
        Load(segments: 10, 1.05f, stepAfterLoad: false);
        _host.StepUntil(() => _screen!.LitSegments > 0, deltaTime: Fine, what: "the answer");
        double start = Engine.Time.Time;
        var litAt = new List<double>();
        double? panelAt = null;
        while (Engine.Time.Time - start < 4)
        {
            // Records one time per newly lit segment, so two segments lighting in the same frame
            // would give a gap of 0 and fail the range check.
            while (litAt.Count < _screen!.LitSegments)
            {
                litAt.Add(Engine.Time.Time - start);
            }
            if (panelAt is null && _screen.Panel.ActiveSelf)
            {
                panelAt = Engine.Time.Time - start;
                // The bar goes dark in the frame that shows the panel, yet segments eight to ten
                // still switch on beneath it and are counted.
                Assert.False(_screen.Bar.ActiveSelf);
            }
            _host.Step(1, Fine);
        }

        Assert.Equal(10, litAt.Count);
        // The first segment lights with the answer; each wait ends on the first frame at which 0.3 s have passed.
        Assert.Equal(0, litAt[0]);
        for (int i = 1; i < litAt.Count; i++)
        {
            Assert.InRange(litAt[i] - litAt[i - 1], 0.3 - 0.001, 0.3 + Fine + 0.001);
        }
        Assert.NotNull(panelAt);
        Assert.InRange(panelAt.Value - litAt[6], 0.3 - 0.001, 0.3 + Fine + 0.001);
        // Each of the seven waits can overrun by up to one frame, so the upper limit is 2.1 + 7 ×
        // 0.01 = 2.17 s.
        Assert.InRange(panelAt.Value, 2.1 - 0.001, 2.1 + (7 * Fine));
        Assert.Equal(0, Engine.Screens.ActiveIndex);
        Assert.Equal("Game version :: 1.05", _screen!.Version.Value);
    }

    /// <summary>
    /// The panel depends on a seventh segment. Four seconds is well past the 2.1 s at which a
    /// longer bar would have shown it, and the screen does not move on either.
    /// </summary>
    [Fact]
    public void A_bar_of_six_segments_never_shows_the_panel_and_the_screen_stays()
    {
        using var server = new Served(new() { ["Kit"] = "2" });
        CheckForUpdate.UpdateServerAddress = server.BaseUrl;

        Load(segments: 6, 1f);
        _host.StepSeconds(4, Delta);

        Assert.Equal(6, _screen!.LitSegments);
        Assert.False(_screen.Panel.ActiveSelf);
        Assert.Equal(0, Engine.Screens.ActiveIndex);
    }

    public static TheoryData<string, string> Skips => new()
    {
        { "no server configured", "no update server is configured" },
        { "no internet", "" },
        { "short path", "part(s)" },
    };

    /// <summary>
    /// The server offers 9 against a current version of 1, so a check that did go out would light
    /// the bar instead of moving on. The empty request list proves that none was sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Skips))]
    public void Without_a_server_internet_or_install_path_the_start_screen_moves_on_at_once(string what, string logged)
    {
        using var server = new Served(new() { ["Kit"] = "9" });
        CheckForUpdate.UpdateServerAddress = what == "no server configured" ? "" : server.BaseUrl;
        if (what == "no internet")
        {
            _host.TestServices.TestApplication.InternetReachability = InternetReachability.NotReachable;
        }
        if (what == "short path")
        {
            _host.TestServices.TestApplication.CommandLineArgs = ["KitLens"];
        }

        Load(segments: 10, 1f);

        Assert.True(1 == Engine.Screens.ActiveIndex, what);
        Assert.Empty(server.Requests);
        // A row with no expected text requires that no "Update check" line was logged at all.
        // Passing what as the message names the failing row.
        Assert.True(logged.Length == 0 ? !_host.LogLines.Contains("Update check") : _host.LogLines.Contains(logged), what);
    }

    /// <summary>
    /// The answer is held back until release completes. It equals the current version, so the
    /// checker then moves on instead of lighting the bar.
    /// </summary>
    [Fact]
    public void A_slow_update_server_leaves_frames_running_until_it_answers()
    {
        var answered = new ManualResetEventSlim();
        var release = new TaskCompletionSource();
        LoopbackServer server = VersionFiles.StartSlow("1.0", release.Task, answered);
        try
        {
            CheckForUpdate.UpdateServerAddress = server.BaseUrl;
            Load(segments: 10, 1f, stepAfterLoad: false);

            // A request on the main thread would hold the first of these frames until the server's answer.
            _host.Step(10, Delta);
            Assert.False(answered.IsSet);
            Assert.Equal(0, Engine.Screens.ActiveIndex);

            release.SetResult();
            _host.StepUntil(() => Engine.Screens.ActiveIndex == 1, deltaTime: Delta, what: "the next screen");
            Assert.Contains("OK", _output.ToString());
        }
        finally
        {
            // If an assertion failed earlier, the answer is still held, so it is let go before the
            // server stops. TrySetResult is needed because a second SetResult would throw.
            release.TrySetResult();
            VersionFiles.Stop(server);
        }
    }

    [Fact]
    public void Abort_loads_the_next_screen_in_the_next_frame()
    {
        ShowPanel();

        _screen!.Abort.Press();
        // Pressing the button only asks for the load; the screen changes in the next frame.
        Assert.Equal(0, Engine.Screens.ActiveIndex);
        _host.Step();

        Assert.Equal(1, Engine.Screens.ActiveIndex);
        Assert.Equal(1, _nextBuilds);
    }

    [Fact]
    public void Update_with_the_updater_window_open_raises_it_and_quits_without_a_second_start()
    {
        ShowPanel();
        nint window = _host.TestServices.FakeWindows.OpenWindow("Updater");

        _screen!.Update.Press();

        Assert.Equal(["FindWindow(Updater)", $"SetForegroundWindow({window})", $"ShowWindow({window}, 10)"], _host.TestServices.FakeWindows.Calls);
        Assert.Empty(_host.TestServices.RecordingProcesses.Starts);
        Assert.Equal(0, _host.TestServices.TestApplication.QuitExitCode);
    }

    /// <summary>
    /// Uses the real process launcher with a script in place of the updater. The script writes its
    /// argument count to the marker file, so "0" shows that it ran without arguments.
    /// </summary>
    [Fact]
    public void Update_starts_the_updater_program_once_and_quits()
    {
        Directory.CreateDirectory(_install.File("Updater"));
        string marker = _install.File("started.txt");
        string updater = _install.WriteScript(Path.Combine("Updater", "Updater.exe"), $"echo \"$#\" > '{marker}'");
        TestPlatformServices t = _host.TestServices;
        // Only the launcher is replaced. The other services stay the same objects, so the
        // assertions on t still see what the checker does.
        _host.InstallServices(new PlatformServices(t.Application, t.Preferences, t.Permissions, t.Camera, t.LiveCamera,
            t.FilePicker, t.ShareSheet, new DesktopProcessLauncher(), t.Windows, t.Random));
        ShowPanel();

        _screen!.Update.Press();
        _host.StepSeconds(11, Delta);

        Assert.Equal(0, t.TestApplication.QuitExitCode);
        // The script runs in its own process and on its own time, so the file is polled until its
        // content is there, for at most 10 s.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(marker) && File.ReadAllText(marker).Trim() == "0", TimeSpan.FromSeconds(10)));
        Assert.True(_host.LogLines.Contains($"Started {_install.Path}{Path.DirectorySeparatorChar}/Updater/Updater.exe"));
        Assert.Equal(1, _host.LogLines.Entries.Count(e => e.Message.StartsWith("Started ", StringComparison.Ordinal)));
        Assert.Equal(3, t.FakeWindows.Calls.Count(c => c == "FindWindow(Updater)"));
        Assert.True(File.Exists(updater));
    }

    [Fact]
    public void Update_without_an_updater_program_stays_on_the_panel_and_says_why()
    {
        ShowPanel();
        // The entry has to match the checker's path character for character, including the
        // directory separator followed by a slash.
        _host.TestServices.RecordingProcesses.MissingPrograms.Add($"{_install.Path}{Path.DirectorySeparatorChar}/Updater/Updater.exe");

        _screen!.Update.Press();

        Assert.Null(_host.TestServices.TestApplication.QuitExitCode);
        Assert.True(_screen.Panel.ActiveSelf);
        Assert.True(_host.LogLines.Contains("Cannot start the updater"));
    }

    /// <summary>
    /// Brings the checker to the open panel. Eight segments are enough because the panel follows
    /// the seventh, and 200 frames of 0.05 s allow 10 s for the 2.1 s needed. The server stops on
    /// return, so the button tests run without one.
    /// </summary>
    private void ShowPanel()
    {
        using var server = new Served(new() { ["Kit"] = "3.5" });
        CheckForUpdate.UpdateServerAddress = server.BaseUrl;
        Load(segments: 8, 1f);
        _host.StepUntil(() => _screen!.Panel.ActiveSelf, maxFrames: 200, deltaTime: Delta);
    }

    /// <summary>
    /// Set the server address and the services before calling this, because the check starts in the
    /// frames stepped here. By default it returns once the check has a visible result, either the
    /// next screen or a first lit segment; with stepAfterLoad false it runs a single frame and
    /// leaves the waiting to the caller.
    /// </summary>
    private void Load(int segments, float current, bool stepAfterLoad = true)
    {
        _host.Screens.SetBuildList(
        [
            new CodeScreen("start", () => _screen = new UpdateScreen(segments, current)),
            new CodeScreen("next", () => _nextBuilds++),
        ]);
        _host.Screens.LoadNow(0);
        _host.Step(stepAfterLoad ? 2 : 1, Delta);
        if (stepAfterLoad)
        {
            _host.StepUntil(() => _nextBuilds > 0 || _screen!.LitSegments > 0, deltaTime: Delta, what: "the update check's answer");
        }
    }

    /// <summary>A version server for one test.</summary>
    private sealed class Served(Dictionary<string, string> versions) : IDisposable
    {
        /// <summary>
        /// The keys are folder names such as "Kit"; a name that is not in the dictionary is
        /// answered with Not Found.
        /// </summary>
        private readonly LoopbackServer _server = VersionFiles.Start(versions);

        public string BaseUrl => _server.BaseUrl;

        public IReadOnlyList<RecordedRequest> Requests => _server.Requests;

        public void Dispose() => VersionFiles.Stop(_server);
    }
}
