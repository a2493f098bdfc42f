using KitLens.DetectionService.Detection;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace KitLens.DetectionService.Learned;

/// <summary>
/// The detector network (pretrained backbone and trained head in one ONNX graph) in one ONNX Runtime
/// session, created once and shared: running it is thread-safe, so concurrent requests call
/// <see cref="Run"/> at the same time.
/// </summary>
internal sealed class LearnedNetwork : IDisposable
{
    public const string InputName = "Input247";

    private readonly InferenceSession _session;

    public LearnedNetwork(string modelPath)
    {
        if (!File.Exists(modelPath))
        {
            throw new FileNotFoundException(
                $"The learned detector's model file \"{modelPath}\" is missing. Building the service makes it from the restored ResNet18 package and the committed head (src/DetectionService/Learned/learned-head.onnx).",
                modelPath);
        }

        using var options = new Microsoft.ML.OnnxRuntime.SessionOptions
        {
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
            IntraOpNumThreads = Math.Clamp(Environment.ProcessorCount, 1, 8),
        };

        // The network runs beside the photo's preparation and beside other photos: threads that wait
        // between operators sleep instead of spinning on cores that work is waiting for.
        options.AddSessionConfigEntry("session.intra_op.allow_spinning", "0");
        _session = new InferenceSession(modelPath, options);
        ModelPath = modelPath;
    }

    public string ModelPath { get; }

    /// <summary>Reduces the image to the network's input size and runs the network on it.</summary>
    public HeadMaps Run(AnalysisImage image)
    {
        (int width, int height) = NetworkInput.SizeFor(image.Width, image.Height);
        float[] planes = NetworkInput.Planes(image, width, height);
        return Run(planes, width, height);
    }

    public HeadMaps Run(float[] planes, int width, int height)
    {
        var tensor = new DenseTensor<float>(planes, [1, 3, height, width]);
        using IDisposableReadOnlyCollection<DisposableNamedOnnxValue> results =
            _session.Run([NamedOnnxValue.CreateFromTensor(InputName, tensor)]);
        Tensor<float> head = results.Single(r => r.Name == HeadLayout.OutputName).AsTensor<float>();
        return new HeadMaps(head.ToArray(), head.Dimensions[3], head.Dimensions[2], width, height);
    }

    public void Dispose() => _session.Dispose();
}
