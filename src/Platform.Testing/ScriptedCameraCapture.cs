using KitLens.Platform.Media;
using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>
/// A camera for tests: each <see cref="TakePhoto"/> takes the next scripted outcome and raises its event on
/// the main thread (in the next frame under a host, at once without one). With nothing scripted it raises
/// the error event.
/// </summary>
public sealed class ScriptedCameraCapture : ICameraCapture
{
    private readonly Queue<CameraOutcome> _outcomes = new();

    public event Action<string, Texture2D, int>? ImageLoaded;

    public event Action<string>? Error;

    public event Action? Cancelled;

    public bool IsBusy { get; private set; }

    /// <summary>How many times <see cref="TakePhoto"/> started a capture.</summary>
    public int CaptureCount { get; private set; }

    /// <summary>The options of the last capture.</summary>
    public CaptureOptions LastOptions { get; private set; }

    /// <summary>Queues outcomes, delivered one per capture in order.</summary>
    public void Enqueue(params CameraOutcome[] outcomes)
    {
        foreach (CameraOutcome outcome in outcomes)
        {
            _outcomes.Enqueue(outcome);
        }
    }

    public void TakePhoto(CaptureOptions options = default)
    {
        if (IsBusy)
        {
            Engine.Log.Warning("A photo is being taken already; the new request is ignored");
            return;
        }
        IsBusy = true;
        CaptureCount++;
        LastOptions = options;
        CameraOutcome outcome = _outcomes.Count > 0 ? _outcomes.Dequeue() : new CameraOutcome.Failure("No scripted camera outcome is left");
        MainThreadDispatch.Capture().Post(() =>
        {
            IsBusy = false;
            switch (outcome)
            {
                case CameraOutcome.Photo photo:
                    ImageLoaded?.Invoke(photo.Path, photo.Texture, photo.Orientation);
                    break;
                case CameraOutcome.Failure failure:
                    Error?.Invoke(failure.Message);
                    break;
                default:
                    Cancelled?.Invoke();
                    break;
            }
        });
    }
}
