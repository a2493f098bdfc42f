using KitLens.DetectionService.Storage;

namespace KitLens.DetectionService.Hosting;

/// <summary>
/// Drops detections that were never stored once they are older than the configured lifetime. Runs when
/// the host starts (before the server listens), then at most once a minute (by the service clock) from
/// incoming requests and once an hour from a timer, so an idle service also cleans up. Instances that
/// share a database may all sweep; the store makes sure only one of them does the work at a time.
/// </summary>
public sealed class ExpirySweeper : IHostedService, IDisposable
{
    private static readonly TimeSpan s_requestInterval = TimeSpan.FromMinutes(1);

    private readonly IDetectionStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly ILogger<ExpirySweeper> _logger;
    private ITimer? _timer;
    private long _lastSweepTicks;

    public ExpirySweeper(IDetectionStore store, TimeProvider clock, DetectionServiceOptions options, ILogger<ExpirySweeper> logger)
    {
        _store = store;
        _logger = logger;
        _clock = clock;
        _lifetime = options.UnstoredLifetime;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await SweepAsync();
        _timer = _clock.CreateTimer(_ => _ = SweepFromTimerAsync(), null, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _timer?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Sweeps when the last sweep is more than a minute ago.</summary>
    public async Task SweepIfDueAsync()
    {
        long now = _clock.GetUtcNow().UtcTicks;
        long last = Interlocked.Read(ref _lastSweepTicks);
        if (now - last >= s_requestInterval.Ticks && Interlocked.CompareExchange(ref _lastSweepTicks, now, last) == last)
        {
            await SweepAsync();
        }
    }

    public void Dispose() => _timer?.Dispose();

    private async Task SweepFromTimerAsync()
    {
        try
        {
            await SweepAsync();
        }
        catch (Exception exception)
        {
            // A failed sweep is retried at the next request or tick; it must not take the process down.
            _logger.LogError(exception, "Expiry sweep failed");
        }
    }

    private async Task SweepAsync()
    {
        DateTimeOffset now = _clock.GetUtcNow();
        Interlocked.Exchange(ref _lastSweepTicks, now.UtcTicks);
        await _store.ExpireAsync((now - _lifetime).ToUnixTimeMilliseconds() / 1000.0, CancellationToken.None);
    }
}
