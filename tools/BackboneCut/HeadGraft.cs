using Onnx;

namespace KitLens.BackboneCut;

/// <summary>
/// Joins a head graph to the cut backbone: the head's inputs named after the backbone's feature
/// maps are fed by them, its nodes and weights are appended, and its outputs become the model's.
/// </summary>
public static class HeadGraft
{
    public static ModelProto Graft(ModelProto backbone, ModelProto head)
    {
        GraphProto graph = backbone.Graph;
        var features = graph.Output.Select(o => o.Name).ToHashSet();
        foreach (ValueInfoProto input in head.Graph.Input)
        {
            if (!features.Contains(input.Name))
            {
                throw new InvalidDataException($"the head expects an input \"{input.Name}\" that the backbone does not give");
            }
        }

        var taken = graph.Node.SelectMany(n => n.Output).Concat(graph.Initializer.Select(i => i.Name)).ToHashSet();
        foreach (string name in head.Graph.Node.SelectMany(n => n.Output).Concat(head.Graph.Initializer.Select(i => i.Name)))
        {
            if (taken.Contains(name))
            {
                throw new InvalidDataException($"the head's value \"{name}\" clashes with a backbone value");
            }
        }

        graph.Node.AddRange(head.Graph.Node);
        graph.Initializer.AddRange(head.Graph.Initializer);
        graph.Output.Clear();
        graph.Output.AddRange(head.Graph.Output);
        foreach (StringStringEntryProto entry in head.MetadataProps)
        {
            backbone.MetadataProps.Add(entry);
        }

        return backbone;
    }
}
