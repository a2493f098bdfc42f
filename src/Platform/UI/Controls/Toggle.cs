using KitLens.Platform.Input;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// An on/off switch. A click flips it; <see cref="OnValueChanged"/> runs only when the value changes
/// (<see cref="SetIsOnWithoutNotify"/> never runs it). <see cref="Graphic"/> (a check mark) is shown
/// while on. In a <see cref="ToggleGroup"/> at most one member is on: switching one on first switches
/// the others off (each reports off), then it reports on; a group that does not allow switch-off keeps
/// its last toggle on. With <see cref="ReportsEveryClick"/>, a click that leaves the toggle on (it is the
/// on member of such a group) reports on again, so lists can tell a second click on a selected row.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Designer] private bool _isOn;
    [Designer] private Graphic? _graphic;
    [Designer] private ToggleGroup? _group;
    [Designer] private bool _reportsEveryClick;
    [Designer] private UiEvent<bool> _onValueChanged = new();

    private ToggleGroup? _registeredGroup;

    /// <summary>Raised with the new value whenever it changes (and on a repeated click, see <see cref="ReportsEveryClick"/>).</summary>
    public UiEvent<bool> OnValueChanged => _onValueChanged;

    /// <summary>The value; setting it runs <see cref="OnValueChanged"/> when it changes (a group may refuse switching off).</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The picture shown while on (enabled while on, disabled while off).</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    /// <summary>The one-of-many group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group = value;
            if (IsActiveAndEnabled)
            {
                JoinGroup(value);
            }
        }
    }

    /// <summary>Whether a click that leaves the toggle on reports on again (rows of a list in a group without switch-off).</summary>
    public bool ReportsEveryClick
    {
        get => _reportsEveryClick;
        set => _reportsEveryClick = value;
    }

    /// <summary>Sets the value without running <see cref="OnValueChanged"/>; group rules still apply, silently.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Click();
        }
    }

    public void OnSubmit(BaseEventData eventData) => Click();

    /// <summary>Flips the toggle as a click does (nothing when it is not interactable or not active).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        bool wasOn = _isOn;
        Set(!_isOn, notify: true);
        if (wasOn && _isOn && _reportsEveryClick)
        {
            _onValueChanged.Invoke(true);
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        ToggleGroup? group = ActiveGroup();
        if (!value && group is not null && !group.AllowSwitchOff)
        {
            // The last toggle on in a group without switch-off stays on.
            return;
        }
        _isOn = value;
        if (value && group is not null)
        {
            group.NotifyToggleOn(this, notify);
        }
        ShowState();
        if (notify)
        {
            _onValueChanged.Invoke(_isOn);
        }
    }

    /// <summary>Switches off past the group rule: another member came on.</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn)
        {
            return;
        }
        _isOn = false;
        ShowState();
        if (notify)
        {
            _onValueChanged.Invoke(false);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        JoinGroup(_group);
        ShowState();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        JoinGroup(null);
    }

    private ToggleGroup? ActiveGroup() =>
        _registeredGroup is { IsActiveAndEnabled: true } g && IsActiveAndEnabled ? g : null;

    private void JoinGroup(ToggleGroup? group)
    {
        if (_registeredGroup == group)
        {
            return;
        }
        _registeredGroup?.Unregister(this);
        _registeredGroup = group;
        if (group is not null)
        {
            group.Register(this);
            if (_isOn && group.IsActiveAndEnabled)
            {
                group.NotifyToggleOn(this, notify: true);
            }
        }
    }

    private void ShowState()
    {
        if (_graphic is not null && !_graphic.IsDestroyed)
        {
            _graphic.Enabled = _isOn;
        }
    }
}
