using System.Buffers.Binary;
using System.Text;
using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// Reads GIMP's pattern files: a big-endian header of 32-bit words (header size, version, width,
/// height, bytes per pixel, magic "GPAT"), the UTF-8 name up to the header size, then the raw pixels
/// row by row from the top, with 1 to 4 bytes per pixel (grey, grey and alpha, RGB, RGBA).
/// </summary>
public static class GimpPattern
{
    public static SKBitmap Read(byte[] file)
    {
        if (file.Length < 24 || Encoding.ASCII.GetString(file, 20, 4) != "GPAT")
        {
            throw new InvalidDataException("not a GIMP pattern");
        }

        int headerSize = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(0));
        int width = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        int height = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        int depth = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(16));
        if (depth is < 1 or > 4 || width <= 0 || height <= 0 || (long)headerSize + (long)width * height * depth > file.Length)
        {
            throw new InvalidDataException("damaged GIMP pattern");
        }

        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            int o = headerSize + i * depth;
            byte r = file[o];
            byte g = depth >= 3 ? file[o + 1] : r;
            byte b = depth >= 3 ? file[o + 2] : r;
            pixels[i * 4] = r;
            pixels[i * 4 + 1] = g;
            pixels[i * 4 + 2] = b;
            pixels[i * 4 + 3] = 255;
        }

        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        return bitmap;
    }
}
