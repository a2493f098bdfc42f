using KitLens.Platform.Mathematics;
using SkiaSharp;

namespace KitLens.Platform.Tests.Media;

/// <summary>Image files made on the fly through Skia, with known pixels.</summary>
internal static class TestImages
{
    /// <summary>
    /// A PNG of <paramref name="width"/> × <paramref name="height"/> whose top row is red, bottom row blue and
    /// everything between green, with the top-left pixel half transparent white.
    /// </summary>
    public static byte[] MarkedPng(int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                SKColor color = y == 0 ? SKColors.Red : y == height - 1 ? SKColors.Blue : SKColors.Lime;
                bitmap.SetPixel(x, y, color);
            }
        }
        bitmap.SetPixel(0, 0, new SKColor(255, 255, 255, 128));
        return Encode(bitmap, SKEncodedImageFormat.Png, 100);
    }

    /// <summary>A JPEG of a smooth gradient (top dark, bottom bright).</summary>
    public static byte[] GradientJpeg(int width, int height, int quality = 90)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
        {
            byte level = (byte)(y * 255 / Math.Max(1, height - 1));
            for (int x = 0; x < width; x++)
            {
                bitmap.SetPixel(x, y, new SKColor(level, level, level));
            }
        }
        return Encode(bitmap, SKEncodedImageFormat.Jpeg, quality);
    }

    /// <summary>
    /// A valid PNG header that claims <paramref name="width"/> × <paramref name="height"/> pixels, followed by
    /// a tiny image body: what a decompression bomb looks like to a decoder reading the header.
    /// </summary>
    public static byte[] PngClaimingSize(int width, int height)
    {
        using var stream = new MemoryStream();
        stream.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(stream, "IHDR", header);
        WriteChunk(stream, "IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        WriteChunk(stream, "IEND", []);
        return stream.ToArray();
    }

    public static Color32 Red => new(255, 0, 0, 255);

    public static Color32 Green => new(0, 255, 0, 255);

    public static Color32 Blue => new(0, 0, 255, 255);

    private static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format, int quality)
    {
        using SKData data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        byte[] length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        stream.Write(length);
        byte[] typeAndData = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        stream.Write(typeAndData);
        byte[] crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(typeAndData));
        stream.Write(crc);
    }

    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }
}
