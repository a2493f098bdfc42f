/*
 * Defines the behaviour a detection store must show, as tests that a subclass runs by supplying a
 * way to open a store and to overwrite the schema version. A test builds detections with unique
 * photo bytes, saves them, then keeps, expires or reads them back, often through several stores on
 * one database. Times are plain numbers passed in by the test, so expiry cutoffs are exact and no
 * clock is involved. Stores are opened through Open, which records them for disposal after the
 * test.
 */
using System.Text;
using KitLens.DetectionService.Storage;

namespace KitLens.DetectionService.Tests.Storage;

/// <summary>
/// What every store promises, run against each implementation by a subclass. Stores opened by
/// <see cref="OpenStore"/> share one database, as instances of the service would.
/// </summary>
public abstract class DetectionStoreContractTests : IAsyncLifetime
{
    private const double Day = 86_400;

    /// <summary>
    /// Every store Open has returned, including ones a test has already disposed, so an
    /// implementation's Dispose must tolerate a second call.
    /// </summary>
    private readonly List<IDetectionStore> _stores = [];
    /// <summary>
    /// Numbers the photos within one test; xUnit creates a new instance per test, so it restarts at
    /// 0.
    /// </summary>
    private int _sequence;

    public virtual Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// An override that removes the database should call this first, so that no store still holds
    /// it open.
    /// </summary>
    public virtual Task DisposeAsync()
    {
        foreach (IDetectionStore store in _stores)
        {
            store.Dispose();
        }

        return Task.CompletedTask;
    }

    [SkippableFact]
    public async Task A_kept_detection_lists_and_serves_its_photos_and_one_never_kept_does_not()
    {
        IDetectionStore store = Open();
        NewDetection kept = Detection(100, Photo("kept"), Photo("second"));
        NewDetection unkept = Detection(100, Photo("unkept"));
        await store.SaveDetectionAsync(kept, default);
        await store.SaveDetectionAsync(unkept, default);

        // The arguments after the id are the time of keeping and the expiry cutoff; a cutoff of 0
        // rules nothing out here. The outcome counts photos and results, two of each, and a
        // repeated keep reports the same counts.
        StoreOutcome first = await store.KeepAsync(kept.Tid, 200, 0, default);
        StoreOutcome again = await store.KeepAsync(kept.Tid, 300, 0, default);
        StoreOutcome unknown = await store.KeepAsync(Tid(), 300, 0, default);

        Assert.Equal(new StoreOutcome(StoreOutcomeKind.Stored, 2, 2), first);
        Assert.Equal(new StoreOutcome(StoreOutcomeKind.AlreadyStored, 2, 2), again);
        Assert.Equal(StoreOutcomeKind.Unknown, unknown.Kind);
        // Both sides are sorted because the listing order is not part of the contract.
        Assert.Equal(kept.Photos.Select(p => p.Record).OrderBy(r => r.FileName), (await store.ListKeptPhotosAsync(default)).OrderBy(r => r.FileName));
        Assert.Equal(kept.Photos[1].Bytes, await ReadAsync(store, kept.Photos[1].Record.FileName));
        // A photo that is saved but not kept must look the same to a reader as one that was never
        // saved.
        Assert.Null(await store.OpenKeptPhotoAsync(unkept.Photos[0].Record.FileName, default));
        Assert.Null(await store.OpenKeptPhotoAsync(new string('0', 64) + ".jpg", default));
        Assert.Equal(kept.ReplyJson, await store.FindReplyAsync(kept.Tid, default));
    }

    [SkippableFact]
    public async Task A_photo_named_by_several_detections_is_kept_once_and_outlives_the_expired_ones()
    {
        IDetectionStore store = Open();
        NewPhoto shared = Photo("shared");
        NewDetection old = Detection(10, shared);
        NewDetection kept = Detection(20, shared, Photo("own"));
        await store.SaveDetectionAsync(old, default);
        await store.SaveDetectionAsync(kept, default);
        // Both detections are kept, so three photo references must come out as two listed photos,
        // with the shared one appearing once.
        await store.KeepAsync(old.Tid, 30, 0, default);
        await store.KeepAsync(kept.Tid, 30, 0, default);

        IReadOnlyList<PhotoRecord> listed = await store.ListKeptPhotosAsync(default);

        Assert.Equal(2, listed.Count);
        Assert.Single(listed, r => r.FileName == shared.Record.FileName);
        Assert.Equal(shared.Bytes, await ReadAsync(store, shared.Record.FileName));
    }

