namespace KitLens.Platform.Screens;

/// <summary>
/// The build list and the active screen. A load requested during a frame happens at that frame's
/// end: the old screen's objects are disabled and destroyed (except those kept across screens), then
/// the new one is built. A background load reads the screen on a worker thread first.
/// </summary>
public sealed class ScreenManager
{
    private readonly List<IScreenSource> _buildList = new();
    private readonly List<ScreenLoadOperation> _pending = new();

    /// <summary>Build index of the active screen; -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string? ActiveName => ActiveIndex >= 0 ? _buildList[ActiveIndex].Name : null;

    public int Count => _buildList.Count;

    /// <summary>True while a requested screen has not replaced the current one yet (a background load still reading).</summary>
    public bool IsLoading => _pending.Count > 0;

    public IReadOnlyList<IScreenSource> BuildList => _buildList;

    public void SetBuildList(IEnumerable<IScreenSource> screens)
    {
        _buildList.Clear();
        _buildList.AddRange(screens);
    }

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    /// <summary>Replaces the active screen at the end of this frame.</summary>
    public ScreenLoadOperation LoadScreen(int buildIndex)
    {
        Engine.CheckMainThread(nameof(ScreenManager));
        return Queue(buildIndex, background: false);
    }

    /// <summary>Reads the screen on a worker thread, then replaces the active screen at the end of a later frame.</summary>
    public ScreenLoadOperation LoadScreenInBackground(int buildIndex)
    {
        Engine.CheckMainThread(nameof(ScreenManager));
        return Queue(buildIndex, background: true);
    }

    /// <summary>Builds a screen at once, outside the frame loop; hosts use it for the first screen.</summary>
    public void LoadNow(int buildIndex)
    {
        Engine.CheckMainThread(nameof(ScreenManager));
        var op = new ScreenLoadOperation(buildIndex);
        if (CheckIndex(op))
        {
            Swap(op, _buildList[buildIndex].Prepare());
        }
    }

    /// <summary>True while a screen change waits to be carried out.</summary>
    internal bool HasPending => _pending.Count > 0;

    internal void ApplyPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        ScreenLoadOperation? ready = _pending.Find(op => op.Preparing is null || op.Preparing.IsCompleted);
        if (ready is null)
        {
            return;
        }
        _pending.Remove(ready);
        object? prepared;
        try
        {
            prepared = ready.Preparing is null ? _buildList[ready.BuildIndex].Prepare() : ready.Preparing.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            Fail(ready, $"Cannot load screen {ready.BuildIndex}: {ex.Message}", ex);
            return;
        }
        Swap(ready, prepared);
    }

    private ScreenLoadOperation Queue(int buildIndex, bool background)
    {
        var op = new ScreenLoadOperation(buildIndex);
        if (!CheckIndex(op))
        {
            return op;
        }
        if (background)
        {
            IScreenSource source = _buildList[buildIndex];
            op.Preparing = Task.Run(source.Prepare);
        }
        _pending.Add(op);
        return op;
    }

    private bool CheckIndex(ScreenLoadOperation op)
    {
        if (op.BuildIndex >= 0 && op.BuildIndex < _buildList.Count)
        {
            return true;
        }
        Fail(op, $"Screen {op.BuildIndex} is not in the build list ({_buildList.Count} screens).");
        return false;
    }

    private static void Fail(ScreenLoadOperation op, string message, Exception? exception = null)
    {
        // A layout problem explains itself; anything else is a fault whose stack is worth keeping.
        Engine.Log.Error(exception is null or Layout.LayoutException ? message : $"{message}\n{exception}");
        op.Error = message;
        op.IsDone = true;
    }

    private void Swap(ScreenLoadOperation op, object? prepared)
    {
        op.Progress = 0.9f;
        Engine.Stage.ClearScreen();
        Engine.Tasks.StopOrphans();
        ActiveIndex = op.BuildIndex;
        try
        {
            _buildList[op.BuildIndex].Build(prepared);
        }
        catch (Exception ex)
        {
            Engine.Stage.ClearScreen();
            Fail(op, $"Cannot build screen \"{_buildList[op.BuildIndex].Name}\": {ex.Message}", ex);
            return;
        }
        op.Progress = 1;
        op.IsDone = true;
        Engine.Log.Info($"Screen {_buildList[op.BuildIndex].Name} loaded");
        Engine.RequestRedraw();
    }
}
