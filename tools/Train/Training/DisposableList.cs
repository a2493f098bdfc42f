/*
 * Lends items through a thread-safe bag, while a separate fixed list lets disposal reach those
 * still out on loan.
 */
using System.Collections.Concurrent;

namespace KitLens.Train.Training;

/// <summary>A pool of disposable workers handed out to parallel loops, all disposed together.</summary>
internal sealed class DisposableList<T> : IDisposable
    where T : IDisposable
{
    private readonly List<T> _all;
    private readonly ConcurrentBag<T> _free;

    public DisposableList(IEnumerable<T> items)
    {
        _all = items.ToList();
        _free = new ConcurrentBag<T>(_all);
    }

    /// <summary>
    /// Does not wait: an empty bag throws at once, so concurrent borrowers must not outnumber the
    /// items, and each must give its own back.
    /// </summary>
    public T Take() => _free.TryTake(out T? item) ? item : throw new InvalidOperationException("more workers than the pool holds");

    public void Give(T item) => _free.Add(item);

    public void Dispose()
    {
        foreach (T item in _all)
        {
            item.Dispose();
        }
    }
}
