namespace KitLens.Platform.Screens;

/// <summary>One entry of the build list: something that can build a screen's objects.</summary>
public interface IScreenSource
{
    string Name { get; }

    /// <summary>Reads what the screen needs without touching the stage; may run on a worker thread.</summary>
    object? Prepare();

    /// <summary>Builds the screen's objects on the current stage from what <see cref="Prepare"/> gave; main thread.</summary>
    void Build(object? prepared);
}
