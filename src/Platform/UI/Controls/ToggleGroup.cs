using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// Makes its member toggles one-of-many: switching one on switches the others off first. Members
/// join while they are enabled, in the order they join. With <see cref="AllowSwitchOff"/> false the
/// on member cannot be switched off by itself (only by another member coming on).
/// </summary>
public sealed class ToggleGroup : Component
{
    [Designer] private bool _allowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the on member may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff
    {
        get => _allowSwitchOff;
        set => _allowSwitchOff = value;
    }

    /// <summary>The members, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The members that are on, in the order they joined.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn).ToArray();

    /// <summary>The first member that is on, or null.</summary>
    public Toggle? FirstActiveToggle() => _toggles.Find(t => t.IsOn);

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    /// <summary>
    /// Switches every other member off (each reports off when <paramref name="notify"/>); called when
    /// <paramref name="toggle"/> comes on, before it reports on itself.
    /// </summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        if (!_toggles.Contains(toggle))
        {
            return;
        }
        foreach (Toggle other in _toggles.ToArray())
        {
            if (other != toggle && other.IsOn)
            {
                other.ForceOff(notify);
            }
        }
    }

    /// <summary>Switches every member off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            t.ForceOff(notify);
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);
}
