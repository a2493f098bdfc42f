/*
 * Gives each test its own assets folder on disk and a LayoutContent that reads from it. Tests
 * write their layout files and pictures first, then load them through Content, and dispose the
 * folder at the end.
 */
using KitLens.Platform.Layout;
using KitLens.Platform.Media;
using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Tests.Layout;

/// <summary>A temporary assets folder with Screens, Templates, Settings and Pictures, removed on dispose.</summary>
public sealed class LayoutFolder : IDisposable
{
    public LayoutFolder()
    {
        // The new Guid keeps tests that run at the same time out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), "kitlens-layout-" + Guid.NewGuid().ToString("N"));
        foreach (string folder in new[] { "Screens", "Templates", "Settings", "Pictures" })
        {
            Directory.CreateDirectory(Path.Combine(Root, folder));
        }
    }

    public string Root { get; }

    /// <summary>
    /// Passes this test assembly so that layout files can name component types declared in the
    /// tests. Each call makes a new LayoutContent.
    /// </summary>
    public LayoutContent Content(bool designMode = false)
        => new(Root, [typeof(LayoutFolder).Assembly]) { DesignMode = designMode };

    /// <summary>Writes a file under the root; single quotes in <paramref name="json"/> become double quotes.</summary>
    public string Write(string relative, string json)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Every apostrophe is replaced, so a text value cannot contain one.
        File.WriteAllText(path, json.Replace('\'', '"'));
        return path;
    }

    public void WritePicture(string relative, int width, int height)
    {
        var pixels = Enumerable.Repeat(new Color32(200, 10, 10, 255), width * height).ToArray();
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImageCodec.EncodePng(pixels, width, height));
    }

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind, so that cleanup
    /// does not fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
