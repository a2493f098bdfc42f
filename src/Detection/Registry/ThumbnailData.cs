using KitLens.Platform.Media;

/// <summary>One chosen image: its file, the upright texture (clamped, point-filtered) and its orientation code.</summary>
public sealed class ThumbnailData
{
    public string path;
    public string fileName;
    public Texture2D originalTexture;
    public PhotoOrientation orientation;

    public ThumbnailData(string path, Texture2D texture, PhotoOrientation orientation)
    {
        this.path = path;
        fileName = LastSegment(path);
        originalTexture = texture;
        this.orientation = orientation;
        texture.WrapMode = TextureWrapMode.Clamp;
        texture.FilterMode = FilterMode.Point;
    }

    /// <summary>The last segment of a path, by either separator, so names of both platforms read alike.</summary>
    internal static string LastSegment(string path)
    {
        int cut = path.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? path : path[(cut + 1)..];
    }
}
