namespace KitLens.DetectionService.Storage;

/// <summary>
/// Where the service keeps transactions, their results and their photos. Photos are addressed by the
/// SHA-256 of their content and kept once however many transactions name them. Every member is safe to
/// call from many requests at once, and, for stores that several instances share, from several
/// processes at once: two stores of the same transaction, or two saves of the same photo, are harmless.
/// </summary>
public interface IDetectionStore : IDisposable
{
    /// <summary>Commits one detection, photos and results, all or nothing.</summary>
    Task SaveDetectionAsync(NewDetection detection, CancellationToken cancellationToken);

    /// <summary>
    /// Keeps a detection for good. Unknown transactions, and ones never kept that were created before
    /// <paramref name="expiredBefore"/> (expired, whether or not a sweep has removed them yet), give
    /// <see cref="StoreOutcomeKind.Unknown"/>.
    /// </summary>
    Task<StoreOutcome> KeepAsync(string tid, double now, double expiredBefore, CancellationToken cancellationToken);

    /// <summary>Every photo that belongs to at least one kept detection, oldest first.</summary>
    Task<IReadOnlyList<PhotoRecord>> ListKeptPhotosAsync(CancellationToken cancellationToken);

    /// <summary>
    /// The kept photo with that file name and a stream of its bytes for the caller to dispose, or null.
    /// The name is only compared with stored names, never used as a path.
    /// </summary>
    Task<PhotoContent?> OpenKeptPhotoAsync(string fileName, CancellationToken cancellationToken);

    /// <summary>Bytes of the photos no kept detection names: what detections waiting to be stored or to expire hold on disk.</summary>
    Task<long> UnkeptPhotoBytesAsync(CancellationToken cancellationToken);

    /// <summary>The reply JSON recorded for a transaction, or null.</summary>
    Task<string?> FindReplyAsync(string tid, CancellationToken cancellationToken);

    /// <summary>
    /// Removes detections never kept and created before <paramref name="createdBefore"/>, then every photo
    /// no remaining detection refers to. Returns the number of detections removed.
    /// </summary>
    Task<int> ExpireAsync(double createdBefore, CancellationToken cancellationToken);

    /// <summary>Throws when the store cannot serve requests now (its database unreachable, say).</summary>
    Task CheckReadyAsync(CancellationToken cancellationToken);
}
