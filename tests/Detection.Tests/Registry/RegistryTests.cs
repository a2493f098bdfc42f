/*
 * Covers the small helpers behind the photo strip: the file name and texture settings of a
 * thumbnail, the clearing of a parent's children, the event for a photo loaded from the device,
 * and the local name for a download. xUnit builds a new instance for each test case, so each one
 * runs in its own TestHost, which is disposed afterwards.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;

namespace KitLens.Detection.Tests.Registry;

public sealed class RegistryTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("/photos/a.jpg", "a.jpg")]
    [InlineData(@"C:\photos\b.jpg", "b.jpg")]
    [InlineData("c.jpg", "c.jpg")]
    public void ThumbnailData_takes_the_file_name_from_the_path_and_clamps_point_filtering(string path, string name)
    {
        // The constructor changes the texture it is handed, so the wrap and filter modes are read
        // from this variable and not from the data object.
        var texture = new Texture2D(2, 2);
        var data = new ThumbnailData(path, texture, PhotoOrientation.Right);
        Assert.Equal(name, data.fileName);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        Assert.Equal(PhotoOrientation.Right, data.orientation);
    }

    [Fact]
    public void DestroyChildren_moves_every_child_under_the_destroyer_last_first_and_frees_them()
    {
        var registry = new ScreenObject("Registry").AddComponent<Inventory>();
        // DestroyChildren receives only the parent, so the object that collects the children has
        // to be set on the Inventory component before the call.
        registry.destroyer = new ScreenObject("Destroyer");
        registry.destroyer.SetActive(false);
        var parent = new ScreenObject("Parent");
        foreach (string name in new[] { "a", "b", "c" })
        {
            _ = new ScreenObject(name, parent);
        }

        Helper.DestroyChildren(parent);

        Assert.Empty(parent.Children);
        // The children change parent during the call itself, but they are freed only by the next
        // frame, which is why the destroyer is checked before and after Step.
        Assert.Equal(["c", "b", "a"], registry.destroyer.Children.Select(c => c.Name));
        _host.Step();
        Assert.Empty(registry.destroyer.Children);

        // A parent with no children left must be accepted without an error.
        Helper.DestroyChildren(parent);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void LoadImageFromDevice_raises_the_path_with_orientation_zero_and_nothing_without_subscribers()
    {
        var manager = new ScreenObject("Manager").AddComponent<Manager>();
        // With no handler attached, the call must simply return.
        manager.LoadImageFromDevice("/nobody/listens.jpg");
        var seen = new List<(string, Texture2D?, PhotoOrientation)>();
        void Record(string p, Texture2D? t, PhotoOrientation o) => seen.Add((p, t, o));
        // The event is static and outlives this test, so the handler is removed in the finally
        // block; left attached, it would go on recording calls made by later tests.
        Manager.OnImageLoadedFromDevice += Record;
        try
        {
            manager.LoadImageFromDevice("/photos/a.jpg");
        }
        finally
        {
            Manager.OnImageLoadedFromDevice -= Record;
        }
        Assert.Equal([("/photos/a.jpg", (Texture2D?)null, PhotoOrientation.Up)], seen);
    }

    [Theory]
    [InlineData("http://h:5000/photos/abc.jpg", "abc.jpg")]
    [InlineData("http://h/photos/a%20b.jpg?x=1", "a b.jpg")]
    [InlineData("http://h/photos/", null)]
    [InlineData("http://h/photos/..", null)]
    [InlineData("http://h/photos/%2E%2E", null)]
    [InlineData("http://h/photos/..%2Fevil.jpg", null)]
    [InlineData("http://h/photos/..%5Cevil.jpg", null)]
    [InlineData("http://h/photos/.", null)]
    [InlineData("", null)]
    public void Download_names_come_from_the_last_segment_and_never_leave_the_folder(string url, string? expected)
    {
        // The last segment is judged after unescaping: "%2E%2E" becomes ".." and "..%2Fevil.jpg"
        // becomes "../evil.jpg", and both give null. The query is dropped first, so
        // "a%20b.jpg?x=1" gives "a b.jpg".
        Assert.Equal(expected, Manager.LocalFileName(url));
    }
}
