namespace KitLens.Platform.Services;

/// <summary>
/// The on-screen panel of the desktop capture: shows a running feed with take and cancel buttons. The UI
/// side implements it; the capture calls <see cref="Show"/> and later <see cref="Hide"/>, on the main thread.
/// </summary>
public interface ICameraCapturePanel
{
    /// <summary>Shows <paramref name="feed"/> over the screen; the panel's buttons call <paramref name="take"/> or <paramref name="cancel"/> once.</summary>
    public void Show(ILiveCamera feed, Action take, Action cancel);

    public void Hide();
}
