namespace TARVIKOnScreenKeyboard;

/// <summary>The languages a key can carry values for.</summary>
public enum LanguageCode
{
    NULL = 0,
    EN = 1,
    GR = 2,
}
