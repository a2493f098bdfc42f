namespace KitLens.DetectionService.Detection;

/// <summary>One way of finding parts in a photo. Implementations are stateless and thread-safe.</summary>
public abstract class DetectionModel
{
    /// <summary>Identifier reported as the model's key and as each result's model key.</summary>
    public abstract string Key { get; }

    /// <summary>Display name.</summary>
    public abstract string Name { get; }

    public abstract string Version { get; }

    /// <summary>Every part found, in reading order from the top left of the photo.</summary>
    public abstract IReadOnlyList<DetectedPart> Detect(PreparedImage image);
}
