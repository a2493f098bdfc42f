/*
 * Drives the detection screen from its Photo button to a finished photo in the strip, with no real
 * camera. The constructor builds the rig around a desktop capture that reads from a recorded
 * camera service, so the test can feed a frame by hand. The test opens the capture panel, records
 * a frame, steps the host and takes the photo, then checks that the panel has closed and that the
 * file lies in the temporary folder.
 */
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.Media;
using KitLens.Platform.Services;
using KitLens.Platform.UI.Controls;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Webcam;

/// <summary>The Photo button of the shipped screen with the desktop camera capture and a camera that plays recorded frames.</summary>
public sealed class PhotoButtonTests : IDisposable
{
    private const string TakeButton = CameraCapturePanel.RootName + "/Card/TakephotoButton";

    private readonly TempFolder _cache = new();
    private readonly RecordedCameraService _cameras = new(new LiveCameraDevice("Recorded camera", false));
    private readonly DetectionScreenRig _rig;

    public PhotoButtonTests()
    {
        // The same recorded service goes to the capture and to the camera slot, so the source the
        // capture opens is the one the test reaches through LastSource.
        _rig = new DetectionScreenRig("https://127.0.0.1:9", services: t => new PlatformServices(
            t.Application, t.Preferences, t.Permissions, new DesktopCameraCapture(_cameras, () => _cache.Path, new CameraCapturePanel()),
            _cameras, t.FilePicker, t.ShareSheet, t.Processes, t.Windows, t.Random));
    }

    public void Dispose()
    {
        _rig.Dispose();
        _cache.Dispose();
    }

    [Fact]
    public void The_photo_button_opens_the_live_picture_and_the_taken_photo_joins_the_strip()
    {
        _rig.Host.Click("DetectionCanvas/TopBar/Actions/PhotoButton");
        Assert.NotNull(Engine.Stage.Find(CameraCapturePanel.RootName));

        // A grey 4 x 2 frame in YUY2.
        _cameras.LastSource!.Record(CameraPixelFormat.Yuy2, 4, 2, Enumerable.Repeat((byte)128, 16).ToArray());
        // The host has to run before the click so that the panel can pick up the recorded frame.
        _rig.Host.Step(2);
        _rig.Host.Click(TakeButton);
        _rig.Host.StepUntil(() => _rig.Strip.imagesData.Count == 1, what: "the photo in the strip");

        Assert.Null(Engine.Stage.Find(CameraCapturePanel.RootName));
        string path = _rig.Strip.imagesData[0].path;
        Assert.Equal(_cache.Path, Path.GetDirectoryName(path));
        Assert.True(File.Exists(path));
    }
}
