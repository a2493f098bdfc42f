using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI;

/// <summary>
/// Base of every control that takes pointer and keyboard input. Tracks hover, press and selection
/// from the event system and tints <see cref="TargetGraphic"/> with the colour of the current state.
/// A control is interactable when <see cref="Interactable"/> is set and no canvas group above it is
/// non-interactable; a control that is not interactable ignores presses and shows the disabled colour.
/// Subclasses that override a handler call the base method so the state stays right.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    [Designer] private bool _interactable = true;
    [Designer] private Graphic? _targetGraphic;
    [Designer] private Color _normalColor = Color.White;
    [Designer] private Color _highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    [Designer] private Color _pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    [Designer] private Color _selectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    [Designer] private Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [Designer] private float _fadeDuration = 0.1f;

    /// <summary>The control's own interactable flag (canvas groups may still disable it).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (!value && EventSystem.HasCurrent && EventSystem.Current.CurrentSelected == Object)
                {
                    EventSystem.Current.SetSelected(null);
                }
                RefreshState(instant: false);
            }
        }
    }

    /// <summary>The graphic tinted by the state colours; when none is set, the first graphic on the object at start.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            RefreshState(instant: true);
        }
    }

    public Color NormalColor
    {
        get => _normalColor;
        set => SetColor(ref _normalColor, value);
    }

    public Color HighlightedColor
    {
        get => _highlightedColor;
        set => SetColor(ref _highlightedColor, value);
    }

    public Color PressedColor
    {
        get => _pressedColor;
        set => SetColor(ref _pressedColor, value);
    }

    public Color SelectedColor
    {
        get => _selectedColor;
        set => SetColor(ref _selectedColor, value);
    }

    public Color DisabledColor
    {
        get => _disabledColor;
        set => SetColor(ref _disabledColor, value);
    }

    /// <summary>Seconds a colour change takes (unscaled time).</summary>
    public float FadeDuration
    {
        get => _fadeDuration;
        set => _fadeDuration = Math.Max(0f, value);
    }

    /// <summary>True while the pointer is over the control or one of its children.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>True between a left press on the control and its release.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>True while the control is the event system's current selection.</summary>
    public bool HasSelection { get; private set; }

    /// <summary>The state now shown.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }
            if (HasSelection)
            {
                return SelectionState.Selected;
            }
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Whether the control takes input now: its own flag, enabled, and every canvas group above allows it.</summary>
    public bool IsInteractable() => _interactable && Enabled && !IsDestroyed && (!IsCreated || CanvasGroup.InteractableAt(Object));

    /// <summary>Makes this control the current selection.</summary>
    public void Select()
    {
        if (EventSystem.HasCurrent && IsActiveAndEnabled)
        {
            EventSystem.Current.SetSelected(Object);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        IsPointerDown = true;
        Select();
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        RefreshState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        RefreshState(instant: false);
    }

    /// <summary>Re-reads the canvas groups and shows the colour of the current state.</summary>
    internal void RefreshState(bool instant)
    {
        if (IsDestroyed || !IsCreated)
        {
            return;
        }
        DoStateTransition(CurrentState, instant);
    }

    /// <summary>Shows <paramref name="state"/>; the default tints <see cref="TargetGraphic"/>. Overrides may add their own visuals.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_targetGraphic is null || _targetGraphic.IsDestroyed)
        {
            return;
        }
        Color target = state switch
        {
            SelectionState.Highlighted => _highlightedColor,
            SelectionState.Pressed => _pressedColor,
            SelectionState.Selected => _selectedColor,
            SelectionState.Disabled => _disabledColor,
            _ => _normalColor,
        };
        _targetGraphic.CrossFadeColor(target, instant || !IsActiveAndEnabled ? 0f : _fadeDuration);
    }

    protected internal override void OnCreate()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _targetGraphic ??= GetComponent<Graphic>();
        RefreshState(instant: true);
    }

    protected internal override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        if (HasSelection && EventSystem.HasCurrent && EventSystem.Current.CurrentSelected == Object)
        {
            EventSystem.Current.SetSelected(null);
        }
        HasSelection = false;
        if (_targetGraphic is not null && !_targetGraphic.IsDestroyed)
        {
            _targetGraphic.CrossFadeColor(_normalColor, 0f);
        }
    }

    private void SetColor(ref Color field, Color value)
    {
        if (field != value)
        {
            field = value;
            RefreshState(instant: true);
        }
    }
}
