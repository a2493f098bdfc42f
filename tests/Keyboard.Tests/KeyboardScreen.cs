/*
 * Assembles a working keyboard from scene objects so that tests can press keys and read labels
 * without a layout file. The constructor wires one settings object into the manager and the keys,
 * and the properties expose the parts to the tests. The panel starts hidden and holds the keys,
 * the case toggle and the typed text; the two target fields sit outside it. Tests open it through
 * Manager.LoadKeyboard, then use Click, Label and Named.
 */
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using TARVIKOnScreenKeyboard;

namespace KitLens.Keyboard.Tests;

/// <summary>A keyboard built in code: a few keys, the case toggle, the panel field and two target fields.</summary>
internal sealed class KeyboardScreen
{
    public KeyboardScreen(KeyboardSettingsSO settings, bool toggleStartsOn = false)
    {
        Settings = settings;
        var root = new ScreenObject("Keyboard");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasForceTopSort>();
        Panel = new ScreenObject("Panel", root);
        // Hidden before anything is put in it, so the keys become active when the keyboard is
        // opened, by which time their definitions and settings are assigned.
        Panel.SetActive(false);
        PanelField = new ScreenObject("Typed", Panel).AddComponent<InputField>();
        Manager = root.AddComponent<KeyboardManager>();
        Manager.settings = settings;
        Manager.keyboardPanel = Panel;
        Manager.messageTypedInputField = PanelField;

        Alpha = AddKey("a", Keys.Alpha());
        Beta = AddKey("b", new KeySO
        {
            keyLanguageInfos =
            [
                new KeyLanguageInfo { languageCode = LanguageCode.EN, lowCaseValue = "b", upperCaseValue = "B" },
                new KeyLanguageInfo { languageCode = LanguageCode.GR, lowCaseValue = "β", upperCaseValue = "Β" },
            ],
        });
        // Has both an entry and the SPACE function, to show which of them decides the press.
        SpaceWithEntry = AddKey("s", Keys.Letter("s", "S", special: SpecialKey.SPACE));
        Space = AddKey("Space", Keys.Special(SpecialKey.SPACE));
        Backspace = AddKey("Backspace", Keys.Special(SpecialKey.BACKSPACE));
        Return = AddKey("Return", Keys.Special(SpecialKey.RETURN));

        var caseObject = new ScreenObject("Case", Panel);
        CaseToggle = caseObject.AddComponent<Toggle>();
        // The toggle's state is set independently of settings.keyCase, so a test can start with
        // the two in disagreement.
        CaseToggle.IsOn = toggleStartsOn;
        CaseKey = caseObject.AddComponent<KeyInfo>();
        CaseKey.key = Keys.Special(SpecialKey.UPPER);
        CaseKey.settings = settings;

        // These hang from the root rather than the panel, so they stay active while the keyboard
        // is closed.
        var fields = new ScreenObject("Fields", root);
        First = new ScreenObject("First", fields).AddComponent<InputField>();
        Second = new ScreenObject("Second", fields).AddComponent<InputField>();
    }

    public KeyboardSettingsSO Settings { get; }

    public KeyboardManager Manager { get; }

    public ScreenObject Panel { get; }

    public InputField PanelField { get; }

    public KeyInfo Alpha { get; }

    public KeyInfo Beta { get; }

    public KeyInfo SpaceWithEntry { get; }

    public KeyInfo Space { get; }

    public KeyInfo Backspace { get; }

    public KeyInfo Return { get; }

    public KeyInfo CaseKey { get; }

    public Toggle CaseToggle { get; }

    public InputField First { get; }

    public InputField Second { get; }

    /// <summary>
    /// Needs a key made by AddKey; the case key is given no keyText, so reading its label would
    /// throw.
    /// </summary>
    public static string Label(KeyInfo key) => key.keyText!.Value;

    /// <summary>
    /// Invokes the button's event directly, so the press does not depend on layout, pointer
    /// position or a frame step.
    /// </summary>
    public static void Click(KeyInfo key) => key.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// An unknown name throws, so a typing error in a test table fails instead of skipping a press.
    /// </summary>
    public KeyInfo Named(string name) => name switch
    {
        "a" => Alpha,
        "b" => Beta,
        "s" => SpaceWithEntry,
        "space" => Space,
        "back" => Backspace,
        "return" => Return,
        _ => throw new ArgumentException(name),
    };

    private KeyInfo AddKey(string name, KeySO definition)
    {
        var keyObject = new ScreenObject(name, Panel);
        keyObject.AddComponent<Button>();
        KeyInfo key = keyObject.AddComponent<KeyInfo>();
        key.key = definition;
        key.settings = Settings;
        key.keyText = new ScreenObject("Label", keyObject).AddComponent<Text>();
        // A recognisable start value: a label still reading "?" was never written by the key.
        key.keyText.Value = "?";
        return key;
    }
}
