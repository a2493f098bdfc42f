using KitLens.Platform.Media;
using KitLens.Platform.Services;

namespace KitLens.Platform.Testing;

/// <summary>One scripted end of a capture for <see cref="ScriptedCameraCapture"/>.</summary>
public abstract record CameraOutcome
{
    private CameraOutcome()
    {
    }

    /// <summary>A photo at <paramref name="Path"/> with its texture and orientation code.</summary>
    public sealed record Photo(string Path, Texture2D Texture, int Orientation) : CameraOutcome;

    /// <summary>The error event with <paramref name="Message"/>.</summary>
    public sealed record Failure(string Message) : CameraOutcome;

    /// <summary>The cancel event.</summary>
    public sealed record Cancel : CameraOutcome;
}
