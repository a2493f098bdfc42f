namespace TARVIKOnScreenKeyboard;

/// <summary>What one key shows and types in one language. A value may hold more than one character.</summary>
[Serializable]
public sealed class KeyLanguageInfo
{
    public LanguageCode languageCode;

    public string lowCaseValue = string.Empty;

    public string upperCaseValue = string.Empty;

    /// <summary>The value shown and typed in <paramref name="keyCase"/>: the upper value for <see cref="KeyCase.UPPER"/>, else the lower one.</summary>
    internal string ValueFor(KeyCase keyCase) => keyCase == KeyCase.UPPER ? upperCaseValue : lowCaseValue;
}
