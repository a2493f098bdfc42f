using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;

namespace TARVIKOnScreenKeyboard;

/// <summary>
/// The on-screen keyboard panel: opened for one target field, typed into its own field by the keys, and
/// closed by the return key, which hands the whole typed text to the target. One per app, reached through
/// <see cref="instance"/>.
/// </summary>
public sealed class KeyboardManager : Component
{
    private static readonly HostLocal<KeyboardManager?> s_instance = new();

    /// <summary>The keyboard of the app: the last one created.</summary>
    public static KeyboardManager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public KeyboardSettingsSO? settings;

    /// <summary>The visible keyboard; activated to open and deactivated to close.</summary>
    public ScreenObject? keyboardPanel;

    /// <summary>The panel's own field; every key types into it.</summary>
    public InputField? messageTypedInputField;

    /// <summary>The target field, set each time the keyboard opens.</summary>
    public InputField? selectedInputfield;

    /// <summary>Whether the panel is open.</summary>
    public bool IsOpen => keyboardPanel?.ActiveSelf ?? false;

    /// <summary>
    /// Opens the keyboard for <paramref name="_inputfield"/>: brings it to the front, activates the panel and
    /// re-targets it. The panel's own field is neither cleared nor filled from the target.
    /// </summary>
    public void LoadKeyboard(InputField _inputfield)
    {
        GetComponent<CanvasForceTopSort>()?.ForceToTop();
        keyboardPanel?.SetActive(true);
        selectedInputfield = _inputfield;
    }

    /// <summary>
    /// Unless <see cref="KeyboardSettingsSO.keyboardPanelOnly"/> is set: writes the panel's text into the
    /// target (replacing what it held) and closes the panel. The panel's own field keeps its text.
    /// </summary>
    public void CloseKeyboard()
    {
        if (settings?.keyboardPanelOnly == true)
        {
            return;
        }
        if (selectedInputfield is not null && messageTypedInputField is not null)
        {
            selectedInputfield.Text = messageTypedInputField.Text;
        }
        keyboardPanel?.SetActive(false);
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
