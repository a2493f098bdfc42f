using KitLens.Platform;
using KitLens.Platform.Input;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Events;

/// <summary>
/// What every keyboard handler of the app asks before acting on a key: whether a text field is taking the
/// typing, whether a dialog stands in front of the screen, and whether another handler already acted on
/// this frame's key. One key press acts once, in the front-most place that wants it.
/// </summary>
public static class ScreenKeys
{
    // The frame of the clock that was running when a key was taken: a later run starts counting frames anew.
    private static readonly HostLocal<(object? Clock, long Frame)> s_taken = new(() => (null, -1));

    /// <summary>True while a text field has the keyboard focus: letters and Enter belong to it.</summary>
    public static bool TextFieldHasFocus() =>
        EventSystem.HasCurrent && EventSystem.Current.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>True when a handler already acted on a key in this frame, or the focused control used the frame's keys.</summary>
    public static bool Taken =>
        Engine.IsRunning && (s_taken.Value == (Engine.Time, Engine.Time.FrameCount) || EventSystem.Current.KeysUsedFrame == Engine.Time.FrameCount);

    /// <summary>Marks this frame's key as used, so no later handler acts on it.</summary>
    public static void Take() => s_taken.Value = (Engine.Time, Engine.Time.FrameCount);

    /// <summary>
    /// True in the frame in which <paramref name="key"/> went down with exactly <paramref name="modifiers"/>
    /// held, when no other handler has taken it yet.
    /// </summary>
    public static bool Pressed(Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        Engine.Input.GetKeyDown(key, modifiers) && !Taken;
}
