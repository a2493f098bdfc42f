using KitLens.Platform.Mathematics;
using SkiaSharp;

namespace KitLens.Platform.Media;

/// <summary>
/// A texture of 8-bit RGBA pixels that the CPU can always read. Pixel arrays run row after row,
/// starting with the bottom row, each row left to right: index = row × <see cref="Width"/> + column.
/// <para>
/// Writing pixels changes the CPU copy only; <see cref="Apply"/> uploads it, and only uploaded pixels are
/// drawn. <see cref="LoadImage"/>, <see cref="Decode"/> and <see cref="Reinitialize"/> upload by themselves.
/// A texture is used on the main thread once handed out; it may be built on another thread before that.
/// </para>
/// </summary>
public sealed class Texture2D : IDisposable
{
    private Color32[] _pixels;
    private SKImage? _uploadedImage;
    private int _uploadedVersion = -1;
    private bool _disposed;

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> transparent black pixels.</summary>
    /// <param name="mipChain">Whether the texture carries mipmap levels when drawn smaller than its size.</param>
    public Texture2D(int width, int height, bool mipChain = true)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        HasMipmaps = mipChain;
        _pixels = new Color32[width * height];
    }

    private Texture2D(int width, int height, Color32[] pixels, bool mipChain)
    {
        Width = width;
        Height = height;
        HasMipmaps = mipChain;
        _pixels = pixels;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>A name for logs and debugging; empty unless set.</summary>
    public string Name { get; set; } = string.Empty;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Whether the texture carries mipmap levels (fixed when it is created).</summary>
    public bool HasMipmaps { get; private set; }

    /// <summary>Number of mipmap levels, 1 without mipmaps.</summary>
    public int MipmapCount => HasMipmaps ? 1 + (int)Math.Floor(Math.Log2(Math.Max(Width, Height))) : 1;

    /// <summary>Textures here always keep a CPU copy of their pixels.</summary>
    public bool IsReadable => true;

    /// <summary>Counts uploads; the drawing code rebuilds its image when it changes.</summary>
    internal int UploadCount { get; private set; }

    /// <summary>
    /// Takes <paramref name="pixels"/> (rows bottom-first, exactly width × height long) as the texture's own
    /// array, without a copy, and uploads it. The caller must not keep writing to the array afterwards
    /// except through <see cref="GetPixelSpan"/> and <see cref="Apply"/>.
    /// </summary>
    public static Texture2D CreateFromPixels(int width, int height, Color32[] pixels, bool mipChain = true)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"Expected {width * height} pixels for {width} x {height}, got {pixels.Length}.", nameof(pixels));
        }
        var texture = new Texture2D(width, height, pixels, mipChain);
        texture.Apply(mipChain);
        return texture;
    }

    /// <summary>
    /// Decodes an image file (JPEG, PNG and the other formats Skia reads) into a new, uploaded texture.
    /// Safe on any thread. Throws <see cref="ImageDecodeException"/> with a readable message for corrupt,
    /// truncated or unknown data and for files past <paramref name="limits"/>
    /// (<see cref="ImageDecodeLimits.Default"/> when none are given).
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, bool mipChain = true, ImageDecodeLimits? limits = null)
    {
        DecodedImage image = ImageCodec.Decode(data, limits ?? ImageDecodeLimits.Default);
        var texture = new Texture2D(image.Width, image.Height, image.Pixels, mipChain);
        texture.Apply(mipChain);
        return texture;
    }

    /// <summary>
    /// Decodes an image file into a new texture that stands upright as the file's EXIF orientation says and is
    /// no longer than <paramref name="maxLongSide"/> pixels on its long side (smaller files keep their size).
    /// JPEG files are decoded at a reduced scale when that suffices, so the full-size picture is never held.
    /// Safe on any thread; failures throw <see cref="ImageDecodeException"/> as <see cref="Decode"/> does.
    /// </summary>
    public static Texture2D DecodeFitted(ReadOnlySpan<byte> data, int maxLongSide, bool mipChain = true, ImageDecodeLimits? limits = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLongSide, 1);
        DecodedImage image = FittedDecoder.Decode(data, maxLongSide, limits ?? ImageDecodeLimits.Default);
        var texture = new Texture2D(image.Width, image.Height, image.Pixels, mipChain);
        texture.Apply(mipChain);
        return texture;
    }

    /// <summary>
    /// As <see cref="DecodeFitted(ReadOnlySpan{byte}, int, bool, ImageDecodeLimits?)"/>, reading the file at
    /// <paramref name="path"/> as the decoder needs it instead of holding it whole. File errors reach the caller.
    /// </summary>
    public static Texture2D DecodeFittedFile(string path, int maxLongSide, bool mipChain = true, ImageDecodeLimits? limits = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLongSide, 1);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        DecodedImage image = FittedDecoder.Decode(file, maxLongSide, limits ?? ImageDecodeLimits.Default);
        var texture = new Texture2D(image.Width, image.Height, image.Pixels, mipChain);
        texture.Apply(mipChain);
        return texture;
    }

    /// <summary>
    /// The upright size of the image file at <paramref name="path"/> (its EXIF orientation applied), read from the
    /// header alone. File errors reach the caller; data that is no image throws <see cref="ImageDecodeException"/>.
    /// </summary>
    public static (int Width, int Height) UprightSize(string path) => FittedDecoder.UprightSize(path);

    /// <summary>
    /// Replaces size and pixels with the decoded image and uploads it. Returns false, leaving the texture as
    /// it was, when the data cannot be decoded; <see cref="TryLoadImage"/> also gives the reason.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data) => TryLoadImage(data, out _);

    /// <summary>As <see cref="LoadImage"/>, with the decoder's message when it fails (empty on success).</summary>
    public bool TryLoadImage(ReadOnlySpan<byte> data, out string error)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        DecodedImage image;
        try
        {
            image = ImageCodec.Decode(data, ImageDecodeLimits.Default);
        }
        catch (ImageDecodeException exception)
        {
            error = exception.Message;
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Pixels;
        Apply(HasMipmaps);
        error = string.Empty;
        return true;
    }

    /// <summary>Resizes the texture to new dimensions with transparent black pixels, and uploads it.</summary>
    public void Reinitialize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Apply(HasMipmaps);
    }

    /// <summary>A copy of all pixels, rows bottom-first.</summary>
    public Color32[] GetPixels32()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return (Color32[])_pixels.Clone();
    }

    /// <summary>
    /// The texture's own pixel array, rows bottom-first, without a copy: the fast path for pixel loops.
    /// Writes show on screen after <see cref="Apply"/>. The span is invalid after a resize or reload.
    /// </summary>
    public Span<Color32> GetPixelSpan()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _pixels;
    }

    /// <summary>Replaces all pixels (rows bottom-first, exactly <see cref="Width"/> × <see cref="Height"/>).</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (colors.Length != _pixels.Length)
        {
            throw new ArgumentException(
                $"Expected {_pixels.Length} pixels for {Width} x {Height}, got {colors.Length}.", nameof(colors));
        }
        colors.CopyTo(_pixels);
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the bottom.</summary>
    public Color32 GetPixel(int x, int y)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckCoordinates(x, y);
        return _pixels[(y * Width) + x];
    }

    /// <summary>Sets the pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the bottom.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckCoordinates(x, y);
        _pixels[(y * Width) + x] = color;
    }

    /// <summary>
    /// Uploads the CPU pixels so that they are drawn: the drawing image is rebuilt from them at the next
    /// draw. With <paramref name="updateMipmaps"/> the mipmap levels (if the texture has them) follow.
    /// </summary>
    public void Apply(bool updateMipmaps = true)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Skia derives mipmap levels from the drawing image itself, so a new upload always brings new levels.
        _ = updateMipmaps;
        UploadCount++;
    }

    /// <summary>The CPU pixels encoded as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return ImageCodec.EncodePng(_pixels, Width, Height);
    }

    /// <summary>The CPU pixels encoded as a JPEG file of the given quality (1..100).</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return ImageCodec.EncodeJpeg(_pixels, Width, Height, quality);
    }

    /// <summary>
    /// The uploaded pixels as a Skia image in Skia's top-first row order, for drawing. Cached until the
    /// next upload; the texture owns the image (do not dispose it). Main thread only.
    /// </summary>
    internal SKImage GetSkImage()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_uploadedImage is null || _uploadedVersion != UploadCount)
        {
            _uploadedImage?.Dispose();
            using SKBitmap bitmap = ImageCodec.ToTopFirstBitmap(_pixels, Width, Height);
            bitmap.SetImmutable();
            _uploadedImage = SKImage.FromBitmap(bitmap);
            _uploadedVersion = UploadCount;
        }
        return _uploadedImage;
    }

    /// <summary>Skia sampling that matches <see cref="FilterMode"/> and <see cref="HasMipmaps"/>.</summary>
    /// <summary>
    /// Lets go of the copy made for drawing (it is made again the next time the texture is drawn). For textures
    /// that are held but rarely shown, such as photos of a strip that are not on screen.
    /// </summary>
    public void ReleaseDrawingCopy()
    {
        _uploadedImage?.Dispose();
        _uploadedImage = null;
        _uploadedVersion = -1;
    }

    internal SKSamplingOptions GetSamplingOptions() => FilterMode switch
    {
        FilterMode.Point => new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None),
        FilterMode.Bilinear => new SKSamplingOptions(SKFilterMode.Linear, HasMipmaps ? SKMipmapMode.Nearest : SKMipmapMode.None),
        _ => new SKSamplingOptions(SKFilterMode.Linear, HasMipmaps ? SKMipmapMode.Linear : SKMipmapMode.None),
    };

    /// <summary>Skia tile mode that matches <see cref="WrapMode"/>.</summary>
    internal SKShaderTileMode GetTileMode() => WrapMode switch
    {
        TextureWrapMode.Clamp => SKShaderTileMode.Clamp,
        TextureWrapMode.Mirror => SKShaderTileMode.Mirror,
        _ => SKShaderTileMode.Repeat,
    };

    /// <summary>Releases the drawing image and the pixels; the texture cannot be used afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _uploadedImage?.Dispose();
        _uploadedImage = null;
        _pixels = [];
    }

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Invalid texture size {width} x {height}.");
        }
    }

    private void CheckCoordinates(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width} x {Height}.");
        }
    }
}
