using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Media;

/// <summary>
/// Turns a camera frame as the camera delivers it (rows top-first, in one of <see cref="CameraPixelFormat"/>)
/// into the engine's RGBA pixels with the bottom row first. YUV is read as BT.601 with video range
/// (Y 16..235, U and V 16..240), which is what webcams send. Safe on any thread.
/// </summary>
public static class CameraFrameConverter
{
    /// <summary>
    /// Converts one frame into <paramref name="destination"/> (exactly <paramref name="width"/> × <paramref name="height"/>
    /// pixels). <paramref name="pitch"/> is the byte length of one row (of the Y plane for planar YUV); 0 means
    /// rows without padding. Throws <see cref="ArgumentException"/> when the data is too short for the frame.
    /// </summary>
    public static void Convert(CameraPixelFormat format, int width, int height, ReadOnlySpan<byte> data, int pitch, Span<Color32> destination)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A camera frame of {width} x {height} has no pixels.");
        }
        if (destination.Length != width * height)
        {
            throw new ArgumentException($"The destination holds {destination.Length} pixels, not {width} x {height}.", nameof(destination));
        }
        if (format == CameraPixelFormat.Mjpeg)
        {
            ConvertJpeg(width, height, data, destination);
            return;
        }
        int rowBytes = pitch > 0 ? pitch : MinimumPitch(format, width);
        long needed = format is CameraPixelFormat.Nv12 or CameraPixelFormat.Nv21
            ? ((long)rowBytes * height) + ((long)rowBytes * ((height + 1) / 2))
            : (long)rowBytes * height;
        if (rowBytes < MinimumPitch(format, width) || data.Length < needed)
        {
            throw new ArgumentException($"{data.Length} bytes are too few for a {format} frame of {width} x {height} with rows of {rowBytes} bytes.", nameof(data));
        }
        for (int y = 0; y < height; y++)
        {
            // Camera rows come top-first; ours start at the bottom.
            Span<Color32> row = destination.Slice((height - 1 - y) * width, width);
            ReadOnlySpan<byte> source = data.Slice(y * rowBytes);
            switch (format)
            {
                case CameraPixelFormat.Nv12 or CameraPixelFormat.Nv21:
                    ReadOnlySpan<byte> chroma = data.Slice((rowBytes * height) + ((y / 2) * rowBytes));
                    SemiPlanarRow(source, chroma, row, vFirst: format == CameraPixelFormat.Nv21);
                    break;
                case CameraPixelFormat.Yuy2:
                    PackedYuvRow(source, row, y0: 0, u: 1, y1: 2, v: 3);
                    break;
                case CameraPixelFormat.Uyvy:
                    PackedYuvRow(source, row, y0: 1, u: 0, y1: 3, v: 2);
                    break;
                default:
                    RgbRow(format, source, row);
                    break;
            }
        }
    }

    /// <summary>The BT.601 video-range colour of one Y, U, V sample.</summary>
    public static Color32 FromYuv(byte y, byte u, byte v)
    {
        int c = 298 * (y - 16);
        int d = u - 128;
        int e = v - 128;
        return new Color32(Clamp((c + (409 * e) + 128) >> 8), Clamp((c - (100 * d) - (208 * e) + 128) >> 8), Clamp((c + (516 * d) + 128) >> 8), 255);
    }

    private static int MinimumPitch(CameraPixelFormat format, int width) => format switch
    {
        CameraPixelFormat.Rgba32 or CameraPixelFormat.Bgra32 or CameraPixelFormat.Bgrx32 => width * 4,
        CameraPixelFormat.Rgb24 or CameraPixelFormat.Bgr24 => width * 3,
        CameraPixelFormat.Yuy2 or CameraPixelFormat.Uyvy => ((width + 1) / 2) * 4,
        _ => width + (width % 2),
    };

    private static void RgbRow(CameraPixelFormat format, ReadOnlySpan<byte> source, Span<Color32> row)
    {
        for (int x = 0; x < row.Length; x++)
        {
            row[x] = format switch
            {
                CameraPixelFormat.Rgba32 => new Color32(source[x * 4], source[(x * 4) + 1], source[(x * 4) + 2], source[(x * 4) + 3]),
                CameraPixelFormat.Bgra32 => new Color32(source[(x * 4) + 2], source[(x * 4) + 1], source[x * 4], source[(x * 4) + 3]),
                CameraPixelFormat.Bgrx32 => new Color32(source[(x * 4) + 2], source[(x * 4) + 1], source[x * 4], 255),
                CameraPixelFormat.Rgb24 => new Color32(source[x * 3], source[(x * 3) + 1], source[(x * 3) + 2], 255),
                _ => new Color32(source[(x * 3) + 2], source[(x * 3) + 1], source[x * 3], 255),
            };
        }
    }

    private static void PackedYuvRow(ReadOnlySpan<byte> source, Span<Color32> row, int y0, int u, int y1, int v)
    {
        for (int x = 0; x < row.Length; x += 2)
        {
            ReadOnlySpan<byte> pair = source.Slice((x / 2) * 4, 4);
            row[x] = FromYuv(pair[y0], pair[u], pair[v]);
            if (x + 1 < row.Length)
            {
                row[x + 1] = FromYuv(pair[y1], pair[u], pair[v]);
            }
        }
    }

    private static void SemiPlanarRow(ReadOnlySpan<byte> luma, ReadOnlySpan<byte> chroma, Span<Color32> row, bool vFirst)
    {
        for (int x = 0; x < row.Length; x++)
        {
            int pair = (x / 2) * 2;
            byte first = chroma[pair];
            byte second = chroma[pair + 1];
            row[x] = vFirst ? FromYuv(luma[x], second, first) : FromYuv(luma[x], first, second);
        }
    }

    private static void ConvertJpeg(int width, int height, ReadOnlySpan<byte> data, Span<Color32> destination)
    {
        DecodedImage image = ImageCodec.Decode(data, ImageDecodeLimits.Standard);
        if (image.Width != width || image.Height != height)
        {
            throw new ArgumentException($"The camera's JPEG frame is {image.Width} x {image.Height}, not {width} x {height}.", nameof(data));
        }
        image.Pixels.CopyTo(destination);
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
}
