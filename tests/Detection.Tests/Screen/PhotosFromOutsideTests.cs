/*
 * Checks that photos dropped on the window, or picked through a file picker, end up in the strip,
 * and that the user is told about anything refused. Drop tests queue a FileDropEvent on the
 * engine's input and step the rig's host until the strip holds the expected photos. Picker tests
 * put a SystemDialogStandIn into the rig's services, open it from the screen, then answer or fail
 * it by hand, so the moment the dialog closes is under the test's control. Files are made in a
 * temporary folder that belongs to one test instance, and xUnit creates a new instance per test
 * case, so cases can reuse the same names.
 */
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Services;
using KitLens.Platform.Testing;
using KitLens.Platform.UI;
using KitLens.TestSupport;
using TARVIKFileBrowser;

namespace KitLens.Detection.Tests.Screen;

/// <summary>Photos that come from outside the app: dropped on the window, or picked in the system's open dialog.</summary>
public sealed class PhotosFromOutsideTests : IDisposable
{
    private readonly TempFolder _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Dropped_photos_and_the_photos_of_a_dropped_folder_join_the_strip_in_drop_order()
    {
        using var rig = new DetectionScreenRig("https://127.0.0.1:9");
        string b = Copy(2, "b.jpg");
        string a = Copy(1, "a.JPG");
        // The folder has to exist before the two copies below, because File.Copy does not create
        // missing directories.
        string folder = Directory.CreateDirectory(Path.Combine(_files.Path, "table")).FullName;
        // 2.jpg is written before 1.jpeg, so creation order and name order differ. The expected
        // list wants 1.jpeg first, which a listing in creation order would fail.
        string second = Copy(4, Path.Combine("table", "2.jpg"));
        string first = Copy(3, Path.Combine("table", "1.jpeg"));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a photo");

        Drop(rig, b, folder, a);

        // The folder's two photos take the folder's own place in the drop, between b and a. The
        // spellings .JPG and .jpeg count as photos too.
        Assert.Equal([b, first, second, a], rig.Strip.imagesData.Select(d => d.path));
        // A text file inside a dropped folder is passed over without a message, unlike a text file
        // dropped by itself.
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// The rows are static while the test folder differs per instance, so {folder} stands in the
    /// text until the test replaces it. gone.jpg is not created by the test: a missing file is
    /// named by its full path, an existing one by its name alone.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        // what is dropped (relative to the test folder), what the message names
        { ["notes.txt"], "Not added: notes.txt." },
        { ["empty"], "Not added: empty (a folder without photos)." },
        { ["gone.jpg", "notes.txt"], "Not added: {folder}gone.jpg, notes.txt." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Anything_but_photos_is_named_in_a_message_and_leaves_the_strip_as_it_was(string[] dropped, string named)
    {
        using var rig = new DetectionScreenRig("https://127.0.0.1:9");
        File.WriteAllText(Path.Combine(_files.Path, "notes.txt"), "not a photo");
        Directory.CreateDirectory(Path.Combine(_files.Path, "empty"));

        // Queued directly instead of through Drop, which waits for a photo count. Nothing should
        // arrive here, so a fixed number of frames gives the screen time to react.
        Engine.Input.Enqueue(new FileDropEvent(dropped.Select(d => Path.Combine(_files.Path, d)).ToArray(), new Vector2(400, 400)));
        rig.Host.Step(3);

        Assert.Empty(rig.Strip.imagesData);
        Assert.True(rig.PopupShown);
        Assert.Equal(Manager.RefusedTitle, rig.PopupTitle);
        // EndsWith leaves the start of the message open. Replace changes nothing in rows without
        // the placeholder.
        Assert.EndsWith(named.Replace("{folder}", _files.Path + Path.DirectorySeparatorChar), rig.PopupMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_drop_of_photos_and_a_text_file_adds_the_photos_and_names_the_text_file()
    {
        using var rig = new DetectionScreenRig("https://127.0.0.1:9");
        string photo = Copy(1, "one.png.jpg");
        string text = Path.Combine(_files.Path, "list.txt");
        File.WriteAllText(text, "2x4 red");

        Drop(rig, photo, text);

        // One refused file does not hold back the rest of the same drop: the photo is added and
        // the popup still opens.
        Assert.Equal([photo], rig.Strip.imagesData.Select(d => d.path));
        Assert.True(rig.PopupShown);
        Assert.Contains("list.txt", rig.PopupMessage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("the Open files button")]
    [InlineData("Ctrl+O")]
    public void Photos_picked_in_the_system_dialog_join_the_strip_in_the_dialog_order(string opener)
    {
        var picker = new SystemDialogStandIn();
        using var rig = new DetectionScreenRig("https://127.0.0.1:9", services: t => With(t, picker));
        string b = Copy(2, "b.jpg");
        string a = Copy(1, "a.jpg");

        if (opener == "Ctrl+O")
        {
            rig.Host.PressKey(Key.O, KeyModifiers.Control);
        }
        else
        {
            rig.Host.Click("DetectionCanvas/TopBar/Actions/OpenFilesButton");
        }
        // Shows that the click or key press reached PickFiles. Without a pending request, Answer
        // below would throw.
        Assert.True(picker.IsBusy, opener);
        Assert.Equal(Manager.PhotoTypes, picker.Types);
        Assert.True(picker.AllowMany);
        // Answer hands over the paths at once, but the photos load over later frames, hence the
        // wait. The order b, a is not alphabetical, so sorting by name would be noticed.
        picker.Answer([b, a]);
        rig.Host.StepUntil(() => rig.Strip.imagesData.Count == 2, DetectionScreenRig.RequestFrames, what: "two photos in the strip");

        Assert.Equal([b, a], rig.Strip.imagesData.Select(d => d.path));
        Assert.False(FileBrowserShown());
    }

    public static TheoryData<string> Unavailable => new()
    {
        // the picker's reason
        { NoSystemDialogs.Reason },
        { "The system's file dialog could not be shown: no portal and no zenity" },
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void Without_a_system_dialog_the_file_browser_opens_and_says_why(string reason)
    {
        var picker = new SystemDialogStandIn();
        IFilePicker installed = reason == NoSystemDialogs.Reason ? new NoSystemDialogs() : picker;
        using var rig = new DetectionScreenRig("https://127.0.0.1:9", services: t => With(t, installed));

        rig.Host.Click("DetectionCanvas/TopBar/Actions/OpenFilesButton");
        if (installed == picker)
        {
            picker.Fail(reason);
        }
        rig.Host.Step(2);

        Assert.True(FileBrowserShown());
        string notice = reason + " Choose photos here instead.";
        // The text must match exactly and be active in the hierarchy, so a notice that is filled
        // in but hidden does not pass.
        Assert.Contains(FileBrowser.instance!.GetComponentsInChildren<Text>(), t => t.Value == notice && t.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// Reads the panel's own active flag, not that of its parents. FileBrowser.instance must
    /// already exist, so a rig has to be built first.
    /// </summary>
    private static bool FileBrowserShown() => FileBrowser.instance!.Object.Find("Panel")!.ActiveSelf;

    /// <summary>
    /// Rebuilds the service set with the test's own services and swaps in the given picker. The
    /// arguments are positional and must follow the constructor's order.
    /// </summary>
    private static PlatformServices With(TestPlatformServices t, IFilePicker picker) =>
        new(t.Application, t.Preferences, t.Permissions, t.Camera, t.LiveCamera, picker, t.ShareSheet, t.Processes, t.Windows, t.Random);

    /// <summary>
    /// Works out how many photos should arrive, then waits for exactly that many more. For b.jpg, a
    /// folder with 1.jpeg, 2.jpg and notes.txt, and a.JPG that is 1 + 2 + 1 = 4. Photos in nested
    /// folders are not counted, and a photo already in the strip would be counted but not added, so
    /// the wait would not be met.
    /// </summary>
    private void Drop(DetectionScreenRig rig, params string[] paths)
    {
        int before = rig.Strip.imagesData.Count;
        int photos = paths.Sum(p => Directory.Exists(p) ? Directory.GetFiles(p).Count(Manager.IsPhotoFile) : Manager.IsPhotoFile(p) ? 1 : 0);
        Engine.Input.Enqueue(new FileDropEvent(paths, new Vector2(400, 400)));
        rig.Host.StepUntil(() => rig.Strip.imagesData.Count == before + photos, DetectionScreenRig.RequestFrames, what: $"{photos} dropped photos in the strip");
        // Refused files do not change the count waited for, so two more frames give their message
        // time to show.
        rig.Host.Step(2);
    }

    /// <summary>
    /// Does not overwrite, so using one name twice within a test throws.
    /// </summary>
    private string Copy(int sample, string name)
    {
        string path = Path.Combine(_files.Path, name);
        File.Copy(DetectionScreenRig.Sample(sample), path);
        return path;
    }

    /// <summary>A system dialog the test answers: it is shown at once and closes when the test says.</summary>
    private sealed class SystemDialogStandIn : IFilePicker
    {
        /// <summary>
        /// Holds the caller's callback while the dialog counts as open; null means closed. IsBusy
        /// is read straight from it.
        /// </summary>
        private Action<IReadOnlyList<string>>? _pending;

        public bool IsBusy => _pending is not null;

        public bool HasSystemDialogs => true;

        public string? Unavailable { get; private set; }

        public IReadOnlyList<string> Types { get; private set; } = [];

        public bool AllowMany { get; private set; }

        /// <summary>
        /// Strips leading stars and dots, so "*.jpg" and ".jpg" both become "jpg".
        /// </summary>
        public string ConvertExtensionToFileType(string extension) => extension.TrimStart('*', '.');

        /// <summary>
        /// Wraps the single-file callback in PickFiles: the first path is passed on, and an empty
        /// answer becomes null.
        /// </summary>
        public PermissionAnswer PickFile(Action<string?> onPicked, params string[] allowedFileTypes) =>
            PickFiles(paths => onPicked(paths.Count > 0 ? paths[0] : null), allowedFileTypes, allowMany: false);

        /// <summary>
        /// Stores the request and returns without running the callback, which waits for Answer or
        /// Fail. Unavailable is cleared so that a reason from an earlier request does not linger.
        /// </summary>
        public PermissionAnswer PickFiles(Action<IReadOnlyList<string>> onPicked, IReadOnlyList<string> fileTypes, bool allowMany)
        {
            (_pending, Types, AllowMany, Unavailable) = (onPicked, fileTypes, allowMany, null);
            return PermissionAnswer.Granted;
        }

        public PermissionAnswer ExportFile(string filePath, Action<bool> onExported) => throw new NotSupportedException();

        public void Answer(IReadOnlyList<string> paths) => Take()(paths);

        /// <summary>
        /// The reason is set before the callback runs, so a caller that receives the empty list can
        /// already read why.
        /// </summary>
        public void Fail(string reason)
        {
            Unavailable = reason;
            Take()([]);
        }

        /// <summary>
        /// Clears the pending request before the caller runs it, so IsBusy is false inside the
        /// callback and the callback may open another dialog.
        /// </summary>
        private Action<IReadOnlyList<string>> Take()
        {
            Action<IReadOnlyList<string>> pending = _pending ?? throw new InvalidOperationException("No dialog is open.");
            _pending = null;
            return pending;
        }
    }
}
