/*
 * Maps numeric key codes and a modifier bit mask to the engine's Key and KeyModifiers values,
 * keeping no state between calls. ToKey turns letters, digits and function keys into offsets
 * within consecutive ranges and looks up the rest in Special. ToModifiers reads a separate mask,
 * so a chord needs both calls.
 */
using KitLens.Platform.Input;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>Converts SDL key codes (virtual keys, letters as lower case) and modifier bits to the engine's keys at the host border.</summary>
internal static class SdlKeyMap
{
    /// <summary>
    /// Codes with 0x40000000 set carry a scancode in the low bits (Right is 0x4F); the others are
    /// character codes.
    /// </summary>
    private static readonly Dictionary<uint, Key> Special = new()
    {
        [32] = Key.Space,
        [13] = Key.Return,
        [27] = Key.Escape,
        [8] = Key.Backspace,
        [9] = Key.Tab,
        [127] = Key.Delete,
        [0x4000004F] = Key.Right,
        [0x40000050] = Key.Left,
        [0x40000051] = Key.Down,
        [0x40000052] = Key.Up,
        [0x4000004A] = Key.Home,
        [0x4000004D] = Key.End,
        [0x4000004B] = Key.PageUp,
        [0x4000004E] = Key.PageDown,
        [0x400000E0] = Key.LeftControl,
        [0x400000E1] = Key.LeftShift,
        [0x400000E2] = Key.LeftAlt,
        [0x400000E4] = Key.RightControl,
        [0x400000E5] = Key.RightShift,
        [0x400000E6] = Key.RightAlt,
    };

    public static Key ToKey(uint sym)
    {
        if (sym >= 'a' && sym <= 'z')
        {
            // Needs Key.A to Key.Z consecutive: 'c' is 99, minus 97 gives Key.A + 2.
            return Key.A + (int)(sym - 'a');
        }
        if (sym >= '0' && sym <= '9')
        {
            return Key.Digit0 + (int)(sym - '0');
        }
        if (sym >= 0x4000003A && sym <= 0x40000045)
        {
            return Key.F1 + (int)(sym - 0x4000003A);
        }
        // An unlisted code gives Key.None instead of throwing.
        return Special.GetValueOrDefault(sym, Key.None);
    }

    public static KeyModifiers ToModifiers(ushort mod)
    {
        KeyModifiers result = KeyModifiers.None;
        // Left and right Shift have a bit each; either one is enough.
        if ((mod & 0x3) != 0)
        {
            result |= KeyModifiers.Shift;
        }
        if ((mod & 0xC0) != 0)
        {
            result |= KeyModifiers.Control;
        }
        if ((mod & 0x300) != 0)
        {
            result |= KeyModifiers.Alt;
        }
        return result;
    }
}
