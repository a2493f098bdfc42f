using KitLens.Platform.Screens;

namespace KitLens.Platform.Layout;

/// <summary>
/// A screen of the build list read from a layout file. <see cref="Prepare"/> reads and checks the whole
/// file (templates, settings assets and pictures included) and may run on a worker thread;
/// <see cref="Build"/> makes the objects on the main thread. A problem stops the load with a
/// <see cref="LayoutException"/> naming file, object and field, and leaves no object of the screen.
/// </summary>
public sealed class LayoutScreen : IScreenSource
{
    private readonly LayoutContent _content;

    internal LayoutScreen(LayoutContent content, string name, string fullPath)
    {
        _content = content;
        Name = name;
        FullPath = fullPath;
    }

    public string Name { get; }

    /// <summary>The screen file's full path.</summary>
    public string FullPath { get; }

    /// <summary>The objects of the last build, or null before it.</summary>
    public LayoutInstance? Current { get; private set; }

    internal LayoutContent Content => _content;

    public object? Prepare() => _content.ReadFile(FullPath, LayoutFileKind.Screen);

    public void Build(object? prepared)
    {
        var layout = prepared as PreparedLayout ?? (PreparedLayout)Prepare()!;
        Current = null;
        Current = _content.Build(layout, null);
        _content.WatchForDesign(this);
    }

    public override string ToString() => $"{Name} ({_content.Display(FullPath)})";
}
