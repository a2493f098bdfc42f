using KitLens.Platform.Input;

namespace KitLens.Platform.UI.Events;

/// <summary>The frame's key and text events, handed to the selected object's <see cref="IUpdateSelectedHandler"/>.</summary>
public sealed class KeyboardEventData : BaseEventData
{
    /// <summary>Key presses and releases and typed text of this frame, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events { get; internal set; } = Array.Empty<InputEvent>();

    /// <summary>Modifier keys held at the end of the frame's events.</summary>
    public KeyModifiers Modifiers { get; internal set; }
}
