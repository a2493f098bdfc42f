/// <summary>One stored photo of the service's photo list.</summary>
public sealed class ImageData
{
    public string? md5sum;
    public double mtime;
    public int size;
    public string? url;
}
