/*
 * Keeps one node of the screen tree in step with its parent, children, components and stage. A
 * node is listed either in its parent's children or among the stage's roots, and SetParent and
 * MoveTo change that place. Effective activity is cached per node: RefreshActivity recomputes it
 * from the parent's cached value and passes a change down. New components go through AddCreated,
 * which starts them at once or queues them while the stage defers lifecycle calls. Tree and
 * activity changes mark the stage changed, so it rebuilds its ordered list of live components when
 * next asked.
 */
using KitLens.Platform.UI;

namespace KitLens.Platform.Scene;

/// <summary>
/// A node of the screen tree: a name, its own active flag, a parent, ordered children, components
/// and always a <see cref="RectTransform"/>. Main thread only.
/// </summary>
public sealed partial class ScreenObject
{
    private readonly List<ScreenObject> _children = new();
    private readonly List<Component> _components = new();
    private ScreenObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the parent's cached value, so reads need no walk up the
    /// tree; whatever changes either input must call RefreshActivity.
    /// </summary>
    private bool _activeInHierarchy;

    /// <summary>Creates an active object under <paramref name="parent"/>, or as a root of the current stage.</summary>
    public ScreenObject(string name, ScreenObject? parent = null)
        : this(name, parent, parent?.Stage ?? Engine.Stage)
    {
    }

