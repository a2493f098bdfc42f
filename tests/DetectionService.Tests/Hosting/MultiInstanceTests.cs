/*
 * Checks that work begun on one instance can be finished on another, and that an acknowledged
 * store outlives the instance that gave the answer. InitializeAsync gets either a database or a
 * reason to skip; StartThreeAsync then skips the test or starts three processes on that database
 * and records them for DisposeAsync. One test passes a detection round all three, the other kills
 * one of them in a burst of stores and asks the others what is left.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using KitLens.DetectionService.Tests.Support;
using KitLens.TestSupport;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Hosting;

/// <summary>Three service processes on loopback ports sharing one PostgreSQL database, as behind a load balancer.</summary>
public sealed class MultiInstanceTests : IAsyncLifetime
{
    private readonly List<ServiceProcess> _instances = [];
    private PostgresTestDatabase? _database;
    private string _skipReason = "";

    /// <summary>
    /// Both fields are set together: when no database can be had it is null and the reason says
    /// why.
    /// </summary>
    public async Task InitializeAsync() => (_database, _skipReason) = await PostgresTestDatabase.TryCreateAsync();

    public async Task DisposeAsync()
    {
        // The processes stop first, because they use the database that is removed after them.
        foreach (ServiceProcess instance in _instances)
        {
            await instance.DisposeAsync();
        }

        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_detection_made_on_one_instance_is_stored_on_a_second_and_listed_and_served_by_a_third()
    {
        (ServiceProcess first, ServiceProcess second, ServiceProcess third) = await StartThreeAsync();
        byte[] photo = TestPhotos.Scene(7, 640, 480).Jpeg;

        (int detectStatus, JsonElement reply) = await Uploads.PostDetectAsync(first.Client, Uploads.Form(("images[]", "table.jpg", photo)));
        string tid = reply.GetProperty("tid").GetString()!;
        (_, JsonElement listedBefore) = await Uploads.GetJsonAsync(third.Client, "photos");
        (int storeStatus, JsonElement stored) = await Uploads.GetJsonAsync(second.Client, "store/" + tid);
        (_, JsonElement again) = await Uploads.GetJsonAsync(third.Client, "store/" + tid);
        (_, JsonElement listed) = await Uploads.GetJsonAsync(third.Client, "photos");

        Assert.Equal((200, 200), (detectStatus, storeStatus));
        Assert.Equal("ok", WireShape.AssertMessage(stored).Status);
        Assert.Contains("already", WireShape.AssertMessage(again).Message);
        Assert.Equal(0, listedBefore.GetArrayLength());
        JsonElement entry = Assert.Single(listed.EnumerateArray());
        // The sum is that of the uploaded bytes, so the photo must be kept as sent and not encoded
        // again.
        Assert.Equal(Md5(photo), entry.GetProperty("md5sum").GetString());
        string url = entry.GetProperty("url").GetString()!;
        // The address names the instance that was asked for the list, not the one that took the
        // photo.
        Assert.StartsWith(third.BaseUrl, url);
        Assert.Equal(photo, await third.Client.GetByteArrayAsync(url));
    }

    [SkippableFact]
    public async Task An_instance_killed_in_a_store_burst_loses_nothing_it_acknowledged()
    {
        (ServiceProcess maker, ServiceProcess victim, ServiceProcess survivor) = await StartThreeAsync();
        var photos = new Dictionary<string, byte[]>();
        for (int i = 0; i < 40; i++)
        {
            // Width and colour both change with i, giving 40 different files and so 40 different
            // sums; the red value reaches 39 * 6 = 234 and still fits a byte.
            byte[] photo = TestPhotos.Plain(64 + i, 48, SKEncodedImageFormat.Jpeg, new SKColor((byte)(i * 6), 90, 140));
            (_, JsonElement reply) = await Uploads.PostDetectAsync(maker.Client, Uploads.Form(("images[]", $"part{i}.jpg", photo)));
            photos[reply.GetProperty("tid").GetString()!] = photo;
        }

        // Stores alternate between the two instances, eight at a time; the victim dies after its fifth
        // answer, while others are in flight, and what had not been sent by then waits for the kill.
        var acknowledged = new ConcurrentBag<string>();
        int victimAnswers = 0;
        var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var gate = new SemaphoreSlim(8);
        string[] tids = photos.Keys.ToArray();
        // ToArray starts all the tasks at once; the gate then lets eight of them past at a time.
        Task[] burst = tids.Select(async (tid, i) =>
        {
            ServiceProcess target = i % 2 == 0 ? victim : survivor;
            await gate.WaitAsync();
            // The filter on the catch below applies to the victim alone, so a failed request to
            // the survivor still fails the test through WhenAll.
            try
            {
                // A task that gets here between the fifth answer and the end of the kill waits, so
                // its request to the victim is sure to meet a dead process.
                if (Volatile.Read(ref victimAnswers) >= 5)
                {
                    await killed.Task;
                }

                (int status, JsonElement body) = await Uploads.GetJsonAsync(target.Client, "store/" + tid);
                if (status == 200 && WireShape.AssertMessage(body).Status == "ok")
                {
                    acknowledged.Add(tid);
                    // Answers already on their way can push the count past five, but only one
                    // increment returns exactly 5, so Kill and SetResult run once.
                    if (target == victim && Interlocked.Increment(ref victimAnswers) == 5)
                    {
                        victim.Kill();
                        killed.SetResult();
                    }
                }
            }
            catch (Exception exception) when (exception is HttpRequestException or JsonException or TaskCanceledException && target == victim)
            {
                // Cut off by the kill: not acknowledged, so the client may try again elsewhere.
            }
            finally
            {
                // The slot is given back after a cut-off request too; otherwise the failures could
                // use up all eight and the burst would never end.
                gate.Release();
            }
        }).ToArray();
        await Task.WhenAll(burst);

        // These two checks guard the test itself: without a kill, or with all 40 stores
        // acknowledged, the rest would prove nothing about lost work.
        Assert.True(killed.Task.IsCompleted, "the victim was never killed");
        Assert.True(acknowledged.Count < tids.Length, $"the kill came too late to cut any store off: {acknowledged.Count} of {tids.Length} acknowledged");
        (_, JsonElement listed) = await Uploads.GetJsonAsync(survivor.Client, "photos");
        var listedMd5 = listed.EnumerateArray().Select(p => p.GetProperty("md5sum").GetString()).ToHashSet();
        foreach (string tid in acknowledged)
        {
            Assert.Contains(Md5(photos[tid]), listedMd5);
            (int status, JsonElement again) = await Uploads.GetJsonAsync(survivor.Client, "store/" + tid);
            Assert.Equal(200, status);
            // "already" shows that the survivor knows of the store, whichever instance
            // acknowledged it.
            Assert.Contains("already", WireShape.AssertMessage(again).Message);
        }

        // Whatever was cut off can still be stored on an instance that lives.
        foreach (string tid in tids.Except(acknowledged))
        {
            (int status, _) = await Uploads.GetJsonAsync(survivor.Client, "store/" + tid);
            // This holds as well for a store that was committed just before its answer was lost,
            // since storing again also gives 200.
            Assert.Equal(200, status);
        }

        (_, JsonElement all) = await Uploads.GetJsonAsync(maker.Client, "photos");
        // Exactly 40 entries: none lost, and none listed twice by a second attempt.
        Assert.Equal(tids.Length, all.GetArrayLength());
        string someUrl = all[0].GetProperty("url").GetString()!;
        Assert.StartsWith(maker.BaseUrl, someUrl);
        Assert.Contains(Md5(await maker.Client.GetByteArrayAsync(someUrl)), tids.Select(t => Md5(photos[t])));
    }

    private async Task<(ServiceProcess, ServiceProcess, ServiceProcess)> StartThreeAsync()
    {
        // Skip.If throws when there is no database, so past this line _database is not null.
        Skip.If(_database is null, _skipReason);
        // The double underscore stands for the colon of a configuration key, as in
        // DetectionService:Storage.
        var settings = new Dictionary<string, string>
        {
            ["DetectionService__Storage"] = "Postgres",
            ["DetectionService__PostgresConnection"] = _database!.ConnectionString,
        };
        ServiceProcess[] started = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ServiceProcess.StartAsync(settings)));
        _instances.AddRange(started);
        return (started[0], started[1], started[2]);
    }

    /// <summary>
    /// Lower-case hex, because it is compared as text with the md5sum field.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
