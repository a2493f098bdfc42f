namespace KitLens.DetectionService.Storage;

/// <summary>What happened to a request to keep a detection.</summary>
public enum StoreOutcomeKind
{
    Unknown,
    Stored,
    AlreadyStored,
}

/// <summary>The result of <see cref="IDetectionStore.KeepAsync"/> with the counts of what was kept.</summary>
public sealed record StoreOutcome(StoreOutcomeKind Kind, int Photos, int Results);
