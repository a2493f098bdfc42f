namespace KitLens.Platform.Scene;

/// <summary>
/// The live object world: the root objects of the running screen and of objects kept across
/// screens. Keeps the flattened, tree-ordered lists the frame loop walks, rebuilt only after a change.
/// </summary>
public sealed class Stage
{
    private readonly List<ScreenObject> _roots = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<ScreenObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private Component[] _liveOrdered = Array.Empty<Component>();
    private bool _orderDirty = true;
    private int _deferDepth;

    public Stage()
    {
        Layout = new UI.LayoutSystem(this);
    }

    public IReadOnlyList<ScreenObject> Roots => _roots;

    /// <summary>This stage's layout pass and what it has seen change.</summary>
    internal UI.LayoutSystem Layout { get; }

    /// <summary>Increases with every change of the tree, activity or enabled components.</summary>
    public int Version { get; private set; }

    internal bool IsDeferring => _deferDepth > 0;

    /// <summary>
    /// Holds back lifecycle calls while a tree is put together (layout loading, instantiation):
    /// when the outermost scope ends, new components get <c>OnCreate</c> in creation order, then
    /// <c>OnEnable</c> in tree order.
    /// </summary>
    public IDisposable DeferLifecycle()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    /// <summary>Finds a root object by name, or a descendant by a "/"-path that starts at a root.</summary>
    public ScreenObject? Find(string path)
    {
        string[] parts = path.Split('/', 2);
        foreach (ScreenObject root in _roots)
        {
            if (root.Name == parts[0] && !root.IsDestroyed)
            {
                return parts.Length == 1 ? root : root.Find(parts[1]);
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on objects in the stage, in tree order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (ScreenObject root in _roots.ToArray())
        {
            root.CollectComponents(found, includeInactive);
        }
        return found;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (ScreenObject root in _roots.ToArray())
        {
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void AddRoot(ScreenObject obj, int index = -1)
    {
        if (index < 0 || index > _roots.Count)
        {
            _roots.Add(obj);
        }
        else
        {
            _roots.Insert(index, obj);
        }
        MarkChanged();
    }

    internal void RemoveRoot(ScreenObject obj)
    {
        if (_roots.Remove(obj))
        {
            MarkChanged();
        }
    }

    internal int RootIndex(ScreenObject obj) => _roots.IndexOf(obj);

    internal void MarkChanged()
    {
        Version++;
        _orderDirty = true;
    }

    internal void MarkComponentsChanged() => MarkChanged();

    internal void QueueCreate(Component component) => _pendingCreate.Add(component);

    internal void QueueDestroy(ScreenObject obj)
    {
        if (!_pendingDestroy.Contains(obj))
        {
            _pendingDestroy.Add(obj);
        }
    }

    internal void QueueDestroy(Component component)
    {
        if (!_pendingComponentDestroy.Contains(component))
        {
            _pendingComponentDestroy.Add(component);
        }
    }

    /// <summary>Enabled components on active objects in tree order, as of the last change; callers re-check liveness.</summary>
    internal Component[] LiveComponents()
    {
        if (_orderDirty)
        {
            var list = new List<Component>(_liveOrdered.Length);
            foreach (ScreenObject root in _roots)
            {
                root.CollectLive(list);
            }
            _liveOrdered = list.ToArray();
            _orderDirty = false;
        }
        return _liveOrdered;
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    internal void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            Component[] components = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (Component component in components)
            {
                if (!component.IsDestroyed)
                {
                    component.Object.RemoveComponentNow(component);
                }
            }
            ScreenObject[] objects = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (ScreenObject obj in objects)
            {
                obj.DestroyNow();
            }
        }
    }

    /// <summary>Destroys every root object except those kept across screens.</summary>
    internal void ClearScreen()
    {
        foreach (ScreenObject root in _roots.ToArray())
        {
            if (!root.KeepAcrossScreens)
            {
                root.DestroyNow();
            }
        }
    }

    private void EndDefer()
    {
        _deferDepth--;
        if (_deferDepth > 0)
        {
            return;
        }
        while (_pendingCreate.Count > 0)
        {
            Component[] created = _pendingCreate.ToArray();
            _pendingCreate.Clear();
            foreach (Component component in created)
            {
                component.RunCreate();
            }
            var pending = new HashSet<Component>(created);
            foreach (ScreenObject root in _roots.ToArray())
            {
                root.RefreshLiveInTreeOrder(pending);
            }
        }
        MarkChanged();
    }

    private sealed class DeferScope(Stage stage) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                stage.EndDefer();
            }
        }
    }
}
