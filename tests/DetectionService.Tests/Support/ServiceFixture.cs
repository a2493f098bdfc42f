using KitLens.DetectionService.Hosting;

namespace KitLens.DetectionService.Tests.Support;

/// <summary>A real service on 127.0.0.1 with a free port and its own temporary data folder.</summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    private ServiceFixture(EmbeddedDetectionService service, string dataFolder, HttpClient client)
    {
        Service = service;
        DataFolder = dataFolder;
        Client = client;
    }

    public EmbeddedDetectionService Service { get; private set; }

    public string DataFolder { get; }

    public HttpClient Client { get; private set; }

    public string PhotoFolder => Path.Combine(DataFolder, "photos");

    public static async Task<ServiceFixture> StartAsync(DetectionServiceOptions? options = null, string? dataFolder = null)
    {
        string folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "kitlens-service-" + Guid.NewGuid().ToString("N"));
        EmbeddedDetectionService service = await EmbeddedDetectionService.StartAsync(folder, 0, options);
        return new ServiceFixture(service, folder, NewClient(service));
    }

    /// <summary>Stops the service and starts a new one on the same data folder, as a restart of the process would.</summary>
    public async Task RestartAsync(DetectionServiceOptions? options = null)
    {
        Client.Dispose();
        await Service.DisposeAsync();
        Service = await EmbeddedDetectionService.StartAsync(DataFolder, 0, options);
        Client = NewClient(Service);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Service.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // Leftovers in the temp folder do no harm.
        }
    }

    /// <summary>A client of the service that sends its key with every request, as the app does.</summary>
    public static HttpClient NewClient(EmbeddedDetectionService service)
    {
        var client = new HttpClient { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromMinutes(2) };
        client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", service.AuthorizationHeader);
        return client;
    }
}
