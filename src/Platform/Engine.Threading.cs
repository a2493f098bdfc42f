using System.Diagnostics;
using System.Runtime.CompilerServices;
using KitLens.Platform.Scene;

namespace KitLens.Platform;

public static partial class Engine
{
    /// <summary>
    /// Makes the calling thread the main thread: the host's constructor and every frame call it, so a headless
    /// host stepped from another thread (a test resumed elsewhere) moves the main thread with it.
    /// </summary>
    internal static void BindMainThread(EngineState state) => state.MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// In debug builds, stops a main-thread-only member of an object on the running stage that was called from
    /// another thread, naming the member and both threads. Objects on other stages (templates, a layout being
    /// prepared off the main thread) and calls with no host running are not checked.
    /// </summary>
    [Conditional("DEBUG")]
    internal static void CheckMainThread(Stage? stage, string type, [CallerMemberName] string member = "")
    {
        if (stage is null || Current is not { } state || !ReferenceEquals(stage, state.Stage))
        {
            return;
        }
        CheckMainThread(type, member);
    }

    /// <summary>In debug builds, stops a main-thread-only member called from another thread while a host runs.</summary>
    [Conditional("DEBUG")]
    internal static void CheckMainThread(string type, [CallerMemberName] string member = "")
    {
        int current = Environment.CurrentManagedThreadId;
        int main = Current?.MainThreadId ?? 0;
        if (main == 0 || current == main)
        {
            return;
        }
        string name = Thread.CurrentThread.Name ?? (Thread.CurrentThread.IsThreadPoolThread ? "a thread-pool thread" : "unnamed");
        throw new InvalidOperationException(
            $"{type}.{member} was called from thread {current} ({name}), but it runs on the main thread (thread {main}) only. "
            + "Hand the result back to the main thread, for example through a task that waits for it.");
    }
}
