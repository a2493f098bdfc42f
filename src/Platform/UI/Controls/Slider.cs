/*
 * Turns presses, drags and arrow keys into a number and shows it through the anchors of the fill
 * and handle. Pointer input goes through MoveTo, which converts a screen point to a track fraction
 * and assigns NormalizedValue; arrow keys assign Value directly. Both end in Set, which clamps,
 * rounds, stores, redraws and then notifies. Drags rely on the press before them, because
 * OnPointerDown records the _handleOffset that MoveTo subtracts.
 */
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging
/// along the slider (arrow keys step it while it is selected). The fill rect spans from the start to the
/// value and the handle sits at the value, both by their anchors inside their parents.
/// <see cref="OnValueChanged"/> runs only when the value changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IUpdateSelectedHandler
{
    [Designer] private RectTransform? _fillRect;
    [Designer] private RectTransform? _handleRect;
    [Designer] private SliderDirection _direction = SliderDirection.LeftToRight;
    [Designer] private float _minValue;
    [Designer] private float _maxValue = 1f;
    [Designer] private bool _wholeNumbers;
    [Designer] private float _value;
    [Designer] private UiEvent<float> _onValueChanged = new();

    /// <summary>
    /// Distance from the handle's position to the grab point, as a fraction of ClickArea; 0 after a
    /// press beside the handle.
    /// </summary>
    private float _handleOffset;

    public UiEvent<float> OnValueChanged => _onValueChanged;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
            // Set redraws only when the value itself changes, but a new bound also moves an
            // unchanged value: 5 sits at 0.5 in 0 to 10 and at 0.25 in 0 to 20.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // Set compares against the unrounded field, so 2.4 becoming 2 counts as a change and
            // is reported.
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero.
        get => _maxValue == _minValue ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + ((_maxValue - _minValue) * value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        // Cleared before MoveTo runs, so a press on the track does not reuse the offset of an
        // earlier grab.
        _handleOffset = 0f;
        if (_handleRect is not null && _handleRect.WorldRect().Contains(eventData.Position))
        {
            // Pressing the handle keeps it under the pointer where it was grabbed.
            int axis = ControlMath.AxisIndex(_direction);
            RectTransform area = ClickArea();
            // Grabbing at 0.55 a handle that sits at 0.50 stores 0.05; dragging to 0.75 then gives
            // 0.70, so the handle does not jump.
            _handleOffset = ControlMath.Fraction(area, eventData.Position, axis) - ControlMath.Fraction(area, _handleRect.Position, axis);
            return;
        }
        MoveTo(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            MoveTo(eventData.Position);
        }
    }

    public void OnUpdateSelected(KeyboardEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        // Whole numbers step by 1, since a tenth of a small range would round back to the same
        // value.
        float step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        bool horizontal = ControlMath.AxisIndex(_direction) == 0;
        // A reversed slider draws its handle at 1 - n, so the Right key has to lower the value to
        // move the handle right.
        float sign = ControlMath.IsReversed(_direction) ? -1f : 1f;
        foreach (InputEvent e in eventData.Events)
        {
            if (e is KeyEvent { Down: true } key)
            {
                float delta = key.Key switch
                {
                    Key.Right when horizontal => step,
                    Key.Left when horizontal => -step,
                    Key.Up when !horizontal => step,
                    Key.Down when !horizontal => -step,
                    _ => 0f,
                };
                if (delta != 0f)
                {
                    // Each key press in the batch builds on the value left by the one before, and
                    // Set stops it at the bounds.
                    Value = Value + (delta * sign);
                    eventData.Use();
                }
            }
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void MoveTo(Vector2 screenPoint)
    {
        int axis = ControlMath.AxisIndex(_direction);
        // Clamped after the offset is removed, so a pointer beyond either end holds the value at
        // that end.
        float fraction = Math.Clamp(ControlMath.Fraction(ClickArea(), screenPoint, axis) - _handleOffset, 0f, 1f);
        NormalizedValue = ControlMath.IsReversed(_direction) ? 1f - fraction : fraction;
    }

    /// <summary>
    /// The offset and the pointer must be measured in this same rect, or their fractions could not
    /// be subtracted.
    /// </summary>
    private RectTransform ClickArea() =>
        _handleRect?.Object.Parent?.Transform ?? _fillRect?.Object.Parent?.Transform ?? Transform;

    private void Set(float input, bool notify)
    {
        // The bounds are sorted because Math.Clamp throws when the lower one exceeds the upper.
        float lo = MathF.Min(_minValue, _maxValue);
        float hi = MathF.Max(_minValue, _maxValue);
        // NaN would pass through Clamp and never equal the stored value, so it becomes the lower
        // bound.
        float value = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            value = MathF.Round(value);
        }
        if (value == _value)
        {
            return;
        }
        // Stored and drawn before the event runs, so listeners that read the slider see the new
        // state.
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        int axis = ControlMath.AxisIndex(_direction);
        bool reversed = ControlMath.IsReversed(_direction);
        float n = NormalizedValue;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            if (reversed)
            {
                // With n at 0.3, a reversed fill spans 0.7 to 1 and a normal one 0 to 0.3.
                min = ControlMath.With(min, axis, 1f - n);
            }
            else
            {
                max = ControlMath.With(max, axis, n);
            }
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            float at = reversed ? 1f - n : n;
            // Both anchors share one point along the axis and stretch from 0 to 1 across it.
            _handleRect.AnchorMin = axis == 0 ? new Vector2(at, 0f) : new Vector2(0f, at);
            _handleRect.AnchorMax = axis == 0 ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }
}
