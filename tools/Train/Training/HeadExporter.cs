/*
 * Turns trained weights into an ONNX model whose convolutions give, for a whole photo at once,
 * what HeadTrainer computes cell by cell. Export declares the feature maps as inputs, stores the
 * weights as named initializers, then chains nodes by matching output names to input names.
 * Conv3x3 and Conv1x1 reorder the trainer's input-major first layer into ONNX kernel order.
 * HeadImporter finds the initializers by name and reverses that reordering, so names and layouts
 * must change in both places together.
 */
using Google.Protobuf;
using KitLens.BackboneCut;
using KitLens.DetectionService.Learned;
using Onnx;

namespace KitLens.Train.Training;

/// <summary>
/// Writes the trained head as an ONNX graph over the backbone's three feature maps: a 3 x 3 convolution
/// of the stride-8 and stride-16 maps and a 1 x 1 convolution of the stride-32 map (the coarser two
/// brought to stride 8 by nearest upsampling) added, ReLU, a 1 x 1 convolution, ReLU and the 1 x 1
/// output layer. The channel scales are folded into the first
/// convolutions, and zero padding matches the trainer's zero features outside the map.
/// </summary>
internal static class HeadExporter
{
    /// <summary>
    /// Opset 8 still takes Upsample's scales as an attribute; from opset 9 they are an input, so
    /// raising this means rebuilding that node.
    /// </summary>
    public const int Opset = 8;

    public static ModelProto Export(HeadWeights weights, IReadOnlyDictionary<string, string> metadata)
    {
        int h1 = weights.Hidden1;
        var graph = new GraphProto { Name = "learned-head" };
        graph.Input.Add(BackboneCutter.FeatureMap(BackboneCutter.Stride8Output, FeatureBank.Channels8, "height8", "width8"));
        graph.Input.Add(BackboneCutter.FeatureMap(BackboneCutter.Stride16Output, FeatureBank.Channels16, "height16", "width16"));
        graph.Input.Add(BackboneCutter.FeatureMap(BackboneCutter.Stride32Output, FeatureBank.Channels32, "height32", "width32"));
        graph.Output.Add(BackboneCutter.FeatureMap(HeadLayout.OutputName, weights.Outputs, "height8", "width8"));

        // The offsets passed below split W1's inputs as HeadTrainer's Gather lays them out: nine
        // stride-8 taps, nine stride-16 taps, then one stride-32 cell.
        graph.Initializer.Add(Tensor("head_w8", [h1, FeatureBank.Channels8, 3, 3], Conv3x3(weights, 0, FeatureBank.Channels8, weights.Scale8)));
        graph.Initializer.Add(Tensor("head_b1", [h1], weights.B1));
        graph.Initializer.Add(Tensor("head_w16", [h1, FeatureBank.Channels16, 3, 3], Conv3x3(weights, HeadWeights.Inputs8, FeatureBank.Channels16, weights.Scale16)));
        graph.Initializer.Add(Tensor("head_w32", [h1, FeatureBank.Channels32, 1, 1], Conv1x1(weights, HeadWeights.Inputs8 + HeadWeights.Inputs16, FeatureBank.Channels32, weights.Scale32)));
        // W2 and W3 are already stored one row per output, which is ONNX's (out, in, 1, 1) order,
        // so they need no reordering.
        graph.Initializer.Add(Tensor("head_w2", [weights.Hidden2, h1, 1, 1], weights.W2));
        graph.Initializer.Add(Tensor("head_b2", [weights.Hidden2], weights.B2));
        graph.Initializer.Add(Tensor("head_w3", [weights.Outputs, weights.Hidden2, 1, 1], weights.W3));
        graph.Initializer.Add(Tensor("head_b3", [weights.Outputs], weights.B3));

        // The three first-layer convolutions are summed, so the bias goes on just one of them; on
        // all three it would count three times.
        graph.Node.Add(Conv("head_conv8", [BackboneCutter.Stride8Output, "head_w8", "head_b1"], "head_a8", 3));
        graph.Node.Add(Conv("head_conv16", [BackboneCutter.Stride16Output, "head_w16"], "head_a16", 3));
        graph.Node.Add(Conv("head_conv32", [BackboneCutter.Stride32Output, "head_w32"], "head_a32", 1));
        // Upsampling comes after the convolution so that the taps step over coarse neighbours, as
        // in the trainer. Fine column 43 then reads coarse column 21 at factor 2 and column 10 at
        // factor 4, matching the trainer's shifts. The sums need the stride-8 sides to be exactly
        // 2 and 4 times the coarser ones.
        graph.Node.Add(Upsample("head_up16", "head_a16", "head_u16", 2));
        graph.Node.Add(Upsample("head_up32", "head_a32", "head_u32", 4));
        graph.Node.Add(Simple("head_sum16", "Add", ["head_a8", "head_u16"], "head_s16"));
        graph.Node.Add(Simple("head_sum1", "Add", ["head_s16", "head_u32"], "head_z1"));
        graph.Node.Add(Simple("head_relu1", "Relu", ["head_z1"], "head_h1"));
        graph.Node.Add(Conv("head_conv2", ["head_h1", "head_w2", "head_b2"], "head_z2", 1));
        graph.Node.Add(Simple("head_relu2", "Relu", ["head_z2"], "head_h2"));
        // No sigmoid follows: the centre channel leaves as a logit, the same raw value Forward
        // gives.
        graph.Node.Add(Conv("head_conv3", ["head_h2", "head_w3", "head_b3"], HeadLayout.OutputName, 1));

        var model = new ModelProto { IrVersion = 4, ProducerName = "KitLens.Train", Graph = graph };
        model.OpsetImport.Add(new OperatorSetIdProto { Domain = "", Version = Opset });
        foreach ((string key, string value) in metadata)
        {
            model.MetadataProps.Add(new StringStringEntryProto { Key = key, Value = value });
        }

        return model;
    }

