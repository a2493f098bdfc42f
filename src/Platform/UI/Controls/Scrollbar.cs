using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of the track at <see cref="Value"/> (0 to 1; with
/// <see cref="SliderDirection.BottomToTop"/>, 1 puts the handle at the top). Dragging the handle moves it
/// with the pointer; pressing the track beside it moves one handle length toward the pointer.
/// <see cref="OnValueChanged"/> runs only when the value changes.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    [Designer] private RectTransform? _handleRect;
    [Designer] private SliderDirection _direction = SliderDirection.LeftToRight;
    [Designer] private float _value;
    [Designer] private float _size = 0.2f;
    [Designer] private UiEvent<float> _onValueChanged = new();

    private float _grabOffset;
    private bool _dragging;

    public UiEvent<float> OnValueChanged => _onValueChanged;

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

    /// <summary>The position, 0 to 1 (clamped).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the track, 0 to 1 (clamped).</summary>
    public float Size
    {
        get => _size;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped != _size)
            {
                _size = clamped;
                UpdateVisuals();
            }
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        _dragging = false;
        if (_handleRect is not null && _handleRect.WorldRect().Contains(eventData.Position))
        {
            return;
        }
        // A press on the track pages toward the pointer.
        float at = PointerValue(eventData.Position, null);
        float page = MathF.Max(_size, 0.1f);
        Value = at > _value ? MathF.Min(at, _value + page) : MathF.Max(at, _value - page);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable() || _handleRect is null)
        {
            return;
        }
        _dragging = true;
        int axis = ControlMath.AxisIndex(_direction);
        RectTransform track = Track();
        _grabOffset = ControlMath.Fraction(track, eventData.PressPosition, axis) - HandleStart();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsInteractable())
        {
            return;
        }
        Value = PointerValue(eventData.Position, _grabOffset);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>The value that puts the handle's start at the pointer minus <paramref name="offset"/> (track fractions); its centre when null.</summary>
    private float PointerValue(Vector2 screenPoint, float? offset)
    {
        int axis = ControlMath.AxisIndex(_direction);
        float fraction = ControlMath.Fraction(Track(), screenPoint, axis);
        float free = 1f - _size;
        if (free <= 0f)
        {
            return 0f;
        }
        float start = fraction - (offset ?? (_size / 2f));
        float v = Math.Clamp(start / free, 0f, 1f);
        return ControlMath.IsReversed(_direction) ? 1f - v : v;
    }

    /// <summary>The handle's start along the track, as a fraction.</summary>
    private float HandleStart()
    {
        float v = ControlMath.IsReversed(_direction) ? 1f - _value : _value;
        return v * (1f - _size);
    }

    private RectTransform Track() => _handleRect?.Object.Parent?.Transform ?? Transform;

    private void Set(float input, bool notify)
    {
        float value = float.IsNaN(input) ? 0f : Math.Clamp(input, 0f, 1f);
        if (value == _value)
        {
            return;
        }
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null || _handleRect.IsDestroyed)
        {
            return;
        }
        int axis = ControlMath.AxisIndex(_direction);
        float start = HandleStart();
        float end = start + _size;
        _handleRect.AnchorMin = axis == 0 ? new Vector2(start, 0f) : new Vector2(0f, start);
        _handleRect.AnchorMax = axis == 0 ? new Vector2(end, 1f) : new Vector2(1f, end);
    }
}
