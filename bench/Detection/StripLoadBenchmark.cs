using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KitLens.Bench.Service;

namespace KitLens.Bench.Detection;

/// <summary>
/// Adding 30 photos of 4000 x 3000 to the strip: time per photo (decode to the strip's copy of at most 1024 pixels,
/// upright texture, 200 x 200 cell picture, entry), and the resident memory with all 30 held (budget 600 MB),
/// measured after each iteration before the strip is emptied.
/// </summary>
[Config(typeof(Config))]
public class StripLoadBenchmark
{
    public const int PhotoCount = 30;

    private DetectionScreenHost _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _screen = new DetectionScreenHost(PhotoCount, distinctPhotos: 5);
        (long resident, long managed, long committed) = StripMemory.Measure(held: false);
        Console.WriteLine($"// Strip empty: resident {resident / 1048576} MB, managed heap {managed / 1048576} MB ({committed / 1048576} MB committed)");
    }

    [GlobalCleanup]
    public void Cleanup() => _screen.Dispose();

    [IterationCleanup]
    public void MeasureAndEmpty()
    {
        (long resident, long managed, long committed) = StripMemory.Measure(held: true);
        Console.WriteLine($"// {_screen.Strip.imagesData.Count} photos held: resident {resident / 1048576} MB, managed heap {managed / 1048576} MB ({committed / 1048576} MB committed)");
        _screen.ClearStrip();
    }

    [Benchmark(OperationsPerInvoke = PhotoCount, Description = "add a 4000x3000 photo to the strip (30 in a row)")]
    public int AddThirtyPhotos()
    {
        _screen.AddAllPhotos();
        return _screen.Strip.imagesData.Count;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            Add(new InProcessShortRunConfig());
            AddColumn(new StripMemoryColumn());
        }
    }
}
