/*
 * Drives DesktopCameraCapture through its panel on a headless host, with a camera service that
 * delivers only the frames a test records. TakePhoto opens the panel, a recorded frame reaches the
 * picture on the next host step, and a click on a button either delivers the photo or cancels. The
 * capture and the test share one panel instance, so the test can look at what is shown, while
 * error and cancel events are collected in a list. A status text and a locked take button cover
 * the time before a picture can be taken.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Services;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.UI.Controls;

/// <summary>The desktop capture through its real panel, with a camera that plays recorded frames.</summary>
public sealed class CameraCapturePanelTests : IDisposable
{
    private const string Card = CameraCapturePanel.RootName + "/Card";
    private const string TakeButton = Card + "/TakephotoButton";

    // A YUY2 frame of 2 x 2 as a webcam sends it: white and black on top, red and red below.
    private static readonly byte[] Yuy2Frame = [235, 128, 16, 128, 81, 90, 81, 240];

    private readonly HeadlessHost _host = new();
    private readonly TempFolder _cache = new();
    private readonly CameraCapturePanel _panel = new();
    private readonly List<string> _events = new();

    public void Dispose()
    {
        _host.Dispose();
        _cache.Dispose();
    }

    [Fact]
    public void The_live_picture_shows_the_camera_frames_and_take_photo_delivers_them()
    {
        var cameras = new RecordedCameraService(new LiveCameraDevice("Recorded camera", false));
        DesktopCameraCapture capture = Capture(cameras);
        Texture2D? photo = null;
        capture.ImageLoaded += (_, texture, _) => photo = texture;

        capture.TakePhoto();
        // No frame has been recorded yet, so the panel shows its starting text and the take button
        // is locked, which keeps an empty photo from being taken.
        _host.Step();
        Assert.Equal(CameraPreview.StartingText, StatusText());
        Assert.False(Engine.Stage.Find(TakeButton)!.GetComponent<Button>()!.IsInteractable());

        cameras.LastSource!.Record(CameraPixelFormat.Yuy2, 2, 2, Yuy2Frame);
        _host.Step();
        Assert.Equal(string.Empty, StatusText());
        Texture2D shown = _panel.Preview!.Display!.Texture!;
        // Row 0 of the texture is the bottom one, while the camera sends the top row first. The
        // red lower row is therefore at y = 0 and the white pixel at y = 1; without the flip the
        // two would change places.
        Assert.Equal(new Color32(255, 0, 0, 255), shown.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), shown.GetPixel(0, 1));
        // While the camera is live the host has work at once. After the panel closes the value
        // below becomes infinite, so a finished capture does not keep the host busy.
        Assert.Equal(0, _host.SecondsUntilWork());

        _host.Click(TakeButton);

        Assert.NotNull(photo);
        Assert.Equal(new Color32(0, 0, 0, 255), photo!.GetPixel(1, 1));
        Assert.False(_panel.IsShown);
        Assert.Null(Engine.Stage.Find(CameraCapturePanel.RootName));
        Assert.True(cameras.LastSource.IsDisposed);
        // One more frame lets work left over from closing run before the host is asked whether it
        // is idle.
        _host.Step();
        Assert.Equal(double.PositiveInfinity, _host.SecondsUntilWork());
    }

    /// <summary>
    /// Pairs each permission state that blocks the picture with the text the panel must show for
    /// it.
    /// </summary>
    public static TheoryData<CameraPermission, string> Answers => new()
    {
        { CameraPermission.Pending, CameraPreview.WaitingForPermissionText },
        { CameraPermission.Denied, CameraPreview.RefusedText },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Until_the_camera_is_allowed_the_panel_says_so_and_cancel_ends_the_capture(CameraPermission answer, string shown)
    {
        var cameras = new RecordedCameraService(new LiveCameraDevice("Recorded camera", false), answer);
        DesktopCameraCapture capture = Capture(cameras);

        capture.TakePhoto();
        // A frame is recorded although the camera is not allowed, to show that it is not displayed
        // and does not unlock the take button.
        cameras.LastSource!.Record(CameraPixelFormat.Yuy2, 2, 2, Yuy2Frame);
        _host.Step(2);

        Assert.Equal(shown, StatusText());
        Assert.False(_panel.Preview!.Display!.Enabled);
        Assert.False(Engine.Stage.Find(TakeButton)!.GetComponent<Button>()!.IsInteractable());
        _host.Click(Card + "/CancelButton");
        // The exact list also rules out an error event: being refused and then cancelling counts
        // as a cancel only.
        Assert.Equal(["cancel"], _events);
        Assert.False(_panel.IsShown);
    }

    [Fact]
    public void Without_a_camera_no_panel_opens_and_the_error_event_says_why_for_the_screen_to_show()
    {
        DesktopCameraCapture capture = Capture(new NoCameraService());

        capture.TakePhoto();
        _host.Step();

        // One message, the asking screen's: a second panel saying the same thing stood in front of it before.
        Assert.False(_panel.IsShown);
        Assert.Equal(["error: " + NoCameraService.NoCameraMessage], _events);
    }

    /// <summary>
    /// Error and Cancelled go into one list, so a test can check their number and order.
    /// ImageLoaded is left for the test to subscribe to.
    /// </summary>
    private DesktopCameraCapture Capture(ILiveCameraService cameras)
    {
        var capture = new DesktopCameraCapture(cameras, () => _cache.Path, _panel);
        capture.Error += message => _events.Add("error: " + message);
        capture.Cancelled += () => _events.Add("cancel");
        return capture;
    }

    /// <summary>
    /// Works only while the panel is open, since closing it takes its objects off the stage and the
    /// lookup then gives null.
    /// </summary>
    private string StatusText() => Engine.Stage.Find(Card + "/Picture/Status")!.GetComponent<Text>()!.Value;
}
