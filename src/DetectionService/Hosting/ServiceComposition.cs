using KitLens.DetectionService.Api;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace KitLens.DetectionService.Hosting;

/// <summary>Wires the service into a web application; shared by the stand-alone and the embedded host.</summary>
public static class ServiceComposition
{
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
        builder.Services.AddSingleton(new PartDetector(catalogue, options.Detector));
        builder.Services.AddSingleton(_ => options.OpenStore());
        builder.Services.AddSingleton<ExpirySweeper>();
        builder.Services.AddHostedService(services => services.GetRequiredService<ExpirySweeper>());
        builder.Services.AddSingleton<DetectionRunner>();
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

        // Routing runs after the path fix above, so "//detect" reaches "/detect".
        app.UseRouting();
        DetectionEndpoints.Map(app);
    }
}
