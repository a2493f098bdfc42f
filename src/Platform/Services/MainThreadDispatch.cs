namespace KitLens.Platform.Services;

/// <summary>
/// Hands results of background work back to the main thread through the synchronisation context that the
/// host installs there. Capture it on the main thread when a request is made.
/// </summary>
internal sealed class MainThreadDispatch
{
    private readonly SynchronizationContext? _context;

    private MainThreadDispatch(SynchronizationContext? context)
    {
        _context = context;
    }

    /// <summary>The context of the calling thread (call on the main thread).</summary>
    public static MainThreadDispatch Capture() => new(SynchronizationContext.Current);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread, in a later frame. Without a host (plain unit tests)
    /// there is no main-thread context and it runs at once on the calling thread.
    /// </summary>
    public void Post(Action action)
    {
        if (_context is null)
        {
            action();
            return;
        }
        _context.Post(static state => ((Action)state!).Invoke(), action);
    }
}
