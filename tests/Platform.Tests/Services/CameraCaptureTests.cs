/*
 * Tests taking a photo on the desktop and the scripted replacement used in tests.
 * DesktopCameraCapture opens a camera, hands its feed and two callbacks to a panel, and ends in
 * one of three events: image, error or cancel. RecordingPanel keeps the callbacks so a test can
 * press Take or Cancel itself, and Listen turns the events into text lines in _events, whose order
 * can be compared.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Services;
using KitLens.TestSupport;

namespace KitLens.Platform.Tests.Services;

public sealed class CameraCaptureTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TempFolder _cache = new();
    private readonly List<string> _events = new();

    public void Dispose()
    {
        _host.Dispose();
        _cache.Dispose();
    }

    [Fact]
    public void Without_a_camera_the_desktop_capture_ends_in_the_error_event_on_a_later_frame_and_opens_no_panel()
    {
        var panel = new RecordingPanel();
        var capture = new DesktopCameraCapture(new NoCameraService(), () => _cache.Path, panel);
        Listen(capture);

        capture.TakePhoto();
        // The error must not be raised inside TakePhoto. The capture stays busy until the next
        // frame delivers it, so a caller sees the same order as with a real wait.
        Assert.Empty(_events);
        Assert.True(capture.IsBusy);
        _host.Step();

        string error = Assert.Single(_events);
        Assert.Equal("error: " + NoCameraService.NoCameraMessage, error);
        Assert.False(capture.IsBusy);
        Assert.Null(panel.Feed);
    }

    [Fact]
    public void With_a_camera_the_panel_shows_the_feed_and_take_saves_a_jpeg_with_orientation_0()
    {
        var cameras = new ScriptedLiveCameraService(new LiveCameraDevice("Test camera", false));
        var panel = new RecordingPanel();
        var capture = new DesktopCameraCapture(cameras, () => _cache.Path, panel);
        Texture2D? photo = null;
        string? path = null;
        // The texture is kept only when orientation is 0, so the later null check on photo also
        // fails for any other orientation.
        capture.ImageLoaded += (p, texture, orientation) => (path, photo) = (p, orientation == 0 ? texture : null);

        capture.TakePhoto();
        Assert.NotNull(panel.Feed);
        Assert.True(panel.Feed.IsPlaying);
        var pixels = new Color32[4 * 2];
        pixels[0] = new Color32(250, 0, 0, 255);
        // A frame has to arrive before Take, as it is the picture to be saved. The array holds 4 *
        // 2 = 8 pixels to match the given width and height.
        cameras.LastOpened!.PushFrame(4, 2, pixels);
        panel.Take!();

        Assert.NotNull(photo);
        Assert.Equal((4, 2), (photo.Width, photo.Height));
        Assert.Equal(_cache.Path, Path.GetDirectoryName(path));
        Assert.EndsWith(".jpg", path, StringComparison.Ordinal);
        using Texture2D saved = Texture2D.Decode(File.ReadAllBytes(path!));
        Assert.Equal((4, 2), (saved.Width, saved.Height));
        Assert.True(panel.Hidden);
        // Taking the photo also ends the session: the panel is hidden, the camera released and the
        // capture ready for another call.
        Assert.True(cameras.LastOpened.IsDisposed);
        Assert.False(capture.IsBusy);
    }

    [Fact]
    public void Cancelling_the_panel_raises_the_cancel_event_once()
    {
        var cameras = new ScriptedLiveCameraService(new LiveCameraDevice("Test camera", false));
        var panel = new RecordingPanel();
        var capture = new DesktopCameraCapture(cameras, () => _cache.Path, panel);
        Listen(capture);

        capture.TakePhoto();
        panel.Cancel!();

        // Comparing the whole list shows that cancel came exactly once and no image or error event
        // came with it. The cache folder must stay empty too.
        Assert.Equal(["cancel"], _events);
        Assert.Empty(Directory.GetFiles(_cache.Path));
    }

    [Fact]
    public void Scripted_outcomes_arrive_in_order_and_an_empty_script_is_an_error()
    {
        ScriptedCameraCapture capture = _host.TestServices.ScriptedCamera;
        using var texture = new Texture2D(2, 2);
        capture.Enqueue(new CameraOutcome.Photo("/photos/a.jpg", texture, 3), new CameraOutcome.Cancel(), new CameraOutcome.Failure("busy"));
        Listen(capture);

        // Three outcomes are queued but four photos are requested, so the last pass meets the
        // empty script. Each request gets its own frame to deliver its event before the next one
        // starts.
        for (int i = 0; i < 4; i++)
        {
            capture.TakePhoto();
            _host.Step();
        }

        Assert.Equal(["photo /photos/a.jpg 3", "cancel", "error: busy", "error: No scripted camera outcome is left"], _events);
        // The request that found no outcome is counted as well.
        Assert.Equal(4, capture.CaptureCount);
    }

    /// <summary>
    /// Subscribe before TakePhoto, or events raised during the call are missed. The texture is left
    /// out of the line because only path and orientation are compared.
    /// </summary>
    private void Listen(ICameraCapture capture)
    {
        capture.ImageLoaded += (path, _, orientation) => _events.Add($"photo {path} {orientation}");
        capture.Error += message => _events.Add($"error: {message}");
        capture.Cancelled += () => _events.Add("cancel");
    }

    private sealed class RecordingPanel : ICameraCapturePanel
    {
        public ILiveCamera? Feed { get; private set; }

        public Action? Take { get; private set; }

        public Action? Cancel { get; private set; }

        public bool Hidden { get; private set; }

        public void Show(ILiveCamera feed, Action take, Action cancel) => (Feed, Take, Cancel) = (feed, take, cancel);

        public void Hide() => Hidden = true;
    }
}
