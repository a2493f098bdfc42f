using KitLens.Platform.Layout;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI.Controls;

/// <summary>
/// A control's event with one argument (the new value of a change event, for example). Same two lists
/// and the same order as <see cref="UiEvent"/>: persistent bindings first (a binding that passes the
/// event's argument gets <c>value</c>), then run-time listeners. Main thread only.
/// </summary>
public class UiEvent<T> : IBindableEvent, ICopyableField
{
    private List<PersistentBinding> _persistent = new();
    private List<Action<T>> _listeners = new();

    /// <inheritdoc/>
    public Type? ArgumentType => typeof(T);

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
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the most recently added registration of <paramref name="listener"/>; nothing when it is not registered.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int index = _listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            _listeners.RemoveAt(index);
        }
    }

    /// <summary>Removes every run-time listener; the persistent bindings stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the persistent bindings, then the run-time listeners, with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        if (_persistent.Count > 0)
        {
            foreach (PersistentBinding binding in _persistent.ToArray())
            {
                UiEventRunner.Run(() => binding.Invoke(value), binding);
            }
        }
        if (_listeners.Count > 0)
        {
            foreach (Action<T> listener in _listeners.ToArray())
            {
                UiEventRunner.Run(() => listener(value), listener);
            }
        }
    }

    /// <summary>A copy for an instantiated template: the persistent bindings remapped, no run-time listeners.</summary>
    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = (UiEvent<T>)MemberwiseClone();
        copy._persistent = _persistent.ConvertAll(b => b.Remap(remap));
        copy._listeners = new List<Action<T>>();
        return copy;
    }
}
