using KitLens.Platform.Scene;

namespace KitLens.Common.Tests.Support;

/// <summary>A bare component to own the frame-stepped tasks a test starts.</summary>
public sealed class TaskRunner : Component
{
    public static TaskRunner Create(string name = "runner") => new ScreenObject(name).AddComponent<TaskRunner>();
}
