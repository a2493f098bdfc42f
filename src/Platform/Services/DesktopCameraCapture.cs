using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Platform.Services;

/// <summary>
/// The desktop's "take one photo": shows the default camera's feed in a capture panel with take and cancel
/// buttons, saves the photo as a JPEG in the temporary cache folder and reports it with orientation 0.
/// With no camera (or no panel to show it in) the capture ends in <see cref="Error"/> with a message, which
/// the panel also shows the user until closed.
/// </summary>
public sealed class DesktopCameraCapture : ICameraCapture
{
    private readonly ILiveCameraService _cameras;
    private readonly Func<string> _cacheFolder;
    private readonly ICameraCapturePanel? _panel;
    private ILiveCamera? _feed;
    private int _photoCounter;

    /// <param name="cameras">Where the feed comes from.</param>
    /// <param name="cacheFolder">The temporary cache folder (read when a photo is saved).</param>
    /// <param name="panel">The panel that shows the feed; null when the UI offers none.</param>
    public DesktopCameraCapture(ILiveCameraService cameras, Func<string> cacheFolder, ICameraCapturePanel? panel = null)
    {
        _cameras = cameras;
        _cacheFolder = cacheFolder;
        _panel = panel;
    }

    public event Action<string, Texture2D, int>? ImageLoaded;

    public event Action<string>? Error;

    public event Action? Cancelled;

    public bool IsBusy { get; private set; }

    public void TakePhoto(CaptureOptions options = default)
    {
        if (IsBusy)
        {
            Engine.Log.Warning("A photo is being taken already; the new request is ignored");
            return;
        }
        IsBusy = true;
        MainThreadDispatch dispatch = MainThreadDispatch.Capture();
        if (_cameras.Devices.Count == 0)
        {
            // Only the error event reports it: the screen that asked says so once, in its own way.
            dispatch.Post(() => Fail(NoCameraService.NoCameraMessage));
            return;
        }
        if (_panel is null)
        {
            dispatch.Post(() => Fail("No camera panel is available to show the camera"));
            return;
        }
        try
        {
            _feed = _cameras.OpenDefault();
            _feed.Play();
        }
        catch (Exception exception) when (exception is InvalidOperationException or IOException)
        {
            string message = $"The camera could not be started: {exception.Message}";
            dispatch.Post(() => Fail(message));
            return;
        }
        _panel.Show(_feed, Take, Cancel);
    }

    private void Take()
    {
        ILiveCamera? feed = _feed;
        if (feed is null)
        {
            return;
        }
        if (feed.Width <= 0 || feed.Height <= 0)
        {
            Engine.Log.Info("The camera has not delivered a picture yet");
            return;
        }
        try
        {
            Color32[] pixels = feed.GetPixels32();
            Texture2D texture = Texture2D.CreateFromPixels(feed.Width, feed.Height, pixels, mipChain: false);
            string path = Path.Combine(_cacheFolder(), $"photo_{Environment.ProcessId}_{++_photoCounter}.jpg");
            File.WriteAllBytes(path, texture.EncodeToJPG(92));
            Close();
            ImageLoaded?.Invoke(path, texture, 0);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Close();
            Error?.Invoke($"The photo could not be saved: {exception.Message}");
        }
    }

    private void Cancel()
    {
        Close();
        Cancelled?.Invoke();
    }

    private void Fail(string message)
    {
        IsBusy = false;
        Error?.Invoke(message);
    }

    private void Close()
    {
        _panel?.Hide();
        _feed?.Dispose();
        _feed = null;
        IsBusy = false;
    }
}
