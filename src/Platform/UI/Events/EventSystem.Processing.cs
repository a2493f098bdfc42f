using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Events;

/// <summary>How the frame's input events become handler calls.</summary>
public sealed partial class EventSystem
{
    private readonly Dictionary<PointerButton, PointerEventData> _buttons = new();
    private readonly List<InputEvent> _keyboardEvents = new();
    private readonly List<ScreenObject> _entered = new();
    private readonly PinchEventData _pinch = new() { Phase = PinchPhase.End };
    private ScreenObject? _pinchTarget;
    private bool _pointerKnown;
    private long _hoverLayoutVersion = -1;
    private int _hoverStageVersion = -1;

    /// <summary>Runs one frame of input: pointer events in order, then the selection's keyboard events.</summary>
    internal void Process(InputState input)
    {
        _keyboardEvents.Clear();
        bool pointerEvent = false;
        foreach (InputEvent e in input.FrameEvents)
        {
            switch (e)
            {
                case PointerMoveEvent move:
                    pointerEvent = true;
                    OnMove(move.Position, input.IsTouchDevice);
                    break;
                case PointerButtonEvent button:
                    pointerEvent = true;
                    OnMove(button.Position, input.IsTouchDevice);
                    if (button.Down)
                    {
                        OnPress(button.Button, button.Position, input.IsTouchDevice);
                    }
                    else
                    {
                        OnRelease(button.Button, button.Position);
                        if (input.IsTouchDevice)
                        {
                            // A lifted finger hovers over nothing.
                            UpdateHover(button.Position, null, touch: true);
                        }
                    }
                    break;
                case WheelEvent wheel:
                    pointerEvent = true;
                    OnMove(wheel.Position, input.IsTouchDevice);
                    OnWheel(wheel.Position, wheel.Delta);
                    break;
                case PinchEvent pinch:
                    pointerEvent = true;
                    OnPinch(pinch);
                    break;
                case KeyEvent or TextInputEvent or TextEditingEvent:
                    _keyboardEvents.Add(e);
                    break;
            }
        }
        if (!pointerEvent && _pointerKnown && !(input.IsTouchDevice && !input.IsPointerButtonHeld) && (_hoverLayoutVersion != Engine.LayoutVersion || _hoverStageVersion != _stage.Version))
        {
            // Things moved, appeared or went away under a still pointer.
            UpdateHover(PointerPosition, Raycast(PointerPosition)?.Object, input.IsTouchDevice);
        }
        DropDeadReferences();
        SendKeyboard(input);
    }

    private PointerEventData Data(PointerButton button)
    {
        if (!_buttons.TryGetValue(button, out PointerEventData? data))
        {
            data = new PointerEventData { Button = button };
            _buttons[button] = data;
        }
        return data;
    }

    private void OnMove(Vector2 position, bool touch)
    {
        Vector2 delta = _pointerKnown ? position - PointerPosition : Vector2.Zero;
        PointerPosition = position;
        _pointerKnown = true;
        ScreenObject? hit = Raycast(position)?.Object;
        UpdateHover(position, hit, touch);
        foreach (PointerEventData data in _buttons.Values)
        {
            data.Position = position;
            data.Delta = delta;
            data.PointerCurrentRaycast = hit;
            data.IsTouch = touch;
            if (data.IsPressed && (delta.X != 0 || delta.Y != 0))
            {
                ProcessDrag(data);
            }
        }
    }

    /// <summary>
    /// Moves the hover to <paramref name="hit"/>: objects of the old chain (the hit and its ancestors) that are not
    /// in the new one get exit, innermost first, and the new ones get enter, outermost first. The chain is kept
    /// as it was entered, so ancestors of a hovered object that was destroyed or moved still hear the pointer leave.
    /// </summary>
    private void UpdateHover(Vector2 position, ScreenObject? hit, bool touch)
    {
        _hoverLayoutVersion = Engine.LayoutVersion;
        _hoverStageVersion = _stage.Version;
        var chain = new List<ScreenObject>();
        for (ScreenObject? o = hit; o is not null; o = o.Parent)
        {
            chain.Add(o);
        }
        chain.Reverse();
        if (hit == HoveredObject && chain.SequenceEqual(_entered))
        {
            return;
        }
        HoveredObject = hit;
        PointerEventData data = Data(PointerButton.Left);
        data.Position = position;
        data.IsTouch = touch;
        data.PointerCurrentRaycast = hit;
        for (int i = _entered.Count - 1; i >= 0; i--)
        {
            if (!chain.Contains(_entered[i]))
            {
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(_entered[i], data, (h, d) => h.OnPointerExit(d));
            }
        }
        ScreenObject[] before = _entered.ToArray();
        _entered.Clear();
        _entered.AddRange(chain);
        foreach (ScreenObject o in chain)
        {
            if (!before.Contains(o))
            {
                ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(o, data, (h, d) => h.OnPointerEnter(d));
            }
        }
        data.PointerEnter = hit;
    }

