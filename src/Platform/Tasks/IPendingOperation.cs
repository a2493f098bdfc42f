namespace KitLens.Platform.Tasks;

/// <summary>
/// Anything a frame-stepped task can wait on: the task resumes in the first frame in which
/// <see cref="IsDone"/> reads true. Read on the main thread only.
/// </summary>
public interface IPendingOperation
{
    /// <summary>True once the operation has finished, whether it succeeded or not.</summary>
    bool IsDone { get; }
}
