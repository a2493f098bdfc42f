namespace TARVIKOnScreenKeyboard;

/// <summary>The keyboard's letter case; <see cref="NULL"/> behaves as lower case.</summary>
public enum KeyCase
{
    NULL = 0,
    UPPER = 1,
    LOWER = 2,
}
