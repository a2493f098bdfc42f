using KitLens.Platform.Scene;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;
using TarvikCommon;

namespace TARVIKOnScreenKeyboard;

/// <summary>
/// Offers the on-screen keyboard for the text field on this object. On the desktop a small keyboard button
/// beside the field opens it; on touch devices the button is hidden and the keyboard opens by itself when
/// the field is selected. Both go through <see cref="KeyboardManager.LoadKeyboard"/>. A read-only field
/// offers no keyboard: its button is hidden and selecting it opens nothing.
/// </summary>
public sealed class KeyboardOpener : Component, ISelectHandler
{
    /// <summary>The small keyboard button beside the field; shown on the desktop only.</summary>
    public Button? keyboardButton;

    private InputField? _field;

    /// <summary>Whether this device opens the keyboard on selection instead of through the button; read at start.</summary>
    public bool OpensOnSelect { get; private set; }

    /// <summary>Opens the app's keyboard for this field; does nothing when the screen has no keyboard.</summary>
    public void OpenKeyboard()
    {
        KeyboardManager? keyboard = KeyboardManager.instance;
        if (_field is null || _field.ReadOnly || keyboard is null || keyboard.IsDestroyed)
        {
            return;
        }
        keyboard.LoadKeyboard(_field);
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (OpensOnSelect)
        {
            OpenKeyboard();
        }
    }

    protected override void OnStart()
    {
        _field = GetComponent<InputField>();
        OpensOnSelect = Util.IsTouchDevice();
        if (keyboardButton is null)
        {
            return;
        }
        ShowButton();
        keyboardButton.OnClick.AddListener(OpenKeyboard);
    }

    // The field's owner may make it read-only at any time (a file browser opened for loading does).
    protected override void OnUpdate() => ShowButton();

    private void ShowButton()
    {
        bool shown = !OpensOnSelect && _field is { ReadOnly: false };
        if (keyboardButton is not null && keyboardButton.Object.ActiveSelf != shown)
        {
            keyboardButton.Object.SetActive(shown);
        }
    }
}
