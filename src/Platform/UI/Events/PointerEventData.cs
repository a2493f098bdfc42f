using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Events;

/// <summary>
/// One pointer's state for pointer handlers. Positions are window pixels, (0, 0) at the bottom-left.
/// The event system keeps one instance per pointer button and updates it frame by frame.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click within the double-click time, and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Realtime seconds of the last click.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>The object under the pointer that handled the press (or would take the click), null when none.</summary>
    public ScreenObject? PointerPress { get; internal set; }

    /// <summary>The front-most object the press went down on, whether or not it handles presses.</summary>
    public ScreenObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press.</summary>
    public ScreenObject? PointerDrag { get; internal set; }

    /// <summary>The front-most object under the pointer (the hit), null over empty space.</summary>
    public ScreenObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that last got an enter event.</summary>
    public ScreenObject? PointerEnter { get; internal set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True from the press until the pointer moved into a drag; a click needs it at release.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>True while the button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Wheel movement of this event: positive Y scrolls up (content moves down).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True when the pointer is a touch.</summary>
    public bool IsTouch { get; internal set; }

    /// <summary>Whether the pointer moved since the last frame.</summary>
    public bool IsPointerMoving => Delta.X != 0 || Delta.Y != 0;

    public override string ToString() =>
        $"Pointer {Button} at {Position} press={PointerPress?.Path ?? "-"} drag={PointerDrag?.Path ?? "-"} dragging={Dragging}";
}
