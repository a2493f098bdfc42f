using KitLens.BackboneCut;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Learned;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace KitLens.Train.Training;

/// <summary>
/// Backbone features of many photos, computed once with ONNX Runtime and kept as half floats, cell by
/// cell (all channels of a cell together, which is how the trainer gathers them).
/// </summary>
internal sealed class FeatureBank : IDisposable
{
    public const int Channels8 = 128;
    public const int Channels16 = 256;

    private readonly InferenceSession _session;

    public FeatureBank(string backbonePath, int threads)
    {
        using var options = new SessionOptions { GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL, IntraOpNumThreads = threads };
        _session = new InferenceSession(backbonePath, options);
    }

    /// <summary>Runs the backbone exactly as the service feeds it: decoded photo, reduced once, BGR minus the means.</summary>
    public PhotoFeatures Extract(byte[] jpeg)
    {
        AnalysisImage image = ImageDecoder.Decode(jpeg, long.MaxValue);
        (int width, int height) = NetworkInput.SizeFor(image.Width, image.Height);
        float[] planes = NetworkInput.Planes(image, width, height);
        var tensor = new DenseTensor<float>(planes, [1, 3, height, width]);
        using IDisposableReadOnlyCollection<DisposableNamedOnnxValue> results =
            _session.Run([NamedOnnxValue.CreateFromTensor(LearnedNetwork.InputName, tensor)]);
        Tensor<float> s8 = results.Single(r => r.Name == BackboneCutter.Stride8Output).AsTensor<float>();
        Tensor<float> s16 = results.Single(r => r.Name == BackboneCutter.Stride16Output).AsTensor<float>();
        return new PhotoFeatures(width, height, CellMajor(s8), CellMajor(s16), image.Width);
    }

    public void Dispose() => _session.Dispose();

    private static Half[] CellMajor(Tensor<float> map)
    {
        int c = map.Dimensions[1];
        int h = map.Dimensions[2];
        int w = map.Dimensions[3];
        // Read the session's own buffer: a copy per photo is megabytes of garbage across thousands of photos.
        ReadOnlySpan<float> planar = ((DenseTensor<float>)map).Buffer.Span;
        var cells = new Half[c * h * w];
        for (int ch = 0; ch < c; ch++)
        {
            for (int i = 0; i < h * w; i++)
            {
                cells[i * c + ch] = (Half)planar[ch * h * w + i];
            }
        }

        return cells;
    }
}
