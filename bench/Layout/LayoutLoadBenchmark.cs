using System.Text;
using BenchmarkDotNet.Attributes;
using KitLens.Platform.Hosting;
using KitLens.Platform.Layout;
using KitLens.Platform.Media;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Testing;

namespace KitLens.Bench.Layout;

/// <summary>
/// Loading a large screen from its layout file: 40 panels of 10 rows (about 450 objects, each row with
/// an image, a text, a component with object and component references and a bound event), read and
/// checked, then built and enabled. The screen is destroyed after each build. Budget: 50 ms per load.
/// </summary>
[MemoryDiagnoser]
public class LayoutLoadBenchmark
{
    private TestHost _host = null!;
    private string _root = null!;
    private LayoutContent _content = null!;
    private LayoutScreen _screen = null!;
    private object? _prepared;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _root = Path.Combine(Path.GetTempPath(), "kitlens-bench-layout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Screens"));
        Directory.CreateDirectory(Path.Combine(_root, "Pictures"));
        File.WriteAllText(Path.Combine(_root, "Screens", "Large.json"), LargeScreen(panels: 40, rows: 10));
        var pixels = Enumerable.Repeat(new Color32(90, 90, 90, 255), 32 * 32).ToArray();
        File.WriteAllBytes(Path.Combine(_root, "Pictures", "row.png"), Texture2D.CreateFromPixels(32, 32, pixels).EncodeToPNG());
        _content = new LayoutContent(_root, [typeof(LayoutLoadBenchmark).Assembly]);
        _screen = _content.Screen("Large.json");
        _prepared = _screen.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Reading and checking the file only (the part that may run on a worker thread).</summary>
    [Benchmark]
    public object? Prepare() => _screen.Prepare();

    /// <summary>Building and enabling the objects from a file already read.</summary>
    [Benchmark]
    public int Build()
    {
        _screen.Build(_prepared);
        return Clear();
    }

    /// <summary>The whole load: read, check, build and enable.</summary>
    [Benchmark(Baseline = true)]
    public int PrepareAndBuild()
    {
        _screen.Build(_screen.Prepare());
        return Clear();
    }

    private int Clear()
    {
        int count = _screen.Current!.Roots.Count;
        _screen.Current.Destroy();
        return count;
    }

    private static string LargeScreen(int panels, int rows)
    {
        var json = new StringBuilder();
        json.Append("{\"kind\":\"screen\",\"objects\":[{\"name\":\"Canvas\",\"components\":[{\"type\":\"Canvas\"}],\"children\":[");
        for (int p = 0; p < panels; p++)
        {
            json.Append(p > 0 ? "," : string.Empty);
            json.Append($"{{\"name\":\"Panel{p}\",\"rect\":{{\"anchorMin\":[0,0],\"anchorMax\":[1,1],\"sizeDelta\":[-20,-20]}},");
            json.Append("\"components\":[{\"type\":\"Image\",\"fields\":{\"Color\":\"#202830\"}}],\"children\":[");
            for (int r = 0; r < rows; r++)
            {
                string path = $"Canvas/Panel{p}/Row{r}";
                json.Append(r > 0 ? "," : string.Empty);
                json.Append($"{{\"name\":\"Row{r}\",\"rect\":{{\"anchoredPosition\":[0,{-30 * r}],\"sizeDelta\":[400,28]}},\"components\":[");
                json.Append("{\"type\":\"Image\",\"fields\":{\"_sprite\":{\"$picture\":\"row\"},\"Color\":[1,1,1,0.5]}},");
                json.Append($"{{\"type\":\"BenchRow\",\"fields\":{{\"index\":{r},\"title\":\"Row {r}\",\"label\":{{\"$ref\":\"{path}/Label\"}},\"panel\":{{\"$ref\":\"Canvas/Panel{p}\"}},");
                json.Append($"\"tags\":[\"a\",\"b\",\"c\"],\"onPick\":[{{\"target\":\"{path}\",\"component\":\"BenchRow\",\"method\":\"Pick\",\"value\":{r}}}]}}}}],");
                json.Append($"\"children\":[{{\"name\":\"Label\",\"components\":[{{\"type\":\"Text\",\"fields\":{{\"Value\":\"Row {r} of panel {p}\",\"FontSize\":16}}}}]}}]}}");
            }
            json.Append("]}");
        }
        json.Append("]}]}");
        return json.ToString();
    }
}

/// <summary>A row component of the benchmark screen.</summary>
public sealed class BenchRow : Component
{
    public int index;
    public string title = string.Empty;
    public ScreenObject? label;
    public ScreenObject? panel;
    public List<string> tags = new();
    public KitLens.Platform.UI.Controls.UiEvent onPick = new();

    public int Picked { get; private set; }

    public void Pick(int value) => Picked = value;
}
