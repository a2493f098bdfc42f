using System.Runtime.CompilerServices;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Events;

/// <summary>
/// The stage's input router: hit-tests the pointer from the front-most canvas down, sends pointer
/// enter/exit, down, up, click, drag and scroll events to the nearest handling ancestor of the hit,
/// and keeps the current selection, which receives the frame's key and text events. One per stage,
/// reached through <see cref="Current"/>; the frame loop feeds it in frame step 1.
/// </summary>
public sealed partial class EventSystem
{
    private static readonly ConditionalWeakTable<Stage, EventSystem> PerStage = new();

    private readonly Stage _stage;
    private bool _selecting;

    private EventSystem(Stage stage)
    {
        _stage = stage;
    }

    /// <summary>The event system of the running stage.</summary>
    public static EventSystem Current => PerStage.GetValue(Engine.Stage, s => new EventSystem(s));

    /// <summary>True while a host is running, so <see cref="Current"/> can be used.</summary>
    public static bool HasCurrent => Engine.IsRunning;

    /// <summary>The selected object (keyboard focus), or null.</summary>
    public ScreenObject? CurrentSelected { get; private set; }

    /// <summary>
    /// True while the selection was reached with the keyboard (Tab), so it shows a focus ring; a press of the
    /// pointer hides the ring again.
    /// </summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// The frame in which the selection last used the frame's keys (a text field's typing, Enter or Escape ending
    /// its edit, Enter or Space pressing a focused control), so that shortcuts and dialogs leave those keys alone.
    /// </summary>
    public long KeysUsedFrame { get; private set; } = -1;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between two clicks that still count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>The front-most object under the pointer that takes pointer events, or null.</summary>
    public ScreenObject? HoveredObject { get; private set; }

    /// <summary>The last known pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// Makes <paramref name="obj"/> the current selection: the previous one gets
    /// <see cref="IDeselectHandler.OnDeselect"/>, the new one <see cref="ISelectHandler.OnSelect"/>.
    /// A call made from inside those handlers is ignored.
    /// </summary>
    public void SetSelected(ScreenObject? obj)
    {
        if (_selecting || obj == CurrentSelected)
        {
            return;
        }
        _selecting = true;
        try
        {
            ScreenObject? old = CurrentSelected;
            CurrentSelected = obj;
            Engine.RequestRedraw();
            var data = new BaseEventData();
            ExecuteEvents.Execute<IDeselectHandler, BaseEventData>(old, data, (h, d) => h.OnDeselect(d));
            ExecuteEvents.Execute<ISelectHandler, BaseEventData>(obj, data, (h, d) => h.OnSelect(d));
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Whether the pointer is over an element that takes pointer events (a hit target on a canvas).</summary>
    public bool IsPointerOverInteractive() => Raycast(PointerPosition) is not null;

    /// <summary>Whether <paramref name="position"/> (window pixels) is over an element that takes pointer events.</summary>
    public bool IsPointerOverInteractive(Vector2 position) => Raycast(position) is not null;

    /// <summary>The front-most hit target at <paramref name="position"/> (window pixels), or null.</summary>
    public Graphic? Raycast(Vector2 position) => Raycaster.Raycast(_stage, position);
}