    [SkippableFact]
    public async Task Expiry_removes_old_unkept_detections_and_their_photos_only()
    {
        IDetectionStore store = Open();
        NewPhoto sharedWithKept = Photo("shared");
        NewDetection kept = Detection(0, sharedWithKept);
        NewDetection old = Detection(10, sharedWithKept, Photo("only-old"));
        NewDetection young = Detection(Day, Photo("young"));
        foreach (NewDetection detection in new[] { kept, old, young })
        {
            await store.SaveDetectionAsync(detection, default);
        }

        // Must come before the sweep: this detection was created at 0, older than the cutoff, and
        // only being kept saves it.
        await store.KeepAsync(kept.Tid, 5, 0, default);

        // The cutoff is 86,399: the unkept detection from 10 falls below it and the one from
        // 86,400 does not. The return value counts detections, not photos.
        int removed = await store.ExpireAsync(Day - 1, default);

        Assert.Equal(1, removed);
        Assert.Null(await store.FindReplyAsync(old.Tid, default));
        Assert.NotNull(await store.FindReplyAsync(young.Tid, default));
        // The cutoff here is 0, so Unknown can only mean that the sweep removed the detection.
        Assert.Equal(StoreOutcomeKind.Unknown, (await store.KeepAsync(old.Tid, Day, 0, default)).Kind);
        Assert.Equal(StoreOutcomeKind.Stored, (await store.KeepAsync(young.Tid, Day, 0, default)).Kind);
        // The shared photo stays although an expired detection named it, because the kept one
        // still does.
        Assert.Equal(
            new[] { sharedWithKept.Record.FileName, young.Photos[0].Record.FileName }.Order(),
            (await store.ListKeptPhotosAsync(default)).Select(r => r.FileName).Order());

        // The photo that went with the expired detection comes back whole when it is uploaded again.
        NewDetection again = Detection(2 * Day, old.Photos[1]);
        await store.SaveDetectionAsync(again, default);
        await store.KeepAsync(again.Tid, 2 * Day, 0, default);
        Assert.Equal(old.Photos[1].Bytes, await ReadAsync(store, old.Photos[1].Record.FileName));
    }

    [SkippableFact]
    public async Task A_detection_never_kept_cannot_be_kept_once_expired_even_before_a_sweep()
    {
        IDetectionStore store = Open();
        NewDetection detection = Detection(100, Photo("late"));
        await store.SaveDetectionAsync(detection, default);

        // Created at 100, the detection is refused with a cutoff of 200 and accepted with a cutoff
        // of exactly 100, so the boundary is inclusive. The refusal must also leave it in place,
        // or the second call could not succeed. Once kept, it is no longer subject to the cutoff,
        // even at 350.
        StoreOutcome late = await store.KeepAsync(detection.Tid, 300, 200, default);
        StoreOutcome inTime = await store.KeepAsync(detection.Tid, 300, 100, default);
        StoreOutcome keptStaysKept = await store.KeepAsync(detection.Tid, 400, 350, default);

        Assert.Equal(StoreOutcomeKind.Unknown, late.Kind);
        Assert.Equal(StoreOutcomeKind.Stored, inTime.Kind);
        Assert.Equal(StoreOutcomeKind.AlreadyStored, keptStaysKept.Kind);
    }

