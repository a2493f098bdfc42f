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
    public IReadOnlyList<DetectedPart> Detect(PreparedImage image) => Detect(image, null);

    /// <summary>
    /// Starts what the model computes from the decoded photo alone, so that it runs while the shared
    /// preparation is made; null when there is nothing to start. The task goes to
    /// <see cref="Detect(PreparedImage, Task?)"/> with the prepared image of the same photo.
    /// </summary>
    public virtual Task? Begin(AnalysisImage image) => null;

    /// <summary>Every part found, using the work <see cref="Begin"/> started on the same photo (or null).</summary>
    public abstract IReadOnlyList<DetectedPart> Detect(PreparedImage image, Task? begun);
}
