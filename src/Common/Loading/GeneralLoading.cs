using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

/// <summary>
/// The app's one blocking "busy" overlay, reached through <see cref="instance"/>. Shown, it is opaque,
/// interactable, blocks the pointer and sits in front of every canvas; hidden, it is transparent, not
/// interactable and lets input through. Its object stays active either way, so a spinner on it keeps
/// turning. Opens are not counted: the first <see cref="Close"/> hides it. It sets no state when created;
/// the screen design gives the starting one.
/// </summary>
public sealed class GeneralLoading : Component
{
    private static readonly HostLocal<GeneralLoading?> s_instance = new();

    /// <summary>The overlay of the app: the last one created; cleared when that one is destroyed.</summary>
    public static GeneralLoading? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>Shows batch progress; its parent object is the progress row that <see cref="Open"/> shows or hides.</summary>
    public Slider? progressSlider;

    private CanvasGroup? _canvasGroup;
    private CanvasForceTopSort? _forceToTopScript;

    /// <summary>
    /// Shows the overlay, in this order: blocks the pointer, interactable, opacity 1, brought to the front;
    /// then the progress row becomes active when <paramref name="showSlider"/> is true and inactive otherwise.
    /// </summary>
    public void Open(bool showSlider)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.BlocksRaycasts = true;
            _canvasGroup.Interactable = true;
            _canvasGroup.Alpha = 1f;
        }
        _forceToTopScript?.ForceToTop();
        progressSlider?.Object.Parent?.SetActive(showSlider);
    }

    /// <summary>Sets the progress slider's value to <paramref name="value"/>, then its maximum to <paramref name="maxValue"/>.</summary>
    public void UpdateSlider(int value, int maxValue)
    {
        if (progressSlider is null)
        {
            return;
        }
        progressSlider.Value = value;
        progressSlider.MaxValue = maxValue;
        // A slider clamps its value to the maximum it had at the time, so a value above the old maximum
        // must be set again once the new maximum is in place.
        if (progressSlider.Value != value)
        {
            progressSlider.Value = value;
        }
    }

    /// <summary>Hides the overlay, in this order: pointer blocking off, interactable off, opacity 0. The progress row keeps its state.</summary>
    public void Close()
    {
        if (_canvasGroup is null)
        {
            return;
        }
        _canvasGroup.BlocksRaycasts = false;
        _canvasGroup.Interactable = false;
        _canvasGroup.Alpha = 0f;
    }

    protected override void OnCreate()
    {
        instance = this;
        _canvasGroup = GetComponent<CanvasGroup>();
        _forceToTopScript = GetComponent<CanvasForceTopSort>();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
