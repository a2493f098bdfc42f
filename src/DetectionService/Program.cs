using KitLens.DetectionService.Hosting;

namespace KitLens.DetectionService;

/// <summary>
/// The stand-alone service: "--urls" picks the addresses (HTTPS certificates come from the usual
/// Kestrel configuration), "--data" the data folder, and the "DetectionService" section the limits.
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        DetectionServiceOptions options = DetectionServiceOptions.FromConfiguration(builder.Configuration);
        ServiceComposition.AddDetectionService(builder, options);
        WebApplication app = builder.Build();
        ServiceComposition.MapDetectionService(app);
        app.Logger.LogInformation("Data folder: {Folder}", Path.GetFullPath(options.DataFolder));
        await app.RunAsync();
        return 0;
    }
}
