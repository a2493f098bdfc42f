using System.Collections.Concurrent;

namespace KitLens.Platform.Tasks;

/// <summary>
/// Synchronisation context of the main thread: continuations posted from any thread run in the
/// frame loop's resume step, so an <c>await</c> in app code comes back on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    /// <summary>Called on the posting thread after each post; a host that sleeps between frames wakes up on it.</summary>
    internal Action? Posted { get; set; }

    /// <summary>True while posted work waits for the next frame.</summary>
    internal bool HasPending => !_queue.IsEmpty;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        Posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Post(s =>
        {
            try
            {
                d(s);
            }
            finally
            {
                done.Set();
            }
        }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted so far; called on the main thread.</summary>
    internal void RunPending()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Engine.Log.Exception("a main-thread continuation", ex);
            }
        }
    }
}
