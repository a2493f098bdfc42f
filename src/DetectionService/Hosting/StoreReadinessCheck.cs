using KitLens.DetectionService.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace KitLens.DetectionService.Hosting;

/// <summary>
/// Ready while the store answers and the instance is not shutting down, so a load balancer stops
/// sending new work to an instance that is draining or has lost its database.
/// </summary>
public sealed class StoreReadinessCheck : IHealthCheck
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(5);

    private readonly IDetectionStore _store;
    private readonly IHostApplicationLifetime _lifetime;

    public StoreReadinessCheck(IDetectionStore store, IHostApplicationLifetime lifetime)
    {
        _store = store;
        _lifetime = lifetime;
    }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (_lifetime.ApplicationStopping.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("shutting down: finishing the requests in flight");
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(s_timeout);
        try
        {
            await _store.CheckReadyAsync(timeout.Token);
            return HealthCheckResult.Healthy();
        }
        catch (Exception exception) when (exception is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy($"the store does not answer: {exception.Message}");
        }
    }
}
