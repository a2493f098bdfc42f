/*
 * Builds a working verification pad for the tests and operates it as a user would. Build makes the
 * objects and wires the fields, ExpectedAnswer turns the displayed words back into digits, and
 * Type presses the matching buttons one at a time.
 */
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Shell.Tests;

/// <summary>A verification pad built in code: ten digit buttons in the order 1..9, 0, a backspace, the words and the field.</summary>
internal static class PadScreen
{
    /// <summary>
    /// The position of a word is its digit. The list is kept apart from NumberWords, so a wrong
    /// word there is not repeated here.
    /// </summary>
    private static readonly string[] _words = ["ZERO", "ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN", "EIGHT", "NINE"];

    public static VerificationPad? Pad => VerificationPad.instance;

    public static VerificationPad Build()
    {
        var root = new ScreenObject("VerificationPad");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasForceTopSort>();
        var body = new ScreenObject("Body", root);
        CanvasGroup group = body.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var words = new ScreenObject("Words", body).AddComponent<Text>();
        var field = new ScreenObject("Answer", body).AddComponent<InputField>();
        var buttons = new List<Button>();
        foreach (string digit in new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0" })
        {
            buttons.Add(new ScreenObject(digit, body).AddComponent<Button>());
        }
        VerificationPad pad = root.AddComponent<VerificationPad>();
        pad.NumPadButtons = buttons;
        pad.BackspaceButton = new ScreenObject("Backspace", body).AddComponent<Button>();
        pad.randomNumbersTxt = words;
        pad.InputField = field;
        pad.myCanvasGroup = group;
        return pad;
    }

    /// <summary>The digits the pad's words stand for, read off the words as a user would.</summary>
    public static string ExpectedAnswer(VerificationPad pad)
    {
        string[] parts = pad.randomNumbersTxt!.Value.Split(" , ");
        return string.Concat(parts.Select(word => Array.IndexOf(_words, word).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Buttons are found by object name, which Build sets to the digit. Single throws if there is
    /// no such button or more than one.
    /// </summary>
    public static void Press(VerificationPad pad, char digit) => pad.NumPadButtons.Single(b => b.Object.Name == digit.ToString()).OnClick.Invoke();

    public static void Type(VerificationPad pad, string digits)
    {
        foreach (char digit in digits)
        {
            Press(pad, digit);
        }
    }

    /// <summary>
    /// The whole answer is read before the first press, so later changes to the words do not affect
    /// what is typed.
    /// </summary>
    public static void TypeAnswer(VerificationPad pad) => Type(pad, ExpectedAnswer(pad));

    public static bool IsShown(VerificationPad pad) => pad.myCanvasGroup is { Alpha: 1, Interactable: true, BlocksRaycasts: true };
}