    private ScreenObject(string name, ScreenObject? parent, Stage stage)
    {
        Engine.CheckMainThread(stage, nameof(ScreenObject), "new");
        Name = name;
        Stage = stage;
        Transform = new RectTransform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent is null)
        {
            _activeInHierarchy = true;
            stage.AddRoot(this);
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
            // The own flag starts true, so the parent's effective activity decides alone: a child
            // made under an inactive parent starts inactive.
            _activeInHierarchy = parent._activeInHierarchy;
            stage.MarkChanged();
        }
        // Comes last because it may run the create call at once, and by then the object must have
        // its place in the tree and its activity.
        AddCreated(Transform);
    }

    public string Name { get; set; }

    public Stage Stage { get; }

    public RectTransform Transform { get; }

    public ScreenObject? Parent => _parent;

    public IReadOnlyList<ScreenObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>Root objects with this flag survive a change of screen.</summary>
    public bool KeepAcrossScreens { get; set; }

    /// <summary>The "/"-path from the root, for messages.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    /// <summary>The child's position among its siblings (or among the roots).</summary>
    public int SiblingIndex
    {
        get => _parent is null ? Stage.RootIndex(this) : _parent._children.IndexOf(this);
        set => MoveTo(value);
    }

    public void SetAsLastSibling() => MoveTo(int.MaxValue);

    public void SetAsFirstSibling() => MoveTo(0);

    /// <summary>Sets the own active flag; enable and disable calls follow for every component whose effective activity changes.</summary>
    public void SetActive(bool active)
    {
        Engine.CheckMainThread(Stage, nameof(ScreenObject));
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        // The flag is stored even under an inactive parent; RefreshActivity then finds no
        // effective change, and the flag counts once the parent becomes active.
        _activeSelf = active;
        RefreshActivity();
    }

    /// <summary>Finds a descendant by a name or a "/"-separated path of names; null when any step is missing.</summary>
    public ScreenObject? Find(string path)
    {
        ScreenObject? current = this;
        // Empty parts are skipped, so "/a//b" finds the same as "a/b", and an empty path returns
        // this object.
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            // Each step looks only at direct children and takes the first match without going
            // back: if two children are named "a" and just the second holds "b", "a/b" gives null.
            current = current._children.Find(c => c.Name == part && !c.IsDestroyed);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the roots), as its last child.
    /// With <paramref name="keepWorldPosition"/> the rect keeps where it is on screen.
    /// </summary>
    public void SetParent(ScreenObject? parent, bool keepWorldPosition = true)
    {
        Engine.CheckMainThread(Stage, nameof(ScreenObject));
        if (parent == _parent || IsDestroyed)
        {
            return;
        }
        // Starts at the new parent, so moving an object under itself is refused too; a throw here
        // comes before any change to the tree.
        for (ScreenObject? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot move \"{Path}\" under its own descendant.");
            }
        }
        // Runs while the old parent is still linked; AfterReparent runs once the new link and list
        // entry exist.
        Transform.BeforeReparent(keepWorldPosition);
        Detach();
        _parent = parent;
        if (parent is null)
        {
            Stage.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
        Transform.AfterReparent(keepWorldPosition);
        // Needed for a move between two parents of equal activity, where RefreshActivity returns
        // early and would not mark the new order.
        Stage.MarkChanged();
        RefreshActivity();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; it gets <c>OnCreate</c> at once (later inside a deferred scope), then <c>OnEnable</c> if the object is active.</summary>
    public Component AddComponent(Type type)
    {
        Engine.CheckMainThread(Stage, nameof(ScreenObject));
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        }
        // Asking for a RectTransform gives the one made in the constructor instead of adding a
        // second.
        if (type == typeof(RectTransform))
        {
            return Transform;
        }
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        _components.Add(component);
        AddCreated(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type) => _components.Find(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (Component component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }
        return found;
    }

    /// <summary>The first match on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Effective activity is tested, so an inactive object hides its whole subtree from the
        // search.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (ScreenObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    /// <summary>The first match on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (ScreenObject? obj = this; obj is not null; obj = obj._parent)
        {
            T? found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Path;

    /// <summary>
    /// Fills one shared list, own components before children, which gives tree order. A destroyed
    /// object ends the descent even when inactive ones are included.
    /// </summary>
    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy))
        {
            return;
        }
        foreach (Component component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                into.Add(match);
            }
        }
        foreach (ScreenObject child in _children)
        {
            child.CollectComponents(into, includeInactive);
        }
    }

    internal void CollectLive(List<Component> into)
    {
        if (!_activeInHierarchy || IsDestroyed)
        {
            return;
        }
        foreach (Component component in _components)
        {
            if (component.IsActiveAndEnabled)
            {
                into.Add(component);
            }
        }
        foreach (ScreenObject child in _children)
        {
            child.CollectLive(into);
        }
    }

    /// <summary>
    /// Called by the stage when a deferred scope ends, after the batch's create calls. Walking the
    /// tree enables pending components parents first, whatever their creation order.
    /// </summary>
    internal void RefreshLiveInTreeOrder(HashSet<Component> pending)
    {
        // Works on a copy because refreshing a component may run code that adds components, which
        // would break enumeration of the live list.
        foreach (Component component in _components.ToArray())
        {
            if (pending.Contains(component))
            {
                component.RefreshLive();
            }
        }
        foreach (ScreenObject child in _children.ToArray())
        {
            child.RefreshLiveInTreeOrder(pending);
        }
    }

    private void AddCreated(Component component)
    {
        if (Stage.IsDeferring)
        {
            Stage.QueueCreate(component);
            return;
        }
        component.RunCreate();
        component.RefreshLive();
        Stage.MarkComponentsChanged();
    }

    private void RefreshActivity()
    {
        // Reads the parent's cached value, so a parent must be updated before its children.
        bool active = _activeSelf && (_parent is null || _parent._activeInHierarchy);
        // Ends the descent early: descendants depend on this object only through its effective
        // value. When a parent turns active but a child's own flag is false, the child stays false
        // and its subtree is not visited.
        if (active == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = active;
        Stage.MarkChanged();
        foreach (Component component in _components.ToArray())
        {
            component.RefreshLive();
        }
        foreach (ScreenObject child in _children.ToArray())
        {
            child.RefreshActivity();
        }
    }

    private void MoveTo(int index)
    {
        List<ScreenObject>? siblings = _parent?._children;
        if (siblings is null)
        {
            Stage.RemoveRoot(this);
            Stage.AddRoot(this, Math.Clamp(index, 0, Stage.Roots.Count));
            return;
        }
        siblings.Remove(this);
        // The index counts positions after removal: moving A to 2 in [A, B, C] leaves [B, C], and
        // inserting at 2 gives [B, C, A].
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Stage.MarkChanged();
        Transform.MarkLayoutDirty();
    }

    /// <summary>
    /// Leaves the object in no list and with a null parent, so the caller must add it to its new
    /// place straight away.
    /// </summary>
    private void Detach()
    {
        if (_parent is null)
        {
            Stage.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
            _parent.Transform.MarkLayoutDirty();
        }
        _parent = null;
    }
}
