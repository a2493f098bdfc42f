using KitLens.DetectionService.Api;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Storage;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using OpenTelemetry.Metrics;

namespace KitLens.DetectionService.Hosting;

/// <summary>Wires the service into a web application; shared by the stand-alone and the embedded host.</summary>
public static class ServiceComposition
{
    /// <summary>Liveness: the process answers. No checks run.</summary>
    public const string LivePath = "/health/live";

    /// <summary>Readiness: the store answers and the instance is not shutting down; 503 otherwise.</summary>
    public const string ReadyPath = "/health/ready";

    /// <summary>ASP.NET Core's own request and connection metrics in the Prometheus text format.</summary>
    public const string MetricsPath = "/metrics";

    private const string ReadyTag = "ready";

    public static void AddDetectionService(WebApplicationBuilder builder, DetectionServiceOptions options)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.MultipartBodyLengthLimit = options.MaxBodyBytes;
            form.BufferBodyLengthLimit = options.MaxBodyBytes;
            form.ValueCountLimit = Math.Max(1024, options.MaxImages * 2);
        });

        TimeProvider clock = options.Clock ?? TimeProvider.System;
        PartCatalogue catalogue = options.CataloguePath is null ? PartCatalogue.LoadDefault() : PartCatalogue.Load(options.CataloguePath);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(catalogue);
        builder.Services.AddSingleton(_ => new PartDetector(catalogue, options.Detector));
        builder.Services.AddSingleton(_ => options.OpenStore());
        builder.Services.AddSingleton<ExpirySweeper>();
        builder.Services.AddHostedService(services => services.GetRequiredService<ExpirySweeper>());
        builder.Services.AddSingleton<DetectionRunner>();
        builder.Services.AddSingleton(new AccessGate(options));
        if (options.DetectionsPerMinute > 0)
        {
            builder.Services.AddRateLimiter(limits => LimitDetections(limits, options.DetectionsPerMinute));
        }

        // Stopping stops accepting connections, then waits this long for the requests in flight.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddHealthChecks().AddCheck<StoreReadinessCheck>("store", tags: [ReadyTag]);
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Diagnostics", "Microsoft.AspNetCore.RateLimiting")
            .AddPrometheusExporter());
    }

    public static void MapDetectionService(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            // Clients that join a base address ending in "/" with a path starting with "/" send "//detect".
            string? path = context.Request.Path.Value;
            if (path is not null && path.StartsWith("//", StringComparison.Ordinal))
            {
                context.Request.Path = new PathString("/" + path.TrimStart('/'));
            }

            try
            {
                await next(context);
            }
            catch (ApiException refused) when (!context.Response.HasStarted)
            {
                await DetectionEndpoints.Nok(refused.StatusCode, refused.Message).ExecuteAsync(context);
            }
            catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
            {
                await DetectionEndpoints.Nok(bad.StatusCode, $"bad request: {bad.Message}").ExecuteAsync(context);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; there is nobody to answer.
            }
            catch (Exception unexpected) when (!context.Response.HasStarted)
            {
                context.RequestServices.GetRequiredService<ILogger<DetectionRunner>>()
                    .LogError(unexpected, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
                await DetectionEndpoints.Nok(StatusCodes.Status500InternalServerError, "internal error; nothing was stored").ExecuteAsync(context);
            }
        });
        // Statuses set by the framework itself (no such path, a wrong method) get the same JSON shape as ours.
        app.UseStatusCodePages(async pages =>
        {
            HttpContext context = pages.HttpContext;
            await DetectionEndpoints.Nok(context.Response.StatusCode, $"{context.Request.Method} {context.Request.Path} failed with status {context.Response.StatusCode}")
                .ExecuteAsync(context);
        });

        AccessGate gate = app.Services.GetRequiredService<AccessGate>();
        app.Use(async (context, next) =>
        {
            if (gate.Check(context) is { } refused)
            {
                await DetectionEndpoints.Nok(refused.StatusCode, refused.Message).ExecuteAsync(context);
                return;
            }

            await next(context);
        });

        // Routing runs after the path fix above, so "//detect" reaches "/detect".
        app.UseRouting();
        if (app.Services.GetRequiredService<DetectionServiceOptions>().DetectionsPerMinute > 0)
        {
            app.UseRateLimiter();
        }

        DetectionEndpoints.Map(app);
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        app.MapPrometheusScrapingEndpoint(MetricsPath);

        // Load the models now: a missing model file stops the start with its name instead of failing the first request.
        app.Services.GetRequiredService<PartDetector>();
    }

    /// <summary>
    /// A token bucket per client on "/detect", the one costly endpoint: a burst of the whole minute's
    /// allowance, refilled one request at a time. A refused request gets 429 with the wait in "Retry-After".
    /// </summary>
    private static void LimitDetections(RateLimiterOptions limits, int perMinute)
    {
        limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            context.Request.Path.StartsWithSegments("/detect", StringComparison.OrdinalIgnoreCase)
                ? RateLimitPartition.GetTokenBucketLimiter(AccessGate.ClientOf(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = perMinute,
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                })
                : RateLimitPartition.GetNoLimiter(string.Empty));
        limits.OnRejected = async (rejected, cancellationToken) =>
        {
            HttpContext context = rejected.HttpContext;
            TimeSpan wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter) ? retryAfter : TimeSpan.FromMinutes(1) / perMinute;
            int seconds = (int)Math.Max(1, Math.Ceiling(wait.TotalSeconds));
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await DetectionEndpoints.Nok(
                StatusCodes.Status429TooManyRequests,
                $"too many detection requests: at most {perMinute} a minute per client; try again in {seconds} s").ExecuteAsync(context);
        };
    }
}
