using System.Buffers.Binary;
using System.IO.Compression;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// The image header of a PNG file and a check that its compressed data holds every row, made by
/// inflating into a small scratch buffer. A file that announces a large image but carries a few bytes
/// is thus refused before a buffer of its full size is taken.
/// </summary>
internal sealed class PngStructure
{
    private static readonly int[][] s_adam7 = [[0, 0, 8, 8], [4, 0, 8, 8], [0, 4, 4, 8], [2, 0, 4, 4], [0, 2, 2, 4], [1, 0, 2, 2], [0, 1, 1, 2]];

    private readonly byte[] _data;

    private PngStructure(byte[] data, int width, int height, int bitDepth, int channels, bool interlaced)
    {
        _data = data;
        Width = width;
        Height = height;
        BitDepth = bitDepth;
        Channels = channels;
        Interlaced = interlaced;
    }

    public int Width { get; }

    public int Height { get; }

    public int BitDepth { get; }

    public int Channels { get; }

    public bool Interlaced { get; }

    /// <summary>Bytes of the filtered rows of the whole image, as the compressed data must inflate to.</summary>
    public long RawBytes
    {
        get
        {
            if (!Interlaced)
            {
                return Height * RowBytes(Width);
            }

            long total = 0;
            foreach (int[] pass in s_adam7)
            {
                long columns = Width > pass[0] ? (Width - pass[0] + pass[2] - 1) / pass[2] : 0;
                long rows = Height > pass[1] ? (Height - pass[1] + pass[3] - 1) / pass[3] : 0;
                total += columns > 0 ? rows * RowBytes(columns) : 0;
            }

            return total;
        }
    }

    /// <summary>Reads the header chunk; null when it is missing or malformed.</summary>
    public static PngStructure? Read(byte[] data)
    {
        if (data.Length < 33 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        int width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        int bitDepth = data[24];
        int channels = data[25] switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        return width <= 0 || height <= 0 || channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16)
            ? null
            : new PngStructure(data, width, height, bitDepth, channels, data[28] == 1);
    }

    /// <summary>Whether the compressed data inflates to at least every row of the image.</summary>
    public bool HoldsEveryRow()
    {
        long needed = RawBytes;
        using var compressed = new MemoryStream();
        int position = 8;
        while (position + 12 <= _data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(_data.AsSpan(position));
            if (length < 0 || position + 12L + length > _data.Length)
            {
                break;
            }

            if (_data.AsSpan(position + 4, 4).SequenceEqual("IDAT"u8))
            {
                compressed.Write(_data, position + 8, length);
            }

            position += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        byte[] scratch = new byte[64 * 1024];
        long inflated = 0;
        try
        {
            int read;
            while (inflated < needed && (read = inflater.Read(scratch)) > 0)
            {
                inflated += read;
            }
        }
        catch (InvalidDataException)
        {
            return false;
        }

        return inflated >= needed;
    }

    private long RowBytes(long columns) => 1 + (columns * Channels * BitDepth + 7) / 8;
}
