using System.Collections;
using KitLens.Platform.Tasks;
using KitLens.Platform.UI;

namespace KitLens.Platform.Scene;

/// <summary>
/// Behaviour attached to one <see cref="ScreenObject"/>. Lifecycle, each on the main thread:
/// <see cref="OnCreate"/> once when added (even while the object is inactive);
/// <see cref="OnEnable"/> / <see cref="OnDisable"/> each time the component becomes, or stops being,
/// enabled on an object active in the hierarchy; <see cref="OnStart"/> once, before the first frame in
/// which it is enabled; <see cref="OnUpdate"/> every frame while enabled; <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Component
{
    private ScreenObject? _object;
    private bool _enabled = true;
    private List<FrameTask>? _tasks;

    /// <summary>The object this component is attached to.</summary>
    public ScreenObject Object => _object ?? throw new InvalidOperationException("The component is not attached to an object.");

    public RectTransform Transform => Object.Transform;

    public string Name => Object.Name;

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            RefreshLive();
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool HasUpdate { get; private set; }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>
    /// Starts a frame-stepped task on this component. The routine runs at once up to its first yield,
    /// then the frame loop resumes it. It stops without a callback when the object is deactivated or
    /// the component destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        Engine.CheckMainThread(Object.Stage, GetType().Name);
        var task = new FrameTask(routine, this);
        if (IsDestroyed || !Object.ActiveInHierarchy)
        {
            Engine.Log.Error($"Cannot start a task on \"{Object.Path}\": the object is inactive.");
            task.Stop();
            return task;
        }
        (_tasks ??= new List<FrameTask>()).Add(task);
        Engine.Tasks.Start(task);
        return task;
    }

    /// <summary>Stops one task of this component; a task that has already ended is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null && task.Owner == this)
        {
            task.Stop();
        }
    }

    public void StopAllTasks()
    {
        if (_tasks is null)
        {
            return;
        }
        foreach (FrameTask task in _tasks.ToArray())
        {
            task.Stop();
        }
        _tasks.Clear();
    }

    internal void ForgetTask(FrameTask task) => _tasks?.Remove(task);

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on a copy made by <see cref="ScreenObject.Instantiate"/> after its fields were copied, before <see cref="OnCreate"/>.</summary>
    protected internal virtual void OnCopied()
    {
    }

    internal void Attach(ScreenObject owner)
    {
        _object = owner;
        HasUpdate = ComponentTypeInfo.Of(GetType()).HasUpdate;
    }

    internal void RunCreate()
    {
        if (IsCreated || IsDestroyed)
        {
            return;
        }
        IsCreated = true;
        Engine.Safely(OnCreate, this, nameof(OnCreate));
    }

    /// <summary>Brings the enable state in line with the flag, the object's activity and destruction.</summary>
    internal void RefreshLive()
    {
        bool live = IsCreated && !IsDestroyed && _enabled && _object is not null && _object.ActiveInHierarchy && !_object.Stage.IsDeferring;
        if (live == IsActiveAndEnabled)
        {
            return;
        }
        IsActiveAndEnabled = live;
        _object?.Stage.MarkComponentsChanged();
        if (live)
        {
            Engine.Safely(OnEnable, this, nameof(OnEnable));
        }
        else
        {
            if (_object is null || !_object.ActiveInHierarchy || IsDestroyed)
            {
                StopAllTasks();
            }
            Engine.Safely(OnDisable, this, nameof(OnDisable));
        }
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        RefreshLive();
        StopAllTasks();
        if (IsCreated)
        {
            Engine.Safely(OnDestroy, this, nameof(OnDestroy));
        }
    }

    public override string ToString() => $"{GetType().Name} on {(_object is null ? "(detached)" : _object.Path)}";
}
