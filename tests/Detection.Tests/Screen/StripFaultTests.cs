/*
 * Drives the strip with broken, oversized, repeated, oddly named and still loading files, and
 * checks what the screen shows and what gets uploaded. A local server stands in for the detection
 * service and notes the name and type of every file it receives, so tests can compare uploads with
 * the strip. The distinction to keep in mind is between cells and entries: a failed file has a
 * cell in the strip but no entry in imagesData, so their indexes can differ. AddPhotos is used for
 * photos that should load, while LoadImageFromDevice starts a load that the test then waits for
 * itself.
 */
using System.Collections.Concurrent;
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Hosting;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.UI.Controls;
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Detection.Tests.Screen;

/// <summary>
/// The strip with files that do not load, are still loading or have awkward names, on the shipped screen:
/// every cell says what it holds, stays in step with its entry and can be deleted.
/// </summary>
public sealed class StripFaultTests : IDisposable
{
    private readonly TempFolder _files = new();
    /// <summary>
    /// Filled by the server's request handler and read by the test, which may be on different
    /// threads, hence the concurrent queue. It starts empty for each case because xUnit builds a
    /// new instance.
    /// </summary>
    private readonly ConcurrentQueue<string> _uploaded = new();
    private readonly BlockingServer _server;

    public StripFaultTests()
    {
        // Records every uploaded part as "name content-type" and answers with an empty detection reply.
        _server = BlockingServer.Start(app => app.MapPost("/detect", async (HttpRequest request) =>
        {
            // One request can carry several files. They are queued in form order, and the tests
            // that compare whole lists depend on that.
            IFormCollection form = await request.ReadFormAsync();
            foreach (IFormFile file in form.Files)
            {
                _uploaded.Enqueue($"{file.FileName} {file.ContentType}");
            }
            // A well-formed reply with no detections is enough for the app to finish, as these
            // tests look at uploads and cells, not results.
            return Results.Text("""{"data":[],"models":[],"status":"ok","tid":"t1"}""", "application/json");
        }));
    }

    public void Dispose()
    {
        _server.Dispose();
        _files.Dispose();
    }

    private static byte[] Sample(int number) => File.ReadAllBytes(DetectionScreenRig.Sample(number));

    /// <summary>
    /// Damages an otherwise valid PNG at index 8 + 4 + 4 + 13 = 29, the first checksum byte. XOR
    /// with 0xFF flips all its bits, so the stored checksum is certain to differ from the right
    /// one.
    /// </summary>
    private static byte[] PngWithBadChecksum()
    {
        byte[] png = Plain(64, 48);
        // The header chunk's checksum follows its 13 data bytes: signature 8, length 4, type 4, data 13.
        png[8 + 4 + 4 + 13] ^= 0xFF;
        return png;
    }

