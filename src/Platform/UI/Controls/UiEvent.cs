using KitLens.Platform.Layout;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// A control's event without an argument. It keeps two lists: persistent bindings made in layout data
/// (<see cref="AddPersistentBinding"/>) and listeners added at run time (<see cref="AddListener"/>).
/// <see cref="Invoke"/> runs the persistent bindings in the order they were added, then the listeners
/// in the order they were added, over a snapshot (a handler added during a call runs from the next one).
/// An exception of one handler is logged as an error and the others still run. Main thread only.
/// </summary>
public class UiEvent : IBindableEvent, ICopyableField
{
    private List<PersistentBinding> _persistent = new();
    private List<Action> _listeners = new();

    /// <inheritdoc/>
    public Type? ArgumentType => null;

    /// <summary>The bindings made in layout data, in the order they run.</summary>
    public IReadOnlyList<PersistentBinding> PersistentBindings => _persistent;

    /// <summary>How many run-time listeners are registered.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a binding to the persistent list; <see cref="RemoveAllListeners"/> does not remove it.</summary>
    public void AddPersistentBinding(PersistentBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        _persistent.Add(binding);
    }

    /// <summary>Adds a run-time listener; the same delegate added twice runs twice.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the most recently added registration of <paramref name="listener"/>; nothing when it is not registered.</summary>
    public void RemoveListener(Action listener)
    {
        int index = _listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
        }
    }

    /// <summary>Removes every run-time listener; the persistent bindings stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the persistent bindings, then the run-time listeners.</summary>
    public void Invoke()
    {
        if (_persistent.Count > 0)
        {
            foreach (PersistentBinding binding in _persistent.ToArray())
            {
                UiEventRunner.Run(() => binding.Invoke(null), binding);
            }
        }
        if (_listeners.Count > 0)
        {
            foreach (Action listener in _listeners.ToArray())
            {
                UiEventRunner.Run(listener, listener);
            }
        }
    }

    /// <summary>A copy for an instantiated template: the persistent bindings remapped, no run-time listeners.</summary>
    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = (UiEvent)MemberwiseClone();
        copy._persistent = _persistent.ConvertAll(b => b.Remap(remap));
        copy._listeners = new List<Action>();
        return copy;
    }
}
