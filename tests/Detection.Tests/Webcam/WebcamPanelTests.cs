/*
 * Runs the webcam panel of the detection screen against a recorded camera in three situations: a
 * camera that delivers a frame, one whose permission is denied, and none at all. Each test first
 * calls InstallCameras, which swaps the camera service in the running host and points the snapshot
 * folder at a temporary one, and then Open, which clicks the Webcam button. The outcome is read
 * from the status text over the feed, the displayed texture and the saved PNG.
 */
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Services;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Webcam;

/// <summary>The shipped webcam panel with a camera that plays recorded frames, or with none.</summary>
public sealed class WebcamPanelTests : IDisposable
{
    private const string Panel = "DetectionCanvas/WebcamPanel";

    // YUY2 as a webcam sends it, 2 x 2, top row first: white and black, then red and red.
    private static readonly byte[] Yuy2Frame = [235, 128, 16, 128, 81, 90, 81, 240];

    private readonly TempFolder _snapshots = new();
    private readonly DetectionScreenRig _rig = new("https://127.0.0.1:9");

    public void Dispose()
    {
        _rig.Dispose();
        _snapshots.Dispose();
        // The folder is a static setting that outlives this instance, so it is cleared before
        // another test can pick up a deleted path.
        DetectionSettings.snapshotFolder = null;
    }

    [Fact]
    public void The_panel_shows_the_live_picture_and_saves_its_snapshot_as_png()
    {
        RecordedCameraService cameras = InstallCameras(CameraPermission.Approved);
        Open();
        // No frame has been recorded yet, so the panel still shows its starting text even after
        // the two steps in Open.
        Assert.Equal(CameraPreview.StartingText, Status().Value);

        cameras.LastSource!.Record(CameraPixelFormat.Yuy2, 2, 2, Yuy2Frame);
        _rig.Host.Step(2);
        GetCam panel = Engine.Stage.Find(Panel + "/Card")!.GetComponent<GetCam>()!;
        Assert.False(Status().Enabled);
        Assert.True(panel.display!.Enabled);
        // Texture row 0 is the bottom one while the frame begins with its top row, so (0, 0) comes
        // from the second group of four bytes: Y 81, U 90, V 240, which is red.
        Assert.Equal(new Color32(255, 0, 0, 255), panel.display.Texture!.GetPixel(0, 0));

        _rig.Host.Click(Panel + "/Card/Buttons/CaptureButton");
        _rig.Host.Step(2);
        using Texture2D saved = Texture2D.Decode(File.ReadAllBytes(Path.Combine(_snapshots.Path, GetCam.SnapshotName)));
        // The top row is y = 1 here: luma 235 becomes 255 and luma 16 becomes 0, both with neutral
        // chroma of 128.
        Assert.Equal(new Color32(255, 255, 255, 255), saved.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 0, 0, 255), saved.GetPixel(1, 1));
    }

    [Fact]
    public void A_refused_camera_is_named_on_the_panel()
    {
        InstallCameras(CameraPermission.Denied);
        Open();
        Assert.Equal(CameraPreview.RefusedText, Status().Value);
        Assert.True(Status().Enabled);
    }

    [Fact]
    [ExpectsLoggedError("can not found any camera!")]
    public void Without_a_camera_the_panel_says_so_on_screen()
    {
        InstallCameras(null);
        Open();
        Assert.Equal(NoCameraService.NoCameraMessage, Status().Value);
        Assert.Contains(_rig.Log.Entries, e => e.Message == "can not found any camera!");
    }

    private RecordedCameraService InstallCameras(CameraPermission? permission)
    {
        // A null permission means that no device exists; the permission then falls back to
        // Approved, so the panel reports a missing camera and not a refusal.
        var cameras = new RecordedCameraService(permission is null ? null : new LiveCameraDevice("Recorded camera", false), permission ?? CameraPermission.Approved);
        TestPlatformServices t = _rig.Host.TestServices;
        _rig.Host.InstallServices(new PlatformServices(t.Application, t.Preferences, t.Permissions, t.Camera, cameras, t.FilePicker, t.ShareSheet, t.Processes, t.Windows, t.Random));
        DetectionSettings.snapshotFolder = _snapshots.Path;
        return cameras;
    }

    private void Open()
    {
        _rig.Host.Click("DetectionCanvas/TopBar/Actions/WebcamButton");
        _rig.Host.Step(2);
    }

    private Text Status() => Engine.Stage.Find(Panel + "/Card/Feed/NoCamera")!.GetComponent<Text>()!;
}
