using KitLens.BackboneCut;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Learned;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace KitLens.Train.Training;

/// <summary>
/// Backbone features of many photos, computed once with ONNX Runtime and kept as one byte a value,
/// cell by cell (all channels of a cell together, which is how the trainer gathers them). A byte is the
/// value in units of 1/<see cref="Levels"/> of its channel's root mean square, so a photo's three maps
/// take about 1.5 MB and thousands of photos fit in a few gigabytes.
/// </summary>
internal sealed class FeatureBank : IDisposable
{
    public const int Channels8 = 128;
    public const int Channels16 = 256;
    public const int Channels32 = 512;

    /// <summary>Steps of a stored value per root mean square of its channel; 255 steps reach about 16 of them.</summary>
    public const float Levels = 16;

    private readonly InferenceSession _session;

    public FeatureBank(string backbonePath, int threads)
    {
        using var options = new SessionOptions { GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL, IntraOpNumThreads = threads };
        _session = new InferenceSession(backbonePath, options);
    }

    /// <summary>
    /// One over each channel's root mean square over the cells of the given photos, map by map: the
    /// factors that bring every feature to a like size, used to store them and folded into the head.
    /// </summary>
    public (float[] Scale8, float[] Scale16, float[] Scale32) MeasureScales(IEnumerable<byte[]> jpegs)
    {
        var sums = new[] { new double[Channels8], new double[Channels16], new double[Channels32] };
        var cells = new long[3];
        foreach (byte[] jpeg in jpegs)
        {
            using IDisposableReadOnlyCollection<DisposableNamedOnnxValue> results = Run(jpeg, out _, out _);
            for (int m = 0; m < 3; m++)
            {
                var map = (DenseTensor<float>)Map(results, m);
                int plane = map.Dimensions[2] * map.Dimensions[3];
                ReadOnlySpan<float> values = map.Buffer.Span;
                for (int i = 0; i < values.Length; i++)
                {
                    sums[m][i / plane] += (double)values[i] * values[i];
                }

                cells[m] += plane;
            }
        }

        float[] Scale(int m) => sums[m].Select(s => (float)(1 / Math.Sqrt(s / Math.Max(1, cells[m]) + 1e-6))).ToArray();
        return (Scale(0), Scale(1), Scale(2));
    }

    /// <summary>Runs the backbone exactly as the service feeds it (decoded photo, reduced once, BGR minus the means) and stores the scaled maps.</summary>
    public PhotoFeatures Extract(byte[] jpeg, float[] scale8, float[] scale16, float[] scale32)
    {
        using IDisposableReadOnlyCollection<DisposableNamedOnnxValue> results = Run(jpeg, out (int Width, int Height) input, out int decodedWidth);
        return new PhotoFeatures(
            input.Width,
            input.Height,
            CellMajor(Map(results, 0), scale8),
            CellMajor(Map(results, 1), scale16),
            CellMajor(Map(results, 2), scale32),
            decodedWidth);
    }

    public void Dispose() => _session.Dispose();

    private IDisposableReadOnlyCollection<DisposableNamedOnnxValue> Run(byte[] jpeg, out (int Width, int Height) input, out int decodedWidth)
    {
        AnalysisImage image = ImageDecoder.Decode(jpeg, long.MaxValue);
        (int width, int height) = NetworkInput.SizeFor(image.Width, image.Height);
        float[] planes = NetworkInput.Planes(image, width, height);
        var tensor = new DenseTensor<float>(planes, [1, 3, height, width]);
        input = (width, height);
        decodedWidth = image.Width;
        return _session.Run([NamedOnnxValue.CreateFromTensor(LearnedNetwork.InputName, tensor)]);
    }

    private static Tensor<float> Map(IDisposableReadOnlyCollection<DisposableNamedOnnxValue> results, int index)
    {
        string name = index switch
        {
            0 => BackboneCutter.Stride8Output,
            1 => BackboneCutter.Stride16Output,
            _ => BackboneCutter.Stride32Output,
        };
        return results.Single(r => r.Name == name).AsTensor<float>();
    }

    private static byte[] CellMajor(Tensor<float> map, float[] scale)
    {
        int c = map.Dimensions[1];
        int plane = map.Dimensions[2] * map.Dimensions[3];
        // Read the session's own buffer: a copy per photo is megabytes of garbage across thousands of photos.
        ReadOnlySpan<float> planar = ((DenseTensor<float>)map).Buffer.Span;
        var cells = new byte[c * plane];
        for (int ch = 0; ch < c; ch++)
        {
            float factor = scale[ch] * Levels;
            for (int i = 0; i < plane; i++)
            {
                cells[i * c + ch] = (byte)Math.Min(255f, planar[ch * plane + i] * factor + 0.5f);
            }
        }

        return cells;
    }
}
