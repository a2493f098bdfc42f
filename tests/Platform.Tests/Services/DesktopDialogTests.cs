/*
 * Runs the desktop file picker and share sheet against small shell scripts written into a
 * temporary folder, so that starting a program, reading its output and calling back are exercised
 * for real. Each test passes in a locator function that maps a program name to a script path, or
 * to null for a program that is not installed. Callbacks can arrive after the request has
 * returned, so tests wait on an event or a queue before they assert. Engine.Log is shared by the
 * whole process: the constructor puts a private log there and Dispose puts the earlier one back.
 */
using KitLens.Platform.Diagnostics;
using KitLens.Platform.Services;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Services;

/// <summary>The desktop picker, exporter and share sheet, driven through stand-in dialog programs.</summary>
[Collection("Engine")]
public sealed class DesktopDialogTests : IDisposable
{
    /// <summary>
    /// An upper bound and not a delay: a wait ends as soon as its event is set, so the full time
    /// passes only when a callback fails to arrive.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the log that was in
    /// force before the constructor replaces it.
    /// </summary>
    private readonly AppLog _previousLog = Engine.Log;
    private readonly AppLog _log = new();

    public DesktopDialogTests()
    {
        Engine.Log = _log;
    }

    public void Dispose()
    {
        Engine.Log = _previousLog;
        _folder.Dispose();
    }

    [Fact]
    public void A_pick_runs_the_dialog_with_an_argument_list_and_calls_back_once_with_the_path()
    {
        // The name holds spaces, a semicolon and a command substitution, which a shell would split
        // or run if the path ever reached it unquoted.
        string picked = _folder.Write("my photo; $(rm -rf).png", [1, 2, 3]);
        string argumentsFile = _folder.File("args.txt");
        string go = _folder.File("go");
        // The script writes each argument on its own line, then loops until the go file exists,
        // which keeps the dialog open for as long as the test needs. Only then does it print the
        // choice, with a newline that must not end up in the path handed back.
        string zenity = _folder.WriteScript("zenity", $"for a in \"$@\"; do echo \"$a\" >> '{argumentsFile}'; done\nwhile [ ! -f '{go}' ]; do sleep 0.02; done\nprintf '%s\\n' '{picked}'");
        var picker = new DesktopFilePicker(Locate(zenity: zenity), () => _folder.Path);
        // A list and not a single variable, so that a repeated callback would show up as a second
        // entry.
        var results = new List<string?>();
        var done = new ManualResetEventSlim();

        PermissionAnswer answer = picker.PickFile(path => { results.Add(path); done.Set(); }, picker.ConvertExtensionToFileType("*.png"));

        Assert.Equal(PermissionAnswer.Granted, answer);
        Assert.True(picker.IsBusy);
        // This request comes while the script still holds the first dialog open, so it is answered
        // with null and leaves the first one running. Starting from "unset" makes a delivered null
        // distinguishable from no answer.
        var second = new ManualResetEventSlim();
        string? secondResult = "unset";
        picker.PickFile(path => { secondResult = path; second.Set(); }, "png");
        Assert.True(second.Wait(Patience));
        Assert.Null(secondResult);
        // Creating the file ends the script's loop, so the first callback cannot come before this
        // point.
        File.WriteAllText(go, string.Empty);
        Assert.True(done.Wait(Patience));
        Assert.Equal([picked], results);
        Assert.False(picker.IsBusy);
        string[] arguments = File.ReadAllLines(argumentsFile);
        Assert.Contains("--file-selection", arguments);
        // The pattern "*.png" was converted to the type "png", and the filter then lists it in
        // lower and upper case, so that files named .PNG can be chosen too.
        Assert.Contains("--file-filter=PNG files | *.png *.PNG", arguments);
    }

