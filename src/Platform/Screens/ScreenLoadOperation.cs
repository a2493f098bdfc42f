using KitLens.Platform.Tasks;

namespace KitLens.Platform.Screens;

/// <summary>A screen change under way; done once the new screen has replaced the old one.</summary>
public sealed class ScreenLoadOperation : IPendingOperation
{
    internal ScreenLoadOperation(int buildIndex)
    {
        BuildIndex = buildIndex;
    }

    public int BuildIndex { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 while reading, 0.9 once read, 1 when the screen is in place.</summary>
    public float Progress { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    internal Task<object?>? Preparing { get; set; }
}
