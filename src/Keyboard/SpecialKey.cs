namespace TARVIKOnScreenKeyboard;

/// <summary>What a key without language entries does when pressed.</summary>
public enum SpecialKey
{
    NULL = 0,

    /// <summary>Removes the last typed character; the only key that still acts when the target field is full.</summary>
    BACKSPACE = 1,

    /// <summary>Closes the keyboard and hands the typed text to the target field, unless the panel is kept open.</summary>
    RETURN = 2,

    /// <summary>The case switch; its toggle follows the case and the key types nothing.</summary>
    UPPER = 3,

    MORE_CHARACTERS = 4,

    /// <summary>Types one blank.</summary>
    SPACE = 5,
}