    private void OnPress(PointerButton button, Vector2 position, bool touch)
    {
        PointerEventData data = Data(button);
        ScreenObject? hit = Raycast(position)?.Object;
        data.Reset();
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.IsPressed = true;
        data.IsTouch = touch;
        data.Dragging = false;
        data.PointerCurrentRaycast = hit;
        data.RawPointerPress = hit;

        FocusVisible = false;
        if (button == PointerButton.Left)
        {
            ScreenObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
            if (selectable != CurrentSelected)
            {
                SetSelected(null);
            }
        }

        ScreenObject? pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, data, (h, d) => h.OnPointerDown(d));
        ScreenObject? clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        pressed ??= clickTarget;

        double now = Engine.Time.UnscaledTime;
        if (pressed is not null && pressed == data.PointerPress && now - data.ClickTime < DoubleClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.EligibleForClick = true;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private void OnRelease(PointerButton button, Vector2 position)
    {
        PointerEventData data = Data(button);
        if (!data.IsPressed)
        {
            return;
        }
        data.Position = position;
        ScreenObject? hit = Raycast(position)?.Object;
        data.PointerCurrentRaycast = hit;
        ScreenObject? pressed = data.PointerPress;
        data.Reset();
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(pressed, data, (h, d) => h.OnPointerUp(d));

        ScreenObject? clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (pressed is not null && pressed == clickTarget && data.EligibleForClick)
        {
            data.Reset();
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(pressed, data, (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging && data.PointerDrag is not null)
        {
            data.Reset();
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, (h, d) => h.OnEndDrag(d));
        }
        data.IsPressed = false;
        data.Dragging = false;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        data.EligibleForClick = false;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null)
        {
            return;
        }
        if (!data.Dragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < DragThreshold)
            {
                return;
            }
            data.Reset();
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (data.PointerPress != data.PointerDrag && data.PointerPress is not null)
            {
                // A drag taken over by a parent (a list inside a scroll view): the press is cancelled, no click follows.
                data.Reset();
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        data.Reset();
        ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, (h, d) => h.OnDrag(d));
    }

    private void OnWheel(Vector2 position, Vector2 delta)
    {
        PointerEventData data = Data(PointerButton.Left);
        data.Reset();
        data.Position = position;
        data.ScrollDelta = delta;
        data.PointerCurrentRaycast = Raycast(position)?.Object;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(data.PointerCurrentRaycast, data, (h, d) => h.OnScroll(d));
        data.ScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// A pinch goes to the handler found where it began, for the whole gesture. It takes over the pointer: the
    /// press that the first finger made no longer clicks, and its drag ends, so that a pan does not fight the zoom.
    /// </summary>
    private void OnPinch(PinchEvent pinch)
    {
        if (pinch.Phase == PinchPhase.Begin || _pinch.Phase == PinchPhase.End)
        {
            // An update without a begin (the system's begin was lost) starts the gesture where it is.
            _pinchTarget = ExecuteEvents.GetEventHandler<IPinchHandler>(Raycast(pinch.Centre)?.Object);
            _pinch.PreviousCentre = pinch.Centre;
            CancelPointerPress();
            if (pinch.Phase != PinchPhase.Begin)
            {
                SendPinch(pinch.Centre, 1, PinchPhase.Begin);
            }
        }
        SendPinch(pinch.Centre, pinch.Scale, pinch.Phase);
        if (pinch.Phase == PinchPhase.End)
        {
            _pinchTarget = null;
        }
    }

    private void SendPinch(Vector2 centre, float scale, PinchPhase phase)
    {
        _pinch.Reset();
        _pinch.Centre = centre;
        _pinch.Scale = scale;
        _pinch.Phase = phase;
        ExecuteEvents.Execute<IPinchHandler, PinchEventData>(_pinchTarget, _pinch, (h, d) => h.OnPinch(d));
        _pinch.PreviousCentre = centre;
    }

    private void CancelPointerPress()
    {
        PointerEventData data = Data(PointerButton.Left);
        if (!data.IsPressed)
        {
            return;
        }
        data.EligibleForClick = false;
        if (data.Dragging && data.PointerDrag is not null)
        {
            data.Reset();
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, (h, d) => h.OnEndDrag(d));
        }
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void SendKeyboard(InputState input)
    {
        ScreenObject? selected = CurrentSelected;
        if (_keyboardEvents.Count == 0)
        {
            return;
        }
        if (selected is not null && !IsReachable(selected))
        {
            // Something now stands in front of the selection (a dialog opened over it): its keys are not its own.
            SetSelected(null);
            selected = null;
        }
        var data = new KeyboardEventData { Events = _keyboardEvents.ToArray(), Modifiers = input.Modifiers };
        if (selected is not null)
        {
            ExecuteEvents.Execute<IUpdateSelectedHandler, KeyboardEventData>(selected, data, (h, d) => h.OnUpdateSelected(d));
            if (data.Used)
            {
                if (data.Events.Any(e => e is KeyEvent { Down: true }))
                {
                    KeysUsedFrame = Engine.Time.FrameCount;
                }
                return;
            }
        }
        foreach (InputEvent e in data.Events)
        {
            if (e is not KeyEvent { Down: true } key)
            {
                continue;
            }
            if (key.Key == Key.Tab)
            {
                MoveSelection(backward: (key.Modifiers & KeyModifiers.Shift) != 0);
                continue;
            }
            if (CurrentSelected is not ScreenObject target)
            {
                continue;
            }
            var keyData = new BaseEventData();
            if (key.Key is Key.Return or Key.Space)
            {
                if (ExecuteEvents.ExecuteHierarchy<ISubmitHandler, BaseEventData>(target, keyData, (h, d) => h.OnSubmit(d)) is not null)
                {
                    KeysUsedFrame = Engine.Time.FrameCount;
                }
            }
            else if (key.Key == Key.Escape)
            {
                ExecuteEvents.ExecuteHierarchy<ICancelHandler, BaseEventData>(target, keyData, (h, d) => h.OnCancel(d));
            }
        }
    }

    /// <summary>Controls whose centres lie within this many pixels of height count as one line for Tab.</summary>
    private const float TabLineHeight = 24f;

    /// <summary>
    /// Tab and Shift+Tab: selects the next (or previous) control in reading order (line by line from the top,
    /// left to right in a line) that takes input and that the pointer could reach (nothing in front of it, such
    /// as a dialog's backdrop), wrapping around; with no selection, the first (or last). The selection then
    /// shows its focus ring.
    /// </summary>
    private void MoveSelection(bool backward)
    {
        List<Selectable> all = _stage.FindAll<Selectable>();
        all.RemoveAll(s => !s.IsActiveAndEnabled || !s.IsInteractable() || !IsReachable(s.Object));
        if (all.Count == 0)
        {
            return;
        }
        // A stable sort keeps tree order among controls of the same place.
        all = all.OrderBy(s => -MathF.Round(s.Transform.WorldRect().Center.Y / TabLineHeight))
            .ThenBy(s => s.Transform.WorldRect().XMin)
            .ToList();
        int current = all.FindIndex(s => s.Object == CurrentSelected);
        int next = current < 0 ? (backward ? all.Count - 1 : 0) : (current + (backward ? all.Count - 1 : 1)) % all.Count;
        SetSelected(all[next].Object);
        FocusVisible = true;
        Engine.RequestRedraw();
    }

    /// <summary>Whether a press at the centre of <paramref name="obj"/> would land on it or one of its children.</summary>
    public bool IsReachable(ScreenObject obj)
    {
        Vector2 centre = obj.Transform.WorldRect().Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > Engine.ScreenSize.X || centre.Y > Engine.ScreenSize.Y)
        {
            return false;
        }
        for (ScreenObject? hit = Raycast(centre)?.Object; hit is not null; hit = hit.Parent)
        {
            if (hit == obj)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Forgets objects that were destroyed or deactivated since they were hovered, pressed or selected.</summary>
    private void DropDeadReferences()
    {
        if (CurrentSelected is { } selected && (selected.IsDestroyed || !selected.ActiveInHierarchy))
        {
            SetSelected(null);
        }
        if (HoveredObject is { } hovered && (hovered.IsDestroyed || !hovered.ActiveInHierarchy))
        {
            HoveredObject = null;
        }
        foreach (PointerEventData data in _buttons.Values)
        {
            if (data.PointerPress is { } p && (p.IsDestroyed || !p.ActiveInHierarchy))
            {
                data.PointerPress = null;
            }
            if (data.PointerDrag is { } d && (d.IsDestroyed || !d.ActiveInHierarchy))
            {
                data.PointerDrag = null;
                data.Dragging = false;
            }
        }
    }
}
