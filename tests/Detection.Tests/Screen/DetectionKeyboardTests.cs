/*
 * Presses keys on the whole detection screen while a local server plays the service, with one
 * route that answers at once and one that hangs. The server's handlers put a line into a shared
 * queue for each upload, and the tests read that queue to learn what was sent. A test opens a rig,
 * adds photos, presses keys and, where a request is expected, waits with WaitForUploads before it
 * looks at the screen.
 */
using System.Collections.Concurrent;
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Detection.Tests.Screen;

/// <summary>The shipped detection screen driven by the keyboard alone: shortcuts, Tab, Enter and Escape, the debug key, Cancel.</summary>
public sealed class DetectionKeyboardTests : IDisposable
{
    /// <summary>
    /// Handlers add lines from the server's threads while the test counts them on its own, so the
    /// queue has to be a concurrent one.
    /// </summary>
    private readonly ConcurrentQueue<string> _events = new();
    private readonly BlockingServer _server;
    private readonly TempFolder _files = new();

    public DetectionKeyboardTests()
    {
        // "/detect" answers an empty detection at once; "/slow/detect" waits until the client gives up.
        _server = BlockingServer.Start(app =>
        {
            app.MapPost("/detect", async (HttpRequest request) =>
            {
                IFormCollection form = await request.ReadFormAsync();
                // One line per request with the file names in upload order, such as "upload
                // 1.jpg,3.jpg", so comparing the whole queue checks the number of requests as well
                // as their content.
                _events.Enqueue("upload " + string.Join(",", form.Files.Select(f => f.FileName)));
                return Results.Text("""{"data":[],"models":[],"status":"ok","tid":"t1"}""", "application/json");
            });
            app.MapPost("/slow/detect", async (HttpContext context) =>
            {
                _events.Enqueue("slow upload started");
                try
                {
                    // The delay ends early when the client drops the connection, and only then is
                    // the aborted line written. If the client stays, it runs out after 30 seconds
                    // without that line.
                    await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    _events.Enqueue("slow upload aborted");
                }
                return Results.Text("{}", "application/json");
            });
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// The path is put between the address and the route: with "/slow" the screen posts to
    /// "/slow/detect". The caller has to dispose the rig.
    /// </summary>
    private DetectionScreenRig Open(string path = "") => new(_server.Server.BaseUrl.TrimEnd('/') + path);

    private static Button ButtonAt(string path) => Engine.Stage.Find(path)!.GetComponent<Button>()!;

    /// <summary>
    /// The line is queued before the server has replied, so the wait also needs IsDetecting to
    /// clear; otherwise a test could look at the screen before the reply was handled. "slow upload
    /// started" does not begin with "upload" and is not counted.
    /// </summary>
    private void WaitForUploads(DetectionScreenRig rig, int count) =>
        rig.Host.StepUntil(() => _events.Count(e => e.StartsWith("upload", StringComparison.Ordinal)) >= count && !rig.Manager.IsDetecting,
            DetectionScreenRig.RequestFrames, what: "the upload");

    [Fact]
    public void Ctrl_D_detects_and_Ctrl_S_stores_only_once_there_is_a_result()
    {
        using DetectionScreenRig rig = Open();
        Button store = ButtonAt("DetectionCanvas/TopBar/Actions/StoreButton");
        rig.Host.PressKey(Key.D, KeyModifiers.Control);
        rig.Host.Step(5);
        // With no photos in the strip the shortcut must send nothing; the frames before this check
        // give a wrong request time to arrive.
        Assert.Empty(_events);
        Assert.False(store.Interactable);

        rig.AddPhotos(DetectionScreenRig.Sample(1));
        rig.Host.PressKey(Key.D, KeyModifiers.Control);
        WaitForUploads(rig, 1);
        rig.Host.Step(3);

        Assert.Equal(["upload sample-01.jpg"], _events);
        // The reply held no data at all, yet it counts as a result that can be stored.
        Assert.True(store.Interactable);
    }

    [Fact]
    public void Ctrl_E_opens_the_export_panel_and_Escape_closes_it()
    {
        using DetectionScreenRig rig = Open();
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        rig.Host.PressKey(Key.D, KeyModifiers.Control);
        WaitForUploads(rig, 1);
        // A finished detection must not open the panel by itself; only the shortcut does.
        Assert.False(InventoryPanel.instance!.panel!.ActiveSelf);

        rig.Host.PressKey(Key.E, KeyModifiers.Control);
        Assert.True(InventoryPanel.instance.panel.ActiveSelf);
        rig.Host.PressKey(Key.Escape);

        Assert.False(InventoryPanel.instance.panel.ActiveSelf);
    }

    [Fact]
    public void Delete_asks_first_Escape_keeps_the_photo_and_Enter_removes_it()
    {
        using DetectionScreenRig rig = Open();
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2));

        rig.Host.PressKey(Key.Delete);
        Assert.True(rig.PopupShown);
        Assert.Equal("Remove this photo?", rig.PopupTitle);
        rig.Host.PressKey(Key.Escape);
        Assert.False(rig.PopupShown);
        Assert.Equal(2, rig.Strip.imagesData.Count);

        // While the question is open, the screen's shortcuts stay quiet.
        rig.Host.PressKey(Key.Delete);
        rig.Host.PressKey(Key.D, KeyModifiers.Control);
        rig.Host.Step(5);
        Assert.Empty(_events);
        // Enter confirms the question, and the photo removed is the selected one, which is the
        // first. Ctrl+D in between was ignored, so the strip still held both photos.
        rig.Host.PressKey(Key.Return);
        rig.Host.Step(2);

        Assert.False(rig.PopupShown);
        Assert.Equal(["sample-02.jpg"], rig.Strip.imagesData.Select(d => d.fileName));
    }

    [Fact]
    public void Tab_walks_the_controls_with_a_focus_ring_and_Enter_presses_the_focused_one()
    {
        using DetectionScreenRig rig = Open();
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        Button detect = ButtonAt("DetectionCanvas/TopBar/Actions/DetectButton");

        var visited = new List<string>();
        // The limit of 30 presses turns a button that Tab cannot reach into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 30 && EventSystem.Current.CurrentSelected != detect.Object; i++)
        {
            rig.Host.PressKey(Key.Tab);
            visited.Add(EventSystem.Current.CurrentSelected?.Name ?? "none");
        }
        Assert.Same(detect.Object, EventSystem.Current.CurrentSelected);
        Assert.True(EventSystem.Current.FocusVisible);
        Assert.Contains("OpenFilesButton", visited);
        // The picture is written for a person to look at; no assertion reads it.
        rig.Host.SavePng(Path.Combine(Path.GetTempPath(), "kitlens-focus-ring.png"));

        // Shift+Tab goes one control back and the next Tab returns, so Enter lands on Detect
        // again. If the two were not opposites, Enter would press another control and the wait for
        // the upload would fail.
        rig.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.NotSame(detect.Object, EventSystem.Current.CurrentSelected);
        rig.Host.PressKey(Key.Tab);
        rig.Host.PressKey(Key.Return);
        WaitForUploads(rig, 1);
        Assert.Equal(["upload sample-01.jpg"], _events);

        // A press of the pointer hides the ring again.
        rig.Host.ClickAt(new KitLens.Platform.Mathematics.Vector2(400, 400));
        Assert.False(EventSystem.Current.FocusVisible);
    }

    [Fact]
    public void Tab_stays_inside_a_dialog_that_is_open()
    {
        using DetectionScreenRig rig = Open();
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        rig.Host.PressKey(Key.Delete);
        Assert.True(rig.PopupShown);

        var visited = new HashSet<string>();
        // The set holds full paths, and a press that leaves nothing selected adds "none", so
        // losing the focus fails the check below just as leaving the dialog does.
        for (int i = 0; i < 6; i++)
        {
            rig.Host.PressKey(Key.Tab);
            visited.Add(EventSystem.Current.CurrentSelected?.Path ?? "none");
        }

        Assert.All(visited, path => Assert.StartsWith(rig.Popup.parentPanel!.Path, path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_s_key_uploads_the_debug_photos_only_with_no_text_field_focused_and_photos_in_its_folder()
    {
        using DetectionScreenRig rig = Open();
        // The folder is still empty here, so the key leaves only a log line: no request and no
        // popup.
        DetectionSettings.debugSamplesFolder = _files.Path;
        rig.Host.PressKey(Key.S);
        rig.Host.Step(10);
        Assert.Empty(_events);
        Assert.False(rig.PopupShown);
        Assert.Contains(rig.Log.Entries, e => e.Message.StartsWith("Debug upload skipped", StringComparison.Ordinal));

        // There is no 2.jpg, which shows that a gap in the numbers does not stop the upload; the
        // last assertion expects just these two names.
        _files.Write("1.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(1)));
        _files.Write("3.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(3)));
        rig.Manager.OpenFileBrowser();
        rig.Host.Step(3);
        InputField address = Engine.Stage.FindAll<InputField>().First(f => f.Object.ActiveInHierarchy && !f.ReadOnly);
        address.ActivateInputField();
        rig.Host.Step();
        // Real typing delivers a key press, then the text, then the release. TypeText stands for
        // the text part, so the key events are queued around it to let the debug shortcut see the
        // key as well.
        Engine.Input.Enqueue(new KeyEvent(Key.S, true, KeyModifiers.None));
        rig.Host.TypeText("s");
        Engine.Input.Enqueue(new KeyEvent(Key.S, false, KeyModifiers.None));
        rig.Host.Step(10);
        // This proves that the field had the focus and took the letter; without it, the empty
        // queue would not show that typing holds the shortcut back.
        Assert.EndsWith("s", address.Text, StringComparison.Ordinal);
        Assert.Empty(_events);
        Assert.False(rig.PopupShown);

        // Closing the browser takes the field off the screen, so the same key now starts the
        // upload.
        TARVIKFileBrowser.FileBrowser.instance!.Close();
        rig.Host.Step(3);
        rig.Host.PressKey(Key.S);
        WaitForUploads(rig, 1);
        Assert.Equal(["upload 1.jpg,3.jpg"], _events);
    }

    [Fact]
    public void Escape_cancels_a_detection_under_way_and_leaves_the_strip_and_the_results_as_they_were()
    {
        using DetectionScreenRig rig = Open("/slow");
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2));
        JSONData earlier = DetectionReplies.ParseDetection("""{"data":[],"models":[{"key":"m","name":"Earlier model"}],"status":"ok","tid":"old"}""")!;
        // A result is put in by hand so that the check after cancelling can ask for this very
        // object and not just an equal one.
        rig.Legend.piecesDataset = earlier;

        rig.Manager.Detect();
        // Cancelling must hit a request that has already reached the server, or no aborted line
        // could follow.
        rig.Host.StepUntil(() => _events.Contains("slow upload started"), DetectionScreenRig.RequestFrames, what: "the upload to start");
        rig.Host.StepUntil(() => !rig.LoadingShown, DetectionScreenRig.RequestFrames, what: "the reference photo");
        Assert.True(rig.DetectingShown);
        // Sending may or may not be finished by now, so the text of either phase is accepted.
        Assert.Matches(@"^(Sending photo \d of 2|Finding the parts in 2 of 2 photos)", rig.Manager.detectingText!.Value);
        rig.Host.SavePng(Path.Combine(Path.GetTempPath(), "kitlens-detecting.png"));

        rig.Host.PressKey(Key.Escape);

        Assert.False(rig.DetectingShown);
        Assert.False(rig.Manager.IsDetecting);
        // The panel is gone as soon as Escape is handled, but the server learns of the closed
        // connection later, so this part has to wait.
        rig.Host.StepUntil(() => _events.Contains("slow upload aborted"), DetectionScreenRig.RequestFrames, what: "the upload to stop");
        Assert.Equal(["sample-01.jpg", "sample-02.jpg"], rig.Strip.imagesData.Select(d => d.fileName));
        Assert.Same(earlier, rig.Legend.piecesDataset);
        // Cancelling is the user's own choice and not a failure, so it leaves a log line and no
        // popup.
        Assert.False(rig.PopupShown);
        Assert.Contains(rig.Log.Entries, e => e.Message == "Detection cancelled");
    }
}
