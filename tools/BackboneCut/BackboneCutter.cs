using Onnx;

namespace KitLens.BackboneCut;

/// <summary>
/// Cuts the ImageNet ResNet18 after its second, third and fourth stages. The input stays BGR with the
/// per-channel means subtracted and no scaling, as the network was trained, but its height and width
/// become free (multiples of 32 keep the three maps exactly 4:2:1).
/// </summary>
public static class BackboneCutter
{
    public const string InputName = "Input247";

    /// <summary>End of the second stage: 128 channels at stride 8.</summary>
    public const string Stride8Output = "ReLU315_Output_0";

    /// <summary>End of the third stage: 256 channels at stride 16.</summary>
    public const string Stride16Output = "ReLU347_Output_0";

    /// <summary>End of the fourth stage: 512 channels at stride 32, which see a whole large part at once.</summary>
    public const string Stride32Output = "ReLU379_Output_0";

    public static ModelProto Cut(ModelProto model)
    {
        GraphProto graph = model.Graph;
        KeepOnlyNodesFeeding(graph, [Stride8Output, Stride16Output, Stride32Output]);
        graph.Output.Clear();
        graph.Output.Add(FeatureMap(Stride8Output, 128, "height8", "width8"));
        graph.Output.Add(FeatureMap(Stride16Output, 256, "height16", "width16"));
        graph.Output.Add(FeatureMap(Stride32Output, 512, "height32", "width32"));
        graph.ValueInfo.Clear();
        DropUnusedInitializers(graph);

        // From IR 4 on initializers need not be listed as inputs; without them the input list is the image only.
        graph.RemoveInitializersFromInputs();
        model.IrVersion = Math.Max(model.IrVersion, 4);
        ValueInfoProto input = graph.Input.Single(i => i.Name == InputName);
        RepeatedDims(input)[2] = Symbolic("height");
        RepeatedDims(input)[3] = Symbolic("width");
        return model;
    }

    /// <summary>A float tensor value of shape 1 x channels x height x width with named free height and width.</summary>
    public static ValueInfoProto FeatureMap(string name, int channels, string height, string width)
    {
        var shape = new TensorShapeProto();
        shape.Dim.Add(new TensorShapeProto.Types.Dimension { DimValue = 1 });
        shape.Dim.Add(new TensorShapeProto.Types.Dimension { DimValue = channels });
        shape.Dim.Add(Symbolic(height));
        shape.Dim.Add(Symbolic(width));
        return new ValueInfoProto
        {
            Name = name,
            Type = new TypeProto { TensorType = new TypeProto.Types.Tensor { ElemType = (int)TensorProto.Types.DataType.Float, Shape = shape } },
        };
    }

    private static void KeepOnlyNodesFeeding(GraphProto graph, IEnumerable<string> outputs)
    {
        var needed = new HashSet<string>(outputs);
        var kept = new List<NodeProto>();
        foreach (NodeProto node in graph.Node.Reverse())
        {
            if (node.Output.Any(needed.Contains))
            {
                kept.Add(node);
                needed.UnionWith(node.Input);
            }
        }

        kept.Reverse();
        graph.Node.Clear();
        graph.Node.AddRange(kept);
    }

    private static void DropUnusedInitializers(GraphProto graph)
    {
        var used = graph.Node.SelectMany(n => n.Input).ToHashSet();
        var kept = graph.Initializer.Where(i => used.Contains(i.Name)).ToList();
        graph.Initializer.Clear();
        graph.Initializer.AddRange(kept);
        var inputs = graph.Input.Where(i => i.Name == InputName || used.Contains(i.Name)).ToList();
        graph.Input.Clear();
        graph.Input.AddRange(inputs);
    }

    private static Google.Protobuf.Collections.RepeatedField<TensorShapeProto.Types.Dimension> RepeatedDims(ValueInfoProto value) =>
        value.Type.TensorType.Shape.Dim;

    private static TensorShapeProto.Types.Dimension Symbolic(string name) => new() { DimParam = name };
}
