using KitLens.DetectionService.Hosting;

namespace KitLens.Detection.Tests.Support;

/// <summary>
/// The detection service embedded on 127.0.0.1 with a free port and its own data folder, shared by the tests
/// of one class. It starts and stops on the thread pool, outside any host's main-thread context.
/// </summary>
public sealed class EmbeddedServiceFixture : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "kitlens-screen-service-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedDetectionService _service;

    public EmbeddedServiceFixture()
    {
        _service = Task.Run(() => EmbeddedDetectionService.StartAsync(_dataFolder, 0)).GetAwaiter().GetResult();
        s_keys[BaseUrl] = _service.Secret;
    }

    /// <summary>The service's address without the trailing slash, as the client's setting holds it.</summary>
    public string BaseUrl => _service.BaseUrl.TrimEnd('/');

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_keys = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The service's key of this run, which the client sends with every request.</summary>
    public string Secret => _service.Secret;

    /// <summary>The key of the running fixture service at <paramref name="baseUrl"/>, or null for any other address.</summary>
    public static string? KeyFor(string baseUrl) => s_keys.TryGetValue(baseUrl.TrimEnd('/'), out string? key) ? key : null;

    public void Dispose()
    {
        s_keys.TryRemove(BaseUrl, out _);
        Task.Run(() => _service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
