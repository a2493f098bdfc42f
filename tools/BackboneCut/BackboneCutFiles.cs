namespace KitLens.BackboneCut;

/// <summary>Names of the files the cut writes.</summary>
public static class BackboneCutFiles
{
    /// <summary>The cut feature extractor alone; training computes its features with it.</summary>
    public const string Backbone = "learned-backbone.onnx";

    /// <summary>Backbone and head in one graph; the service runs it.</summary>
    public const string Detector = "learned-detector.onnx";
}
