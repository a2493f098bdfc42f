namespace KitLens.Platform.Screens;

/// <summary>A screen built by a method, for tests and tools.</summary>
public sealed class CodeScreen(string name, Action build) : IScreenSource
{
    public string Name { get; } = name;

    public object? Prepare() => null;

    public void Build(object? prepared) => build();
}
