using BenchmarkDotNet.Attributes;
using KitLens.Bench.Service;

namespace KitLens.Bench.Detection;

/// <summary>
/// From the tap on detect to the boxes drawn, with five 4000 x 3000 photos in the strip and the embedded
/// service: the upload of all five, detection, reading the reply, the legend's boxes and rows, the
/// reference photo reloaded into the image area, and the frame that draws them.
/// </summary>
[Config(typeof(InProcessShortRunConfig))]
public class DetectFlowBenchmark
{
    private DetectionScreenHost _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _screen = new DetectionScreenHost(photoCount: 5, distinctPhotos: 5);
        _screen.AddAllPhotos();
    }

    [GlobalCleanup]
    public void Cleanup() => _screen.Dispose();

    [Benchmark(Description = "tap on detect to boxes drawn, five 4000x3000 photos")]
    public int TapDetectToBoxesDrawn()
    {
        Legend legend = Legend.instance!;
        JSONData? before = legend.piecesDataset;
        Inventory inventory = Inventory.instance!;
        GeneralLoading loading = GeneralLoading.instance!;
        var overlay = loading.GetComponent<KitLens.Platform.UI.CanvasGroup>()!;
        _screen.Manager.Detect();
        _screen.Host.StepUntil(
            () => !ReferenceEquals(legend.piecesDataset, before) && !inventory.detectingPanel!.ActiveSelf && overlay.Alpha == 0,
            1_000_000, what: "the detection");
        // The frame that draws the new boxes.
        _screen.Host.Step();
        int boxes = inventory.imagePlacement!.Object.Children.Count;
        if (boxes == 0)
        {
            throw new InvalidOperationException("The detection drew no boxes.");
        }
        return boxes;
    }
}
