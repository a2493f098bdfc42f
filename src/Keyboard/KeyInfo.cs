using System.Collections;
using KitLens.Platform.Scene;
using KitLens.Platform.Tasks;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;
using TarvikCommon;

namespace TARVIKOnScreenKeyboard;

/// <summary>
/// One key of the on-screen keyboard. It shows and types the value of the shared language and case, and
/// relabels itself whenever either changes while it is enabled. The case switch carries a toggle that
/// follows the case and sets it.
/// </summary>
public sealed class KeyInfo : Component
{
    public KeySO? key;

    public KeyboardSettingsSO? settings;

    /// <summary>The key's label.</summary>
    public Text? keyText;

    [InspectorButton(nameof(OnApplyUIChanges))]
    public bool applyUIChanges;

    private KeyLanguageInfo? myKeyInfo;
    private Button? myButton;
    private Toggle? myToggle;

    /// <summary>The language entry looked up last, or null.</summary>
    internal KeyLanguageInfo? LastEntry => myKeyInfo;

    /// <summary>The key's click handler: types, deletes, closes or does nothing, unless the target field is full.</summary>
    public void KeyPressed()
    {
        KeyboardManager? keyboard = KeyboardManager.instance;
        InputField? target = keyboard?.selectedInputfield;
        if (target is not null && KeyRules.IsBlocked(key, target.CharacterLimit, target.Text))
        {
            return;
        }
        InputField? panelField = keyboard?.messageTypedInputField;
        if (panelField is null || settings is null)
        {
            return;
        }
        string text = panelField.Text;
        KeyAction action = KeyRules.Press(key, settings, ref text, out KeyLanguageInfo? entry);
        if (entry is not null)
        {
            myKeyInfo = entry;
        }
        switch (action)
        {
            case KeyAction.Edited:
                panelField.Text = text;
                break;
            case KeyAction.Close:
                keyboard!.CloseKeyboard();
                break;
        }
    }

    protected override void OnEnable()
    {
        if (settings is not null)
        {
            settings.OnLanguageChanged += Init;
            settings.OnKeyCaseChanged += Init;
        }
        if (key is not null && key.setStartupFocus)
        {
            StartTask(FocusTask());
        }
    }

    protected override void OnStart()
    {
        Init();
        myButton = GetComponent<Button>();
        myToggle = GetComponent<Toggle>();
        myButton?.OnClick.AddListener(KeyPressed);
        myToggle?.OnValueChanged.AddListener(TogglePressed);
    }

    protected override void OnDisable()
    {
        if (settings is not null)
        {
            settings.OnLanguageChanged -= Init;
            settings.OnKeyCaseChanged -= Init;
        }
    }

    private void TogglePressed(bool value)
    {
        if (settings is not null)
        {
            settings.keyCase = value ? KeyCase.UPPER : KeyCase.LOWER;
        }
    }

    private void Init()
    {
        if (settings is null)
        {
            return;
        }
        string? label = KeyRules.Label(key, settings, out KeyLanguageInfo? entry);
        if (key is not null && key.IsCharacterKey)
        {
            myKeyInfo = entry;
        }
        if (label is not null && keyText is not null)
        {
            keyText.Value = label;
        }
        if (myToggle is not null && key is not null && key.specialInput == SpecialKey.UPPER)
        {
            // A change of state runs TogglePressed, which assigns the same case again: one nested pass.
            myToggle.IsOn = settings.keyCase == KeyCase.UPPER;
        }
    }

    /// <summary>The authoring refresh: names the key after its English upper value and labels it with the English lower value.</summary>
    private void OnApplyUIChanges()
    {
        KeyLanguageInfo? english = key?.EntryFor(LanguageCode.EN);
        if (english is null)
        {
            return;
        }
        Object.Name = english.upperCaseValue;
        if (keyText is not null)
        {
            keyText.Value = english.lowCaseValue;
        }
    }

    private IEnumerator FocusTask()
    {
        yield return WaitForEndOfFrame.Instance;
        EventSystem.Current.SetSelected(Object);
    }
}
