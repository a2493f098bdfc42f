/*
 * Tells which button a PointerButtonEvent reports as pressed or released.
 */
namespace KitLens.Platform.Input;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
