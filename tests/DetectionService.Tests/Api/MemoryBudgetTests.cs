/*
 * Checks the budget that hands out shares of a fixed amount of memory and makes callers wait when
 * a share does not fit. Waiters form a queue, disposing a share returns it, and a cancelled waiter
 * leaves the queue without taking anything.
 */
using KitLens.DetectionService.Api;

namespace KitLens.DetectionService.Tests.Api;

public sealed class MemoryBudgetTests
{
    [Fact]
    public async Task Shares_are_granted_in_arrival_order_and_only_while_they_fit()
    {
        var budget = new MemoryBudget(100);
        IDisposable first = await budget.AcquireAsync(60, CancellationToken.None);
        ValueTask<IDisposable> large = budget.AcquireAsync(80, CancellationToken.None);
        ValueTask<IDisposable> small = budget.AcquireAsync(10, CancellationToken.None);

        // The small share would fit, but it queues behind the large one instead of starving it.
        Assert.False(large.IsCompleted);
        Assert.False(small.IsCompleted);

        // This brings the budget back to 100; the waiting 80 and 10 are then granted in turn,
        // which leaves 10.
        first.Dispose();
        IDisposable second = await large;
        IDisposable third = await small;

        Assert.Equal(10, budget.Available);
        second.Dispose();
        // Disposing twice must return the 80 only once, or the final figure would be 180.
        second.Dispose();
        third.Dispose();
        Assert.Equal(100, budget.Available);
    }

    [Fact]
    public async Task A_cancelled_waiter_takes_nothing_and_lets_the_next_one_through()
    {
        var budget = new MemoryBudget(100);
        IDisposable held = await budget.AcquireAsync(50, CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        ValueTask<IDisposable> cancelled = budget.AcquireAsync(90, cancel.Token);
        // 50 are free, so 40 would fit, but it waits behind the 90 until that is cancelled.
        ValueTask<IDisposable> next = budget.AcquireAsync(40, CancellationToken.None);

        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await cancelled);
        (await next).Dispose();
        held.Dispose();
        Assert.Equal(100, budget.Available);
        // A share above the whole budget could never be granted, so it fails at once instead of
        // waiting forever.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(async () => await budget.AcquireAsync(101, CancellationToken.None));
    }
}