    [SkippableFact]
    public async Task Racing_stores_of_one_transaction_keep_it_once_and_all_succeed()
    {
        IDetectionStore[] stores = [Open(), Open(), Open()];
        NewDetection detection = Detection(100, Photo("raced"));
        await stores[0].SaveDetectionAsync(detection, default);

        // Twenty-four calls are spread over three stores, eight each, so the race is between
        // stores as well as within one. Exactly one may report Stored; the others must report the
        // same counts without throwing.
        StoreOutcome[] outcomes = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => stores[i % stores.Length].KeepAsync(detection.Tid, 200 + i, 0, default))));

        Assert.Single(outcomes, o => o.Kind == StoreOutcomeKind.Stored);
        Assert.All(outcomes, o => Assert.Equal((1, 1), (o.Photos, o.Results)));
        Assert.Equal(23, outcomes.Count(o => o.Kind == StoreOutcomeKind.AlreadyStored));
    }

    [SkippableFact]
    public async Task Saves_racing_each_other_and_a_sweep_over_one_photo_all_commit_and_keep_it()
    {
        IDetectionStore[] stores = [Open(), Open()];
        NewPhoto contested = Photo("contested");

        // Old unkept detections make the photo an orphan for every sweep that runs while new ones name it.
        for (int i = 0; i < 5; i++)
        {
            await stores[0].SaveDetectionAsync(Detection(i, contested), default);
        }

        // Created at 86,400, just above the sweeps' cutoff, so no sweep may remove these.
        NewDetection[] fresh = Enumerable.Range(0, 30).Select(_ => Detection(Day, contested)).ToArray();
        // ToArray starts the sweeps at once, so they overlap the saves; a lazy query would not
        // start them until after the saves had been awaited.
        Task<int>[] sweeps = Enumerable.Range(0, 6).Select(i => Task.Run(() => stores[i % 2].ExpireAsync(Day - 1, default))).ToArray();
        Task[] saves = fresh.Select((d, i) => Task.Run(() => stores[i % 2].SaveDetectionAsync(d, default))).ToArray();
        // Awaiting both groups surfaces any conflict a store failed to absorb, since a single
        // failed save or sweep fails the test.
        await Task.WhenAll(saves);
        await Task.WhenAll(sweeps);
        foreach (NewDetection detection in fresh)
        {
            // Keeping through a store proves that each save was committed; a lost one would come
            // back as Unknown.
            Assert.Equal(StoreOutcomeKind.Stored, (await stores[1].KeepAsync(detection.Tid, Day, 0, default)).Kind);
        }

        Assert.Equal(contested.Record, Assert.Single(await stores[0].ListKeptPhotosAsync(default)));
        Assert.Equal(contested.Bytes, await ReadAsync(stores[1], contested.Record.FileName));
    }

    [SkippableFact]
    public async Task A_store_opened_again_on_the_same_database_sees_everything_kept()
    {
        IDetectionStore first = Open();
        NewDetection detection = Detection(100, Photo("durable"));
        await first.SaveDetectionAsync(detection, default);
        await first.KeepAsync(detection.Tid, 200, 0, default);
        // Closed before the second store opens, so what that one sees must come from the database,
        // not from the first store's memory.
        first.Dispose();

        IDetectionStore reopened = Open();

        Assert.Equal(detection.Photos[0].Record, Assert.Single(await reopened.ListKeptPhotosAsync(default)));
        Assert.Equal(StoreOutcomeKind.AlreadyStored, (await reopened.KeepAsync(detection.Tid, 300, 0, default)).Kind);
        await reopened.CheckReadyAsync(default);
    }

    [SkippableFact]
    public async Task A_database_of_a_newer_schema_version_is_refused()
    {
        // Opening once creates the database, so that there is a recorded version to overwrite.
        Open().Dispose();
        await SetSchemaVersionAsync(99);

        // The refusal must come from opening the store, not from its first use. OpenStore throws
        // before Open records anything, so nothing is left to dispose.
        var refused = Assert.Throws<InvalidOperationException>(() => Open());

        Assert.Contains("schema version 99", refused.Message);
    }

    /// <summary>A new store on this test's database.</summary>
    protected abstract IDetectionStore OpenStore();

    /// <summary>Overwrites the recorded schema version, as a newer service would have left it.</summary>
    protected abstract Task SetSchemaVersionAsync(int version);

    private IDetectionStore Open()
    {
        IDetectionStore store = OpenStore();
        _stores.Add(store);
        return store;
    }

    /// <summary>
    /// The sequence number separates photos within a test and the GUID separates them between
    /// tests, so two photos share content only when a test reuses the same object.
    /// </summary>
    private NewPhoto Photo(string label)
    {
        // Distinct bytes per call; the content is opaque to the store.
        byte[] bytes = Encoding.UTF8.GetBytes($"{label}-{Interlocked.Increment(ref _sequence)}-{Guid.NewGuid()}-" + new string('x', 3000));
        return NewPhoto.From(bytes, ".jpg", label + ".jpg", 1000 + _sequence);
    }

    /// <summary>
    /// Gives each photo one result tied to it by index, so a detection of two photos has results 0
    /// and 1. The reply text carries the creation time and is expected back unchanged.
    /// </summary>
    private static NewDetection Detection(double created, params NewPhoto[] photos)
    {
        var results = photos.Select((_, i) => new StoredResult(i, "colour-segmentation", "[]")).ToList();
        return new NewDetection(Tid(), created, photos, results, $"{{\"created\":{created}}}");
    }

    private static string Tid() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Reads the whole stream and disposes it before returning; a photo that is not served throws
    /// with its file name, which tells more than a null reference would.
    /// </summary>
    private static async Task<byte[]> ReadAsync(IDetectionStore store, string fileName)
    {
        PhotoContent content = await store.OpenKeptPhotoAsync(fileName, default) ?? throw new InvalidOperationException($"{fileName} is not served");
        await using Stream stream = content.Content;
        using var copy = new MemoryStream();
        await stream.CopyToAsync(copy);
        return copy.ToArray();
    }
}