    /// <summary>First-layer weights of one map as an ONNX convolution kernel (out, in, ky, kx), channel scale folded in.</summary>
    private static float[] Conv3x3(HeadWeights weights, int offset, int channels, float[] scale)
    {
        int h1 = weights.Hidden1;
        var kernel = new float[h1 * channels * 9];
        for (int o = 0; o < h1; o++)
        {
            for (int c = 0; c < channels; c++)
            {
                for (int tap = 0; tap < 9; tap++)
                {
                    // W1 holds all channels of tap 0, then of tap 1 and so on, while ONNX wants a
                    // channel's nine taps together. With 128 channels, offset 0, tap 4, c 10 and o
                    // 2, k is 522 and the value lands at (2 * 128 + 10) * 9 + 4 = 2398.
                    int k = offset + tap * channels + c;
                    // The trainer's input is the raw feature times its scale, so weight times
                    // scale gives the same product on raw features, apart from the rounding and
                    // cap of the stored bytes.
                    kernel[(o * channels + c) * 9 + tap] = weights.W1[k * h1 + o] * scale[c];
                }
            }
        }

        return kernel;
    }

    /// <summary>First-layer weights of a map seen one cell at a time, as a 1 x 1 kernel (out, in, 1, 1).</summary>
    private static float[] Conv1x1(HeadWeights weights, int offset, int channels, float[] scale)
    {
        int h1 = weights.Hidden1;
        var kernel = new float[h1 * channels];
        for (int o = 0; o < h1; o++)
        {
            for (int c = 0; c < channels; c++)
            {
                kernel[o * channels + c] = weights.W1[(offset + c) * h1 + o] * scale[c];
            }
        }

        return kernel;
    }

    /// <summary>Nearest-neighbour upsampling by a whole factor, each coarse cell covering factor x factor fine ones.</summary>
    private static NodeProto Upsample(string name, string input, string output, int factor)
    {
        var node = new NodeProto { Name = name, OpType = "Upsample" };
        node.Input.Add(input);
        node.Output.Add(output);
        node.Attribute.Add(new AttributeProto { Name = "mode", Type = AttributeProto.Types.AttributeType.String, S = ByteString.CopyFromUtf8("nearest") });
        var scales = new AttributeProto { Name = "scales", Type = AttributeProto.Types.AttributeType.Floats };
        scales.Floats.AddRange([1f, 1f, factor, factor]);
        node.Attribute.Add(scales);
        return node;
    }

    private static TensorProto Tensor(string name, long[] dims, float[] values)
    {
        var tensor = new TensorProto { Name = name, DataType = (int)TensorProto.Types.DataType.Float };
        tensor.Dims.AddRange(dims);
        tensor.FloatData.AddRange(values);
        return tensor;
    }

    private static NodeProto Conv(string name, string[] inputs, string output, int kernel)
    {
        NodeProto node = Simple(name, "Conv", inputs, output);
        var shape = new AttributeProto { Name = "kernel_shape", Type = AttributeProto.Types.AttributeType.Ints };
        shape.Ints.AddRange([kernel, kernel]);
        node.Attribute.Add(shape);
        // Kernel 3 pads 1 and kernel 1 pads 0, which keeps the map's size; this holds for odd
        // kernels.
        int pad = kernel / 2;
        var pads = new AttributeProto { Name = "pads", Type = AttributeProto.Types.AttributeType.Ints };
        pads.Ints.AddRange([pad, pad, pad, pad]);
        node.Attribute.Add(pads);
        return node;
    }

    private static NodeProto Simple(string name, string op, string[] inputs, string output)
    {
        var node = new NodeProto { Name = name, OpType = op };
        node.Input.AddRange(inputs);
        node.Output.Add(output);
        return node;
    }
}
