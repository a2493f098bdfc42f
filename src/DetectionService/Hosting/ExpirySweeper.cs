using KitLens.DetectionService.Storage;

namespace KitLens.DetectionService.Hosting;

/// <summary>
/// Drops detections that were never stored once they are older than the configured lifetime. Runs at
/// start, then at most once a minute (by the service clock) from incoming requests and once an hour
/// from a timer, so an idle service also cleans up.
/// </summary>
public sealed class ExpirySweeper : IDisposable
{
    private static readonly TimeSpan s_requestInterval = TimeSpan.FromMinutes(1);

    private readonly DetectionStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly ITimer _timer;
    private long _lastSweepTicks;

    private readonly ILogger<ExpirySweeper> _logger;

    public ExpirySweeper(DetectionStore store, TimeProvider clock, DetectionServiceOptions options, ILogger<ExpirySweeper> logger)
    {
        _store = store;
        _logger = logger;
        _clock = clock;
        _lifetime = options.UnstoredLifetime;
        Sweep();
        _timer = clock.CreateTimer(_ => SweepFromTimer(), null, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
    }

    /// <summary>Sweeps when the last sweep is more than a minute ago.</summary>
    public void SweepIfDue()
    {
        long now = _clock.GetUtcNow().UtcTicks;
        long last = Interlocked.Read(ref _lastSweepTicks);
        if (now - last >= s_requestInterval.Ticks && Interlocked.CompareExchange(ref _lastSweepTicks, now, last) == last)
        {
            Sweep();
        }
    }

    public void Dispose() => _timer.Dispose();

    private void SweepFromTimer()
    {
        try
        {
            Sweep();
        }
        catch (Exception exception)
        {
            // A failed sweep is retried at the next request or tick; it must not take the process down.
            _logger.LogError(exception, "Expiry sweep failed");
        }
    }

    private void Sweep()
    {
        DateTimeOffset now = _clock.GetUtcNow();
        Interlocked.Exchange(ref _lastSweepTicks, now.UtcTicks);
        _store.Expire((now - _lifetime).ToUnixTimeMilliseconds() / 1000.0);
    }
}