    // Each row: how the file is made, its name, and the label its cell must show.
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "text", "notes.jpg", "Not a photo" },
        { "empty", "empty.jpg", "Empty file" },
        { "truncated", "half.jpg", "Incomplete" },
        { "bad checksum", "broken.png", "Incomplete" },
        { "too large", "huge.png", "Too large" },
    };

    [Fact]
    public void Detect_sends_the_photos_that_opened_and_says_that_one_that_cannot_be_opened_is_left_out()
    {
        using var rig = new DetectionScreenRig(_server.Server.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(2));
        rig.Manager.LoadImageFromDevice(MakeBadFile("text", "notes.jpg"));
        // The load must have failed before Detect runs; while it is pending, the file would count
        // as loading and not as one that cannot be opened.
        rig.Host.StepUntil(() => rig.Strip.LoadingCount == 0, DetectionScreenRig.RequestFrames, what: "the bad file's load");

        rig.Manager.Detect();

        // Read straight after Detect, before any frame is stepped, while the detecting text still
        // stands.
        Assert.Contains("1 photo that cannot be opened is left out.", rig.Manager.detectingText!.Value, StringComparison.Ordinal);
        rig.Host.StepUntil(() => !rig.DetectingShown, DetectionScreenRig.RequestFrames, what: "the reply");
        Assert.Contains("sample-02", Assert.Single(_uploaded), StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the file for one row of BadFiles. Truncation keeps the first half of a real JPEG, so
    /// its header is intact but its data ends early. The last arm takes any other kind, which for
    /// the current rows is "too large".
    /// </summary>
    private string MakeBadFile(string how, string name) => how switch
    {
        "text" => _files.Write(name, "this is a shopping list, not a photo"u8.ToArray()),
        "empty" => _files.Write(name, []),
        "truncated" => _files.Write(name, Sample(1)[..(Sample(1).Length / 2)]),
        "bad checksum" => _files.Write(name, PngWithBadChecksum()),
        _ => _files.Write(name, Plain(1700, 1300)),
    };

    /// <summary>
    /// Encodes a single-colour image of the given size. The pixel array must hold width * height
    /// entries.
    /// </summary>
    private static byte[] Plain(int width, int height)
    {
        var pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(220, 220, 210, 255));
        using Texture2D texture = Texture2D.CreateFromPixels(width, height, pixels, false);
        return texture.EncodeToPNG();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_usable_photo_gets_a_cell_that_says_why_and_can_be_deleted(string how, string name, string label)
    {
        using var rig = new DetectionScreenRig(_server.Server.BaseUrl);
        // The limit is static and has to be lowered before the photos load. A sample of 1600 x
        // 1200 has 1,920,000 pixels and passes, while 1700 x 1300 has 2,210,000 and is refused.
        if (how == "too large")
        {
            // Above the samples' 1600 x 1200, below the 1700 x 1300 of the file.
            ImageDecodeLimits.Default = new ImageDecodeLimits(2_000_000, ImageDecodeLimits.Standard.MaxFileBytes);
        }
        string bad = MakeBadFile(how, name);
        rig.AddPhotos(DetectionScreenRig.Sample(2));
        rig.Manager.LoadImageFromDevice(bad);
        rig.Host.StepUntil(() => rig.Strip.LoadingCount == 0, DetectionScreenRig.RequestFrames, what: "the bad file's load");
        rig.Host.Step(2);

        // The bad file was added after the good one, so its cell is the last.
        Thumbnail cell = rig.Strip.Cells.Last();
        Assert.NotNull(cell.Problem);
        Assert.True(cell.problemPanel!.ActiveInHierarchy);
        Assert.Equal($"{label}\n{name}", cell.problemText!.Value);
        Assert.StartsWith(name + " ", cell.toolTip!.toolTipText, StringComparison.Ordinal);
        Assert.Contains("Delete", cell.toolTip.toolTipText, StringComparison.Ordinal);
        // The failed file has a cell but no entry, so nothing that walks imagesData will send or
        // select it.
        Assert.Single(rig.Strip.imagesData);
        rig.Host.SavePng(Path.Combine(Path.GetTempPath(), $"kitlens-bad-cell-{name}.png"));

        // Select the bad cell, press Delete, confirm with Enter: only that cell goes.
        rig.Host.ClickAt(TestHost.CentreOf(cell.Object));
        // This index counts cells, not entries: it is 1 although imagesData holds a single photo.
        Assert.Equal(1, rig.Strip.referenceImageIndex);
        rig.Host.PressKey(Key.Delete);
        Assert.True(rig.PopupShown);
        // The confirmation names the file, which shows that the prompt concerns the selected cell
        // and not the good photo beside it.
        Assert.Contains(name, rig.PopupMessage, StringComparison.Ordinal);
        rig.Host.PressKey(Key.Return);
        rig.Host.Step(2);

        Assert.False(rig.PopupShown);
        Assert.Single(rig.Cells.Children);
        Assert.Equal(["sample-02.jpg"], rig.Strip.imagesData.Select(d => d.fileName));
    }

    [Fact]
    public void Cells_after_a_failed_photo_select_and_delete_their_own_photo()
    {
        using var rig = new DetectionScreenRig(_server.Server.BaseUrl);
        string bad = _files.Write("bad.jpg", "not a photo"u8.ToArray());
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        rig.Manager.LoadImageFromDevice(bad);
        rig.AddPhotos(DetectionScreenRig.Sample(3));
        Button deleteSelected = Engine.Stage.Find("DetectionCanvas/Strip/Buttons/DeleteSelectedButton")!.GetComponent<Button>()!;

        // The cells are sample-01, bad.jpg and sample-03, but the entries are just the two
        // samples. Cell 2 therefore has to map to entry 1; using the cell index directly would run
        // past the end.
        rig.Host.ClickAt(TestHost.CentreOf(rig.Cells.Children[2]));
        Assert.Equal("sample-03.jpg", rig.Strip.SelectedEntry!.fileName);
        rig.Manager.Detect();
        rig.Host.StepUntil(() => !rig.Manager.IsDetecting, DetectionScreenRig.RequestFrames, what: "the upload");
        // The selected photo becomes the reference for the detection, even with a failed cell
        // before it.
        Assert.Equal("sample-03.jpg", rig.Inventory.referenceImageData!.fileName);
        Assert.Equal(["sample-01.jpg image/jpeg", "sample-03.jpg image/jpeg"], _uploaded);

        // Removes sample-03 and leaves sample-01 and the bad cell. The second call further down
        // empties imagesData, so the selection must have moved to sample-01 and not to the
        // neighbouring bad cell.
        rig.Strip.DeleteSelected();
        rig.Host.Step(2);
        Assert.Equal(["sample-01.jpg"], rig.Strip.imagesData.Select(d => d.fileName));
        Assert.Equal(2, rig.Cells.Children.Count);

        // Only the bad cell left: the delete buttons still act on it, detect has nothing to send.
        rig.Strip.DeleteSelected();
        rig.Host.Step(2);
        Assert.Empty(rig.Strip.imagesData);
        Assert.NotNull(Assert.Single(rig.Strip.Cells).Problem);
        // Deleting goes by cells and detecting by entries, so with just the failed cell left one
        // button stays enabled and the other does not.
        Assert.True(deleteSelected.Interactable);
        Assert.False(Engine.Stage.Find("DetectionCanvas/TopBar/Actions/DetectButton")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_same_file_chosen_again_is_not_added_twice_its_cell_is_selected_and_the_user_told_once()
    {
        using var rig = new DetectionScreenRig(_server.Server.BaseUrl);
        string copy = _files.Write("sample-01.jpg", Sample(1));
        // The copy has the same file name as sample 1 but lies in another folder. All three are
        // accepted because photos are told apart by full path.
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2), copy);
        rig.Host.ClickAt(TestHost.CentreOf(rig.Cells.Children[1]));

        // Chosen again, once by another spelling of its path, in one drop with a new photo.
        string again = Path.Combine(Path.GetDirectoryName(DetectionScreenRig.Sample(1))!, ".", "sample-01.jpg");
        // The "." segment makes this a different string for the same file, so comparing raw paths
        // would add it twice.
        rig.Manager.LoadImageFromDevice(again);
        rig.Manager.LoadImageFromDevice(DetectionScreenRig.Sample(3));
        rig.Manager.LoadImageFromDevice(DetectionScreenRig.Sample(2));
        // Three photos were there and one of the three chosen now is new, so the count settles at
        // 4.
        rig.Host.StepUntil(() => rig.Strip.imagesData.Count == 4, DetectionScreenRig.RequestFrames, what: "the new photo");
        rig.Host.Step(2);

        // The file of the same name from another folder is a photo of its own.
        Assert.Equal([DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2), copy, DetectionScreenRig.Sample(3)], rig.Strip.imagesData.Select(d => d.path));
        Assert.Equal(DetectionScreenRig.Sample(2), rig.Strip.SelectedEntry!.path);
        Assert.True(rig.PopupShown);
        Assert.Equal(ThumbnailsPanel.AlreadyAddedTitle, rig.PopupTitle);
        // Both repeats are gathered into one message, in the order they were chosen, even though a
        // new photo came between them.
        Assert.Equal("These photos are in the strip already, so they were not added again: sample-01.jpg, sample-02.jpg.", rig.PopupMessage);

        rig.Manager.Detect();
        rig.Host.StepUntil(() => !rig.Manager.IsDetecting, DetectionScreenRig.RequestFrames, what: "the upload");
        // The repeats are not uploaded a second time either.
        Assert.Equal(4, _uploaded.Count);
    }

    [Fact]
    public void A_file_that_failed_may_be_chosen_again_once_it_is_mended()
    {
        using var rig = new DetectionScreenRig(_server.Server.BaseUrl);
        string path = _files.Write("later.jpg", "not yet a photo"u8.ToArray());
        rig.Manager.LoadImageFromDevice(path);
        // Single also checks that there is exactly one cell, and waiting for its Problem makes
        // sure the first attempt has ended before the file is replaced.
        rig.Host.StepUntil(() => rig.Strip.Cells.Single().Problem is not null, DetectionScreenRig.RequestFrames, what: "the failed cell");

        // Overwrites the file in place, so the second attempt uses the very same path. A failed
        // load must not leave that path marked as already added.
        File.WriteAllBytes(path, Sample(2));
        rig.AddPhotos(path);

        // The failed cell stays beside the new one, giving two cells but one entry.
        Assert.Equal(2, rig.Strip.CellCount);
        Assert.Equal([path], rig.Strip.imagesData.Select(d => d.path));
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// In a URL, # starts a fragment, ? starts a query and % starts an escape. A name pasted
    /// unescaped into a file address would be cut short or altered: "50%41.jpg" would decode to
    /// "50A.jpg", a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("part #2.jpg")]
    [InlineData("which?.jpg")]
    [InlineData("100% bricks.jpg")]
    [InlineData("50%41.jpg")]
    public void A_photo_whose_name_holds_address_marks_loads(string name)
    {
        using var rig = new DetectionScreenRig(_server.Server.BaseUrl);
        rig.AddPhotos(_files.Write(name, Sample(5)));

        Assert.Equal([name], rig.Strip.imagesData.Select(d => d.fileName));
        Assert.Null(rig.Strip.Cells.Single().Problem);
    }

    [Fact]
    public void A_png_is_uploaded_as_a_png()
    {
        using var rig = new DetectionScreenRig(_server.Server.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1), _files.Write("table.png", Plain(320, 240)));

        rig.Manager.Detect();
        rig.Host.StepUntil(() => !rig.Manager.IsDetecting, DetectionScreenRig.RequestFrames, what: "the upload");

        // The content type follows each file, so a JPEG and a PNG in one detection are labelled
        // differently.
        Assert.Equal(["sample-01.jpg image/jpeg", "table.png image/png"], _uploaded);
    }

    [Fact]
    public void Detect_while_photos_are_loading_says_so_and_sends_them_once_loaded()
    {
        using var rig = new DetectionScreenRig(_server.Server.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        // Starts loading without waiting. No frame is stepped before Detect, so both photos are
        // still pending when it is called.
        rig.Manager.LoadImageFromDevice(DetectionScreenRig.Sample(2));
        rig.Manager.LoadImageFromDevice(DetectionScreenRig.Sample(3));

        rig.Manager.Detect();

        Assert.Equal(2, rig.Strip.LoadingCount);
        Assert.True(rig.DetectingShown);
        // The message counts the 2 pending photos and not the 3 in the strip.
        Assert.Equal("Waiting for 2 photos to finish loading\u2026", rig.Manager.detectingText!.Value);
        rig.Host.StepUntil(() => !rig.Manager.IsDetecting, DetectionScreenRig.RequestFrames, what: "the upload");
        // Detect was called with one photo loaded, yet all three arrive, in strip order, so the
        // upload was held back until loading ended.
        Assert.Equal(["sample-01.jpg image/jpeg", "sample-02.jpg image/jpeg", "sample-03.jpg image/jpeg"], _uploaded);
    }
}
