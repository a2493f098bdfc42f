namespace TARVIKOnScreenKeyboard;

/// <summary>What pressing one key asks of the keyboard.</summary>
internal enum KeyAction
{
    /// <summary>Nothing changes.</summary>
    None,

    /// <summary>The panel field's text changed.</summary>
    Edited,

    /// <summary>The keyboard should close and hand its text over.</summary>
    Close,
}

/// <summary>The keys' rules, apart from the widgets they act on.</summary>
internal static class KeyRules
{
    /// <summary>
    /// The label a key shows for the language and case of <paramref name="settings"/>, and the entry it came
    /// from. Null when the key has no definition, no entries, or no entry for the language: the label then
    /// stays as it is.
    /// </summary>
    public static string? Label(KeySO? key, KeyboardSettingsSO settings, out KeyLanguageInfo? entry)
    {
        entry = null;
        if (key is null || !key.IsCharacterKey)
        {
            return null;
        }
        entry = key.EntryFor(settings.languageCode);
        return entry?.ValueFor(settings.keyCase);
    }

    /// <summary>
    /// Whether the target field is full for this key: its limit is not 0, its own text has reached the limit,
    /// and the key is not a backspace.
    /// </summary>
    public static bool IsBlocked(KeySO? key, int targetLimit, string? targetText)
    {
        SpecialKey special = key?.specialInput ?? SpecialKey.NULL;
        return targetLimit != 0 && (targetText?.Length ?? 0) >= targetLimit && special != SpecialKey.BACKSPACE;
    }

    /// <summary>
    /// Applies one press to the panel field's <paramref name="text"/>: a character key appends its value in
    /// effect (whatever its special function), a key without entries acts by its special function. Text is
    /// always added to and removed from the end.
    /// </summary>
    public static KeyAction Press(KeySO? key, KeyboardSettingsSO settings, ref string text, out KeyLanguageInfo? entry)
    {
        entry = null;
        if (key is null)
        {
            return KeyAction.None;
        }
        if (key.IsCharacterKey)
        {
            entry = key.EntryFor(settings.languageCode);
            if (entry is null)
            {
                return KeyAction.None;
            }
            text += entry.ValueFor(settings.keyCase);
            return KeyAction.Edited;
        }
        switch (key.specialInput)
        {
            case SpecialKey.SPACE:
                text += " ";
                return KeyAction.Edited;
            case SpecialKey.RETURN:
                return KeyAction.Close;
            case SpecialKey.BACKSPACE when text.Length > 0:
                text = RemoveLast(text);
                return KeyAction.Edited;
            default:
                return KeyAction.None;
        }
    }

    /// <summary>The text without its last character; a surrogate pair counts as one character, so it is never split.</summary>
    public static string RemoveLast(string text)
    {
        int cut = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
        return text[..^cut];
    }
}
