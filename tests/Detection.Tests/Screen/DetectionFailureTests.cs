/*
 * Drives the detection screen into its failures and checks what the user is left with. The
 * detection tests open a rig against a refusing address or a small server with a scripted answer,
 * add photos, call Detect and pass the rig to AssertFailedWithPopup, which steps frames until the
 * screen has settled. The last two tests cover the camera and the display of a photo, and check
 * their popup themselves. Where a server is used, it is declared before the rig, so the rig is
 * disposed first.
 */
using KitLens.Detection.Tests.Support;
using KitLens.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace KitLens.Detection.Tests.Screen;

/// <summary>What the screen shows when a detection cannot be made: the detecting panel goes away and a popup says why.</summary>
public sealed class DetectionFailureTests
{
    /// <summary>
    /// Call this after Detect: it waits for the popup first and for the overlay second, because the
    /// photo may finish loading after the failure. It then requires a reason in the popup, a button
    /// to close it, and no boxes or rows from a half-handled reply.
    /// </summary>
    private static void AssertFailedWithPopup(DetectionScreenRig rig)
    {
        rig.Host.StepUntil(() => rig.PopupShown, DetectionScreenRig.RequestFrames, what: "the failure popup");
        // The reference photo is still being shown; its overlay closes once it has loaded.
        rig.Host.StepUntil(() => !rig.LoadingShown, DetectionScreenRig.RequestFrames, what: "the reference photo");
        Assert.False(rig.DetectingShown);
        Assert.Equal("Detection failed", rig.PopupTitle);
        Assert.False(string.IsNullOrWhiteSpace(rig.PopupMessage));
        Assert.True(rig.Popup.cancelButton!.Object.ActiveSelf);
        Assert.Empty(rig.Boxes);
        Assert.Empty(rig.Rows);
    }

    [Fact]
    public void A_dead_service_hides_the_detecting_panel_and_raises_a_popup()
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2));

        rig.Manager.Detect();
        Assert.True(rig.DetectingShown);

        AssertFailedWithPopup(rig);
        // The message has to name the address that was tried, which is read from the same static
        // setting that requests use.
        Assert.Contains(DetectionSettings.serviceBaseUrl, rig.PopupMessage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("this is not a detection reply")]
    [InlineData("[1, 2, 3]")]
    public void A_reply_that_cannot_be_read_hides_the_detecting_panel_and_raises_a_popup(string reply)
    {
        // The first text is not JSON and the second is valid JSON with an array at the root; both
        // arrive with a success status, so only the parsing can reject them.
        using var server = BlockingServer.Start(app => app.MapPost("/detect", () => Results.Text(reply, "application/json")));
        using var rig = new DetectionScreenRig(server.Server.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(3));

        rig.Manager.Detect();

        AssertFailedWithPopup(rig);
        // Exactly one request is allowed, so an unreadable reply must not trigger another try.
        Assert.Single(server.Server.Requests, r => r.Method == "POST" && r.PathAndQuery == "/detect?wait");
    }

    [Fact]
    public void A_refused_detection_shows_the_services_reason_and_keeps_the_model_picker()
    {
        // The reason is in the JSON body of a 413 answer, so the body has to be read even though
        // the status signals an error.
        using var server = BlockingServer.Start(app => app.MapPost("/detect", () =>
            Results.Json(new { status = "nok", message = "too many pixels in 1.jpg" }, statusCode: StatusCodes.Status413PayloadTooLarge)));
        using var rig = new DetectionScreenRig(server.Server.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(3));
        // This entry is put in beforehand to show that a refused detection does not clear or
        // replace the options.
        rig.Legend.detectionModelDropdown!.AddOptions(["Earlier model"]);

        rig.Manager.Detect();

        AssertFailedWithPopup(rig);
        Assert.Contains("too many pixels in 1.jpg", rig.PopupMessage, StringComparison.Ordinal);
        Assert.Equal(["Earlier model"], rig.Legend.detectionModelDropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void A_strip_photo_that_can_no_longer_be_read_sends_nothing()
    {
        using var folder = new TempFolder();
        // The test deletes this file later, so it works on a copy in a temporary folder and leaves
        // the shared sample alone.
        string gone = folder.Write("gone.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(2)));
        using var server = BlockingServer.Start(app => app.MapPost("/detect", () => Results.Text("{}", "application/json")));
        using var rig = new DetectionScreenRig(server.Server.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1), gone);
        // The strip has already accepted the photo, so the failure appears only when Detect reads
        // the file again.
        File.Delete(gone);

        rig.Manager.Detect();

        AssertFailedWithPopup(rig);
        Assert.Contains("gone.jpg", rig.PopupMessage, StringComparison.Ordinal);
        // Extra frames give a late request time to show up. None may arrive, not even for the
        // first photo, which is still readable.
        rig.Host.Step(10);
        Assert.Empty(server.Server.Requests);
    }

    [Fact]
    public void A_photo_without_a_camera_says_so_in_a_popup()
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());

        rig.Manager.TakePhoto();
        rig.Host.StepUntil(() => rig.PopupShown, 600, what: "the camera popup");

        Assert.Equal("The camera could not take a photo", rig.PopupTitle);
        Assert.Contains("Open files", rig.PopupMessage, StringComparison.Ordinal);
        // A failed shot must not leave a cell behind in the strip.
        Assert.Empty(rig.Cells.Children);
    }

    [Fact]
    public void A_photo_that_can_no_longer_be_shown_says_which_and_why()
    {
        using var folder = new TempFolder();
        string gone = folder.Write("gone.jpg", File.ReadAllBytes(DetectionScreenRig.Sample(2)));
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        rig.AddPhotos(gone);
        File.Delete(gone);

        // No texture is passed, so the picture has to come from the path, where the file no longer
        // exists. The call returns a task that works only when StartTask runs it.
        rig.Manager.StartTask(rig.Manager._onImageLoad(gone, null, PhotoOrientation.Up));
        // Both conditions matter: the failure has to raise the popup and also take down the
        // loading overlay.
        rig.Host.StepUntil(() => rig.PopupShown && !rig.LoadingShown, DetectionScreenRig.RequestFrames, what: "the popup");

        Assert.Equal("This photo cannot be shown", rig.PopupTitle);
        Assert.StartsWith("gone.jpg ", rig.PopupMessage, StringComparison.Ordinal);
    }
}
