using KitLens.DetectionService.Hosting;
using KitLens.DetectionService.Storage;
using Microsoft.Extensions.Configuration.Memory;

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

        // ASP.NET Core logs every request at Information; under load that is a line per request per
        // instance. Framework logs start at Warning unless a setting of any source says otherwise.
        ((IConfigurationBuilder)builder.Configuration).Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = [new("Logging:LogLevel:Microsoft.AspNetCore", "Warning")],
        });
        DetectionServiceOptions options = DetectionServiceOptions.FromConfiguration(builder.Configuration);
        ServiceComposition.AddDetectionService(builder, options);
        WebApplication app = builder.Build();
        ServiceComposition.MapDetectionService(app);
        if (options.Storage == StorageKind.Sqlite)
        {
            app.Logger.LogInformation("Data folder: {Folder}", Path.GetFullPath(options.DataFolder));
        }
        else
        {
            app.Logger.LogInformation("Storage: {Storage}", options.Storage);
        }
        await app.RunAsync();
        return 0;
    }
}
