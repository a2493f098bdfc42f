using KitLens.Platform.Services;

namespace KitLens.Platform.Layout;

/// <summary>
/// In design mode, watches the screens and templates folders and reloads the active screen when its
/// file or any template changes. File events arrive on a pool thread and are handed to the main thread,
/// where the reload is requested through the screen manager like any screen change.
/// </summary>
internal sealed class DesignWatcher : IDisposable
{
    private readonly LayoutContent _content;
    private readonly List<FileSystemWatcher> _watchers = new();
    private MainThreadDispatch? _mainThread;
    private int _reloadQueued;

    public DesignWatcher(LayoutContent content)
    {
        _content = content;
    }

    /// <summary>Starts watching on the first call; main thread.</summary>
    public void Watch(LayoutScreen screen)
    {
        if (_mainThread is not null)
        {
            return;
        }
        _mainThread = MainThreadDispatch.Capture();
        foreach (string folder in new[] { _content.ScreensFolder, _content.TemplatesFolder })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            var watcher = new FileSystemWatcher(folder, "*.json")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            watcher.Changed += (_, e) => OnChanged(e.FullPath);
            watcher.Created += (_, e) => OnChanged(e.FullPath);
            watcher.Renamed += (_, e) => OnChanged(e.FullPath);
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
        Engine.Log.Info($"Design mode: watching {_content.ScreensFolder} and {_content.TemplatesFolder} for changes.");
    }

    public void Dispose()
    {
        foreach (FileSystemWatcher watcher in _watchers)
        {
            watcher.Dispose();
        }
        _watchers.Clear();
    }

    private void OnChanged(string path)
    {
        if (Interlocked.Exchange(ref _reloadQueued, 1) == 1)
        {
            return;
        }
        _mainThread!.Post(() =>
        {
            Interlocked.Exchange(ref _reloadQueued, 0);
            ReloadIfAffected(Path.GetFullPath(path));
        });
    }

    private void ReloadIfAffected(string path)
    {
        if (!Engine.IsRunning || Engine.Screens.ActiveIndex < 0)
        {
            return;
        }
        if (Engine.Screens.BuildList[Engine.Screens.ActiveIndex] is not LayoutScreen active || active.Content != _content)
        {
            return;
        }
        bool isTemplate = path.StartsWith(_content.TemplatesFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!isTemplate && path != active.FullPath)
        {
            return;
        }
        _content.ForgetFiles();
        Engine.Log.Info($"Design mode: {_content.Display(path)} changed, reloading screen \"{active.Name}\".");
        Engine.Screens.LoadScreen(Engine.Screens.ActiveIndex);
    }
}
