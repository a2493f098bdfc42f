/*
 * Checks how windows are found and raised through wmctrl and how outside programs are started,
 * together with the recording doubles used in place of both. Scripts in a temporary folder act as
 * the outside programs and write down the arguments they receive, which the tests then read back.
 * A window handle of 0 means that no window was found. Engine.Log is replaced for each test and
 * restored in Dispose.
 */
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Services;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Services;

public sealed class WindowAndProcessTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly AppLog _previousLog = Engine.Log;

    public WindowAndProcessTests()
    {
        Engine.Log = new AppLog();
    }

    public void Dispose()
    {
        Engine.Log = _previousLog;
        _folder.Dispose();
    }

    /// <summary>
    /// The title must match whole and with the same case: "Updater" passes over the earlier
    /// "Updater Settings" line, and "updater" and "Update" give 0. An empty title matches the line
    /// that has nothing after the host.
    /// </summary>
    [Theory]
    [InlineData("Updater", 0x04400003)]
    [InlineData("Updater Settings", 0x04400010)]
    [InlineData("updater", 0)]
    [InlineData("Update", 0)]
    [InlineData("", 0x05000001)]
    public void Wmctrl_listings_match_the_whole_title_exactly(string title, long expected)
    {
        // The columns are window id, desktop number, host and title. The padding before the
        // desktop number varies, and the last line ends right after the host, so a parser cannot
        // count on fixed positions or on a title being there.
        const string listing = "0x02000007 -1 host Desktop\n0x04400010  0 host Updater Settings\n0x04400003  0 host Updater\n0x05000001  0 host\n";

        Assert.Equal((nint)expected, X11WindowFunctions.FindInWmctrlList(listing, title));
    }

    [Fact]
    public void X11_window_functions_run_wmctrl_with_the_window_id()
    {
        string log = _folder.File("calls.txt");
        // Each run adds one line with its arguments, and only -l prints a window. The final exit 0
        // is needed because the bracket test fails for the other calls and would otherwise become
        // the script's exit code.
        string wmctrl = _folder.WriteScript("wmctrl", $"echo \"$*\" >> '{log}'\n[ \"$1\" = -l ] && echo '0x04400003  0 host Updater'\nexit 0");
        var windows = new X11WindowFunctions(name => name == "wmctrl" ? wmctrl : null);

        nint handle = windows.FindWindow(null, "Updater");
        nint raised = windows.SetForegroundWindow(handle);
        bool shown = windows.ShowWindow(handle, 10);

        Assert.Equal((nint)0x04400003, handle);
        Assert.Equal(1, raised);
        Assert.True(shown);
        // The find lists windows, SetForegroundWindow sends -a and ShowWindow sends -R. The handle
        // has to be written back with its leading zero, as 0x04400003.
        Assert.Equal(["-l", "-i -a 0x04400003", "-i -R 0x04400003"], File.ReadAllLines(log));
    }

    [Fact]
    public void Without_a_window_tool_no_window_is_found()
    {
        // With no wmctrl to be located, the lookup reports 0 and does not throw.
        var x11 = new X11WindowFunctions(_ => null);
        var none = new NoWindowFunctions();

        Assert.False(x11.HasTool);
        Assert.Equal(0, x11.FindWindow(null, "Updater"));
        Assert.Equal(0, none.FindWindow(null, "Updater"));
        Assert.False(none.ShowWindow(1, 10));
    }

    [Fact]
    public void Fake_windows_record_the_update_checkers_calls()
    {
        var windows = new FakeWindowFunctions();
        nint updater = windows.OpenWindow("Updater");

        nint found = windows.FindWindow(null, "Updater");
        windows.SetForegroundWindow(found);
        windows.ShowWindow(found, 10);

        Assert.Equal(updater, found);
        Assert.Equal(["FindWindow(Updater)", $"SetForegroundWindow({updater})", $"ShowWindow({updater}, 10)"], windows.Calls);
        // This lookup comes after the comparison of Calls because a FindWindow is recorded as
        // well.
        Assert.Equal(0, windows.FindWindow(null, "Other"));
    }

    [Fact]
    public void A_started_program_gets_its_arguments_one_by_one()
    {
        string output = _folder.File("out.txt");
        // The brackets mark where each argument begins and ends, so "two words" split in two would
        // show, as would an expanded $HOME.
        string program = _folder.WriteScript("show-args", $"for a in \"$@\"; do echo \"[$a]\" >> '{output}'; done");

        using IStartedProcess process = new DesktopProcessLauncher().Start(program, ["two words", "$HOME", "a;b"]);

        SpinWait.SpinUntil(() => process.HasExited, TimeSpan.FromSeconds(30));
        Assert.Equal(0, process.ExitCode);
        Assert.Equal(["[two words]", "[$HOME]", "[a;b]"], File.ReadAllLines(output));
    }

    [Fact]
    public void Starting_a_missing_program_throws()
    {
        // The Updater folder is never created, so the path cannot be started.
        string missing = _folder.File("Updater/Updater.exe");

        InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => new DesktopProcessLauncher().Start(missing));
        Assert.StartsWith($"Cannot start {missing}", error.Message, StringComparison.Ordinal);

        // The recording launcher throws the same exception type for a program listed as missing.
        // That attempt is not recorded, so Starts holds only /opt/tool.
        var recording = new RecordingProcessLauncher();
        recording.MissingPrograms.Add(missing);
        Assert.Throws<InvalidOperationException>(() => recording.Start(missing));
        recording.Start("/opt/tool", ["x"]);
        Assert.Equal([new ProcessStart("/opt/tool", ["x"], null)], recording.Starts, new ProcessStartComparer());
    }

    /// <summary>
    /// The expected and the recorded start hold separate argument collections, so they are compared
    /// element by element, along with file name and working directory. A null on either side counts
    /// as unequal.
    /// </summary>
    private sealed class ProcessStartComparer : IEqualityComparer<ProcessStart>
    {
        public bool Equals(ProcessStart? x, ProcessStart? y)
            => x is not null && y is not null && x.FileName == y.FileName && x.Arguments.SequenceEqual(y.Arguments) && x.WorkingDirectory == y.WorkingDirectory;

        /// <summary>
        /// Hashing the file name alone agrees with Equals, since equal starts have equal file
        /// names.
        /// </summary>
        public int GetHashCode(ProcessStart obj) => obj.FileName.GetHashCode(StringComparison.Ordinal);
    }
}