    /// <summary>
    /// The first script ends with a failure code and prints nothing, as on a cancel; the second
    /// succeeds but names a file that does not exist. Both must come back as null.
    /// </summary>
    [Theory]
    [InlineData("exit 1", null)]
    [InlineData("printf '/no/such/file.png\\n'", null)]
    public void A_cancelled_dialog_or_an_unreadable_choice_calls_back_with_null(string script, string? expected)
    {
        string zenity = _folder.WriteScript("zenity", script);
        var picker = new DesktopFilePicker(Locate(zenity: zenity), () => _folder.Path);
        string? result = "unset";
        var done = new ManualResetEventSlim();

        picker.PickFile(path => { result = path; done.Set(); }, "png");

        Assert.True(done.Wait(Patience));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Without_a_dialog_program_requests_fail_through_their_callbacks()
    {
        // A locator that returns null for every name means that neither dialog program is
        // installed. The requests still return Granted, and the failure arrives only through the
        // callbacks: null for the pick, false for the export.
        var picker = new DesktopFilePicker(_ => null, () => _folder.Path);
        string? picked = "unset";
        bool? exported = null;
        var pickDone = new ManualResetEventSlim();
        var exportDone = new ManualResetEventSlim();

        Assert.Equal(PermissionAnswer.Granted, picker.PickFile(path => { picked = path; pickDone.Set(); }, "png"));
        Assert.Equal(PermissionAnswer.Granted, picker.ExportFile(_folder.Write("a.txt", []), ok => { exported = ok; exportDone.Set(); }));

        Assert.True(pickDone.Wait(Patience) && exportDone.Wait(Patience));
        Assert.Null(picked);
        Assert.False(exported);
        Assert.False(picker.IsBusy);
        Assert.True(_log.Memory.Contains("No file dialog program (zenity or kdialog) is installed"));
    }

    [Fact]
    public void An_export_copies_the_file_where_the_user_chose_through_kdialog()
    {
        string source = _folder.Write("MyFile_123.txt", "report"u8.ToArray());
        string destination = _folder.File("chosen/out.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        // The script exits with 3 unless the first argument is --title and the third is
        // --getsavefilename, so a changed argument order makes the export fail. No zenity is
        // located here, which leads the picker to kdialog.
        string kdialog = _folder.WriteScript("kdialog", $"[ \"$1\" = --title ] && [ \"$3\" = --getsavefilename ] || exit 3\nprintf '%s\\n' '{destination}'");
        var picker = new DesktopFilePicker(Locate(kdialog: kdialog), () => _folder.Path);
        bool? exported = null;
        var done = new ManualResetEventSlim();

        picker.ExportFile(source, ok => { exported = ok; done.Set(); });

        Assert.True(done.Wait(Patience));
        Assert.True(exported);
        Assert.Equal("report", File.ReadAllText(destination));
    }

    /// <summary>
    /// A leading "*." or "." is dropped and the rest lowered, so ".JPG" gives "jpg"; "*.*" and an
    /// empty extension both give "*".
    /// </summary>
    [Theory]
    [InlineData("png", "png")]
    [InlineData(".JPG", "jpg")]
    [InlineData("*.txt", "txt")]
    [InlineData("*.*", "*")]
    [InlineData("", "*")]
    public void Extensions_convert_to_the_pickers_file_type(string extension, string type)
    {
        Assert.Equal(type, new DesktopFilePicker(_ => null).ConvertExtensionToFileType(extension));
    }

    [Fact]
    public void Sharing_opens_the_file_manager_on_the_files_folder_and_reports_once()
    {
        string file = _folder.Write("share/me.txt", [1]);
        string argumentsFile = _folder.File("opened.txt");
        string opener = _folder.WriteScript("xdg-open", $"printf '%s' \"$1\" > '{argumentsFile}'");
        var sheet = new DesktopShareSheet(name => name == "xdg-open" ? opener : null);
        // The callback may run on another thread than the test, so the results go into a
        // concurrent queue.
        var results = new System.Collections.Concurrent.ConcurrentQueue<(ShareResult, string)>();

        sheet.ShareFile(file, null, "me.txt", "me.txt", (result, app) => results.Enqueue((result, app)));
        // Waiting for the first result before sharing again fixes the order of the two entries
        // compared below.
        SpinWait.SpinUntil(() => results.Count == 1, Patience);
        sheet.ShareFile(_folder.File("missing.txt"), null, "m", "m", (result, app) => results.Enqueue((result, app)));
        SpinWait.SpinUntil(() => results.Count == 2, Patience);

        Assert.Equal([(ShareResult.Unknown, "xdg-open"), (ShareResult.NotShared, string.Empty)], results);
        // The result can be reported before the script has written its file, and the shell creates
        // the file before printf fills it, so the wait asks for content and not just for
        // existence.
        SpinWait.SpinUntil(() => File.Exists(argumentsFile) && File.ReadAllText(argumentsFile).Length > 0, Patience);
        Assert.Equal(Path.GetDirectoryName(file), File.ReadAllText(argumentsFile));
    }

    /// <summary>
    /// A program left out of the call, like any other name, resolves to null and so counts as not
    /// installed.
    /// </summary>
    private static Func<string, string?> Locate(string? zenity = null, string? kdialog = null)
        => name => name switch
        {
            "zenity" => zenity,
            "kdialog" => kdialog,
            _ => null,
        };
}
