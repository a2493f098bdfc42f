namespace KitLens.Platform;

/// <summary>
/// A static value that each host keeps for itself: the modules' <c>instance</c> references, static events and
/// run-wide settings read and write it, so hosts side by side (parallel tests) do not see each other's. A host starts
/// with the initial value; code with no host current shares one value for the process. Reading and writing are safe
/// on any thread; the value itself is as safe as the static it stands behind (most are for the main thread).
/// </summary>
public sealed class HostLocal<T>
{
    private readonly Func<T> _initial;
    private T _hostless;

    /// <param name="initial">Makes the value each host starts with; without it, the type's default.</param>
    public HostLocal(Func<T>? initial = null)
    {
        _initial = initial ?? (() => default!);
        _hostless = _initial();
    }

    public T Value
    {
        get => Engine.Current is { } state ? (T)state.Locals.GetOrAdd(this, static (_, holder) => holder._initial(), this)! : _hostless;
        set
        {
            if (Engine.Current is { } state)
            {
                state.Locals[this] = value;
            }
            else
            {
                _hostless = value;
            }
        }
    }
}
