using KitLens.BackboneCut;
using KitLens.DetectionService.Learned;
using KitLens.Train.Training;
using Google.Protobuf;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;
using Onnx;

namespace KitLens.DetectionService.Tests.Learned;

public sealed class HeadExportTests
{
    [Fact]
    public void The_exported_head_computes_what_the_trainer_computes_at_the_centre_edges_and_corners()
    {
        // Sparse random feature maps for a 64 x 96 input: 8 x 12 cells at stride 8, 4 x 6 at stride 16, 2 x 3 at stride 32.
        var random = new Random(3);
        var photo = new PhotoFeatures(
            96,
            64,
            Features(random, 8 * 12 * FeatureBank.Channels8),
            Features(random, 4 * 6 * FeatureBank.Channels16),
            Features(random, 2 * 3 * FeatureBank.Channels32),
            96);
        var targets = CellTargets.Build([], [], 1, 96, 64);
        var weights = new HeadWeights(16, 8, HeadLayout.Channels);
        // Channel scales as the feature store measures them; the graph sees the features unscaled.
        foreach (float[] scale in new[] { weights.Scale8, weights.Scale16, weights.Scale32 })
        {
            for (int c = 0; c < scale.Length; c++)
            {
                scale[c] = (float)(0.25 + random.NextDouble());
            }
        }

        var trainer = new HeadTrainer([photo], [targets], weights, seed: 5, negativesPerPhoto: 10);
        // The trainer starts the output layer near zero; give every output a real dependence on the features.
        for (int i = 0; i < weights.W3.Length; i++)
        {
            weights.W3[i] += (float)(random.NextDouble() - 0.5);
        }

        ModelProto head = HeadExporter.Export(weights, new Dictionary<string, string>());
        using var session = new InferenceSession(head.ToByteArray());
        using IDisposableReadOnlyCollection<DisposableNamedOnnxValue> results = session.Run(
        [
            NamedOnnxValue.CreateFromTensor(BackboneCutter.Stride8Output, Planar(photo.Stride8, weights.Scale8, 8, 12)),
            NamedOnnxValue.CreateFromTensor(BackboneCutter.Stride16Output, Planar(photo.Stride16, weights.Scale16, 4, 6)),
            NamedOnnxValue.CreateFromTensor(BackboneCutter.Stride32Output, Planar(photo.Stride32, weights.Scale32, 2, 3)),
        ]);
        Tensor<float> output = results.Single().AsTensor<float>();

        foreach ((int x, int y) in new[] { (5, 3), (0, 0), (11, 7), (0, 7), (6, 0), (11, 4) })
        {
            float[] expected = trainer.Predict(0, y * 12 + x);
            for (int c = 0; c < HeadLayout.Channels; c++)
            {
                Assert.Equal(expected[c], output[0, c, y, x], 3);
                Assert.NotEqual(weights.B3[c], expected[c], 2);
            }
        }
    }

    [Fact]
    public void A_head_read_back_under_other_channel_scales_computes_the_same_function_of_the_backbone_maps()
    {
        // Going on from a head: the new run measures its own scales, so the folded first layer must be
        // divided by those, not copied; the graph it exports again must be the one read.
        var random = new Random(8);
        HeadWeights trained = RandomWeights(random);
        string path = Path.Combine(Path.GetTempPath(), $"head-import-{Environment.ProcessId}.onnx");
        ModelProto first = HeadExporter.Export(trained, new Dictionary<string, string>());
        first.WriteToFile(path);
        try
        {
            HeadWeights resumed = RandomWeights(random);
            HeadImporter.Import(path, resumed);
            ModelProto again = HeadExporter.Export(resumed, new Dictionary<string, string>());

            Assert.NotEqual(trained.Scale8[0], resumed.Scale8[0]);
            foreach (TensorProto tensor in first.Graph.Initializer)
            {
                float[] expected = [.. tensor.FloatData];
                float[] actual = [.. again.Graph.Initializer.Single(t => t.Name == tensor.Name).FloatData];
                Assert.Equal(expected.Length, actual.Length);
                for (int i = 0; i < expected.Length; i++)
                {
                    Assert.True(Math.Abs(expected[i] - actual[i]) <= 1e-6 * Math.Max(1, Math.Abs(expected[i])), $"{tensor.Name}[{i}]: {actual[i]}, wrote {expected[i]}");
                }
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Reading_back_a_file_that_is_not_such_a_head_names_what_is_missing()
    {
        string path = Path.Combine(Path.GetTempPath(), $"head-import-bad-{Environment.ProcessId}.onnx");
        new ModelProto { Graph = new GraphProto { Name = "other" } }.WriteToFile(path);
        try
        {
            InvalidDataException error = Assert.Throws<InvalidDataException>(() => HeadImporter.Import(path, new HeadWeights(16, 8, HeadLayout.Channels)));
            Assert.Contains("head_w8", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A small head with every weight and channel scale drawn at random.</summary>
    private static HeadWeights RandomWeights(Random random)
    {
        var weights = new HeadWeights(16, 8, HeadLayout.Channels);
        foreach (float[] values in weights.Parameters.Concat([weights.Scale8, weights.Scale16, weights.Scale32]))
        {
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = (float)(0.25 + random.NextDouble());
            }
        }

        return weights;
    }

    private static byte[] Features(Random random, int count) =>
        Enumerable.Range(0, count).Select(_ => random.NextDouble() < 0.5 ? (byte)0 : (byte)random.Next(1, 256)).ToArray();

    /// <summary>The backbone's own map that the stored bytes stand for: each byte undone by its storage step and channel scale.</summary>
    private static DenseTensor<float> Planar(byte[] cells, float[] scale, int height, int width)
    {
        int channels = scale.Length;
        var tensor = new DenseTensor<float>([1, channels, height, width]);
        for (int i = 0; i < height * width; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                tensor[0, c, i / width, i % width] = cells[i * channels + c] / FeatureBank.Levels / scale[c];
            }
        }

        return tensor;
    }
}
