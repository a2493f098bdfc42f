using Onnx;

namespace KitLens.Train.Training;

/// <summary>
/// Reads a head written by <see cref="HeadExporter"/> back into trainer weights, so that a run can go on
/// from a trained head instead of starting again. The export folded each input channel's scale into the
/// first layer; the weights' own scales (measured on this run's photos) are divided out again, so the
/// head computes the same function of the backbone's maps whatever scales the new run measured.
/// </summary>
internal static class HeadImporter
{
    public static void Import(string path, HeadWeights weights)
    {
        ModelProto model = ModelProto.Parser.ParseFromFile(path);
        Dictionary<string, TensorProto> tensors = model.Graph.Initializer.ToDictionary(t => t.Name, StringComparer.Ordinal);
        int h1 = weights.Hidden1;
        float[] w8 = Values(tensors, "head_w8", h1 * FeatureBank.Channels8 * 9, path);
        float[] w16 = Values(tensors, "head_w16", h1 * FeatureBank.Channels16 * 9, path);
        float[] w32 = Values(tensors, "head_w32", h1 * FeatureBank.Channels32, path);
        for (int o = 0; o < h1; o++)
        {
            for (int tap = 0; tap < 9; tap++)
            {
                Unfold(weights, w8, o, tap, 0, FeatureBank.Channels8, weights.Scale8);
                Unfold(weights, w16, o, tap, HeadWeights.Inputs8, FeatureBank.Channels16, weights.Scale16);
            }

            for (int c = 0; c < FeatureBank.Channels32; c++)
            {
                weights.W1[(HeadWeights.Inputs8 + HeadWeights.Inputs16 + c) * h1 + o] = w32[o * FeatureBank.Channels32 + c] / weights.Scale32[c];
            }
        }

        Values(tensors, "head_b1", weights.B1.Length, path).CopyTo(weights.B1, 0);
        Values(tensors, "head_w2", weights.W2.Length, path).CopyTo(weights.W2, 0);
        Values(tensors, "head_b2", weights.B2.Length, path).CopyTo(weights.B2, 0);
        Values(tensors, "head_w3", weights.W3.Length, path).CopyTo(weights.W3, 0);
        Values(tensors, "head_b3", weights.B3.Length, path).CopyTo(weights.B3, 0);
    }

    /// <summary>One tap of a 3 x 3 kernel (out, in, ky, kx) back to input-major weights, the channel scale taken out.</summary>
    private static void Unfold(HeadWeights weights, float[] kernel, int o, int tap, int offset, int channels, float[] scale)
    {
        for (int c = 0; c < channels; c++)
        {
            int k = offset + tap * channels + c;
            weights.W1[k * weights.Hidden1 + o] = kernel[(o * channels + c) * 9 + tap] / scale[c];
        }
    }

    private static float[] Values(Dictionary<string, TensorProto> tensors, string name, int length, string path)
    {
        if (!tensors.TryGetValue(name, out TensorProto? tensor))
        {
            throw new InvalidDataException($"{path} has no {name}: it is not a head this trainer wrote");
        }

        float[] values = tensor.FloatData.Count > 0
            ? [.. tensor.FloatData]
            : System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(tensor.RawData.Span).ToArray();
        if (values.Length != length)
        {
            throw new InvalidDataException($"{path}: {name} holds {values.Length} weights, this head's layout needs {length}");
        }

        return values;
    }
}
