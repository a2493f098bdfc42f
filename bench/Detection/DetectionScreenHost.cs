using KitLens.App.Startup;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Hosting;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Testing;

namespace KitLens.Bench.Detection;

/// <summary>
/// The app's detection screen on a headless host, talking to the embedded service, with generated
/// 4000 x 3000 photos in a temporary folder. Everything is synchronous: the host's main-thread context
/// runs continuations only inside frames, so the service starts and stops on the thread pool.
/// </summary>
public sealed class DetectionScreenHost : IDisposable
{
    public const int PhotoWidth = 4000;
    public const int PhotoHeight = 3000;

    private readonly EmbeddedDetectionService _service;

    public DetectionScreenHost(int photoCount, int distinctPhotos)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kitlens-bench-detection-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var generator = new SceneGenerator(PartCatalogue.LoadDefault(), 2024);
        var distinct = new List<string>();
        for (int i = 0; i < Math.Min(photoCount, distinctPhotos); i++)
        {
            string path = Path.Combine(Folder, $"photo-{i + 1:00}.jpg");
            File.WriteAllBytes(path, SceneRenderer.RenderJpeg(generator.Next(PhotoWidth, PhotoHeight, 8, 14), 88));
            distinct.Add(path);
        }
        // Further photos are copies under their own names, so every strip entry is its own file.
        Photos = Enumerable.Range(0, photoCount).Select(i =>
        {
            if (i < distinct.Count)
            {
                return distinct[i];
            }
            string copy = Path.Combine(Folder, $"photo-{i + 1:00}.jpg");
            File.Copy(distinct[i % distinct.Count], copy);
            return copy;
        }).ToArray();

        _service = Task.Run(() => EmbeddedDetectionService.StartAsync(Path.Combine(Folder, "service"), 0)).GetAwaiter().GetResult();
        Host = new TestHost(1280, 800);
        DetectionSettings.serviceBaseUrl = _service.BaseUrl.TrimEnd('/');
        DetectionSettings.serviceApiKey = _service.Secret;
        var content = new LayoutContent(Path.Combine(AppContext.BaseDirectory, "Assets"), AppModules.Assemblies);
        KitLens.Platform.Engine.Screens.SetBuildList([content.Screen("Detection.json")]);
        KitLens.Platform.Engine.Screens.LoadNow(0);
        Host.Step(3);
        Manager = Manager.instance ?? throw new InvalidOperationException("The detection screen has no controller.");
        Strip = Inventory.instance?.thumbnailsPanel ?? throw new InvalidOperationException("The detection screen has no strip.");
    }

    public string Folder { get; }

    public IReadOnlyList<string> Photos { get; }

    public TestHost Host { get; }

    public Manager Manager { get; }

    public ThumbnailsPanel Strip { get; }

    /// <summary>Chooses every photo on the device and runs frames until all of them are in the strip.</summary>
    public void AddAllPhotos()
    {
        foreach (string path in Photos)
        {
            Manager.LoadImageFromDevice(path);
        }
        Host.StepUntil(() => Strip.imagesData.Count == Photos.Count, 1_000_000, what: "the strip");
    }

    /// <summary>Empties the strip and runs a frame so the removed cells are freed.</summary>
    public void ClearStrip()
    {
        Strip.DeleteAll();
        Host.Step(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        Task.Run(() => _service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
