using System.Runtime.CompilerServices;
using KitLens.Detection.Tests.Support;
using KitLens.TestSupport;

namespace KitLens.Detection.Tests.Screen;

/// <summary>
/// A photo removed from the strip must not stay reachable through its destroyed cell: each entry holds the
/// full-size upright texture (48 MB for a 4000 x 3000 photo).
/// </summary>
public sealed class StripReleaseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removed_photos_are_released(bool deleteAll)
    {
        using var rig = new DetectionScreenRig(LoopbackServer.RefusedUrl());
        rig.AddPhotos(DetectionScreenRig.Sample(1), DetectionScreenRig.Sample(2));
        WeakReference[] entries = Watch(rig, deleteAll ? 2 : 1);

        if (deleteAll)
        {
            rig.Strip.DeleteAll();
        }
        else
        {
            rig.Strip.DeleteSelected();
        }
        rig.Host.Step(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(entries, e => Assert.False(e.IsAlive));
        Assert.Equal(deleteAll ? 0 : 1, rig.Strip.imagesData.Count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] Watch(DetectionScreenRig rig, int count) =>
        rig.Strip.imagesData.Take(count).SelectMany(d => new[] { new WeakReference(d), new WeakReference(d.originalTexture) }).ToArray();
}
