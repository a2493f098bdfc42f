using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace KitLens.AssetGen;

/// <summary>
/// Image files written byte by byte for the cases no encoder produces on purpose: headers that announce
/// far more pixels than the file holds (decompression bombs), progressive JPEGs with any number of scans,
/// and an EXIF orientation tag added to an existing JPEG. The JPEGs carry all-zero coefficients (a flat
/// mid grey) through a one-code Huffman table, so each block costs one bit per scan.
/// </summary>
public static class CraftedImages
{
    /// <summary>
    /// A JPEG of <paramref name="width"/> x <paramref name="height"/> with three components at full
    /// resolution (4:4:4). Progressive files have a DC scan followed by <paramref name="scans"/> - 1 AC
    /// scans, one component after the other (a decoder takes a repeated band as a fresh first pass). With
    /// <paramref name="complete"/> false the entropy data stops after a few bytes, as in a bomb.
    /// </summary>
    public static byte[] Jpeg(int width, int height, bool progressive, int scans = 4, bool complete = true)
    {
        var file = new MemoryStream();
        file.Write([0xFF, 0xD8]);
        Segment(file, 0xDB, [0x00, .. Enumerable.Repeat((byte)1, 64)]);
        byte[] frame = new byte[6 + 3 * 3];
        frame[0] = 8;
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(1), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(3), (ushort)width);
        frame[5] = 3;
        for (int c = 0; c < 3; c++)
        {
            frame[6 + 3 * c] = (byte)(c + 1);
            frame[7 + 3 * c] = 0x11;
            frame[8 + 3 * c] = 0;
        }

        Segment(file, progressive ? (byte)0xC2 : (byte)0xC0, frame);

        // One code of one bit for each table: DC difference category 0, AC end of block.
        Segment(file, 0xC4, [0x00, 1, .. new byte[15], 0x00, 0x10, 1, .. new byte[15], 0x00]);

        long blocks = (long)((width + 7) / 8) * ((height + 7) / 8);
        if (!progressive)
        {
            // Interleaved: every block carries a DC and an AC code.
            Scan(file, [1, 2, 3], 0, 63, 0, 0, complete ? blocks * 3 * 2 : 0);
        }
        else
        {
            Scan(file, [1, 2, 3], 0, 0, 0, 0, complete ? blocks * 3 : 0);
            for (int s = 1; s < scans; s++)
            {
                byte component = (byte)((s - 1) % 3 + 1);
                Scan(file, [component], 1, 63, 0, 0, complete ? blocks : 0);
            }
        }

        file.Write([0xFF, 0xD9]);
        return file.ToArray();
    }

    /// <summary>
    /// A PNG of <paramref name="width"/> x <paramref name="height"/> RGB pixels. Complete files hold the
    /// whole image as compressed zero rows (a valid file a thousand times smaller than its pixels); an
    /// incomplete one stops after the first few compressed bytes.
    /// </summary>
    public static byte[] Png(int width, int height, bool complete = true, bool interlaced = false)
    {
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(file, "IHDR", header);

        var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Filter byte 0 and zero samples for every row of every pass.
            byte[] zeros = new byte[1 + 3 * width];
            foreach ((int rows, int rowBytes) in Passes(width, height, interlaced))
            {
                for (int y = 0; y < (complete ? rows : Math.Min(rows, 4)); y++)
                {
                    zlib.Write(zeros, 0, rowBytes);
                }

                if (!complete)
                {
                    break;
                }
            }
        }

        byte[] data = compressed.ToArray();
        Chunk(file, "IDAT", complete ? data : data[..Math.Min(12, data.Length)]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The JPEG with an EXIF segment holding only the orientation tag (1 to 8) inserted after its start marker.</summary>
    public static byte[] WithExifOrientation(byte[] jpeg, int orientation)
    {
        var tiff = new MemoryStream();
        tiff.Write("Exif\0\0"u8);
        tiff.Write("MM"u8);
        tiff.Write([0x00, 0x2A, 0x00, 0x00, 0x00, 0x08]);
        tiff.Write([0x00, 0x01]);
        tiff.Write([0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, 0x00, (byte)orientation, 0x00, 0x00]);
        tiff.Write([0x00, 0x00, 0x00, 0x00]);
        var file = new MemoryStream();
        file.Write(jpeg.AsSpan(0, 2));
        Segment(file, 0xE1, tiff.ToArray());
        file.Write(jpeg.AsSpan(2));
        return file.ToArray();
    }

    private static IEnumerable<(int Rows, int RowBytes)> Passes(int width, int height, bool interlaced)
    {
        if (!interlaced)
        {
            yield return (height, 1 + 3 * width);
            yield break;
        }

        // Adam7: start column, start row, column step, row step of each pass.
        int[][] passes = [[0, 0, 8, 8], [4, 0, 8, 8], [0, 4, 4, 8], [2, 0, 4, 4], [0, 2, 2, 4], [1, 0, 2, 2], [0, 1, 1, 2]];
        foreach (int[] p in passes)
        {
            int columns = width > p[0] ? (width - p[0] + p[2] - 1) / p[2] : 0;
            int rows = height > p[1] ? (height - p[1] + p[3] - 1) / p[3] : 0;
            if (columns > 0 && rows > 0)
            {
                yield return (rows, 1 + 3 * columns);
            }
        }
    }

    private static void Scan(MemoryStream file, byte[] components, int start, int end, int high, int low, long zeroBits)
    {
        var header = new List<byte> { (byte)components.Length };
        foreach (byte component in components)
        {
            header.Add(component);
            header.Add(0x00);
        }

        header.Add((byte)start);
        header.Add((byte)end);
        header.Add((byte)(high << 4 | low));
        Segment(file, 0xDA, header.ToArray());

        // A zero bit is the only code of each table; the last byte is padded with ones. A bomb gets a
        // few bytes only and leaves the decoder to run dry.
        long bytes = zeroBits == 0 ? 4 : (zeroBits + 7) / 8;
        var data = new byte[bytes];
        int spare = (int)(bytes * 8 - zeroBits);
        if (zeroBits > 0 && spare > 0)
        {
            data[^1] = (byte)((1 << spare) - 1);
        }

        file.Write(data);
    }

    private static void Segment(MemoryStream file, byte marker, byte[] payload)
    {
        file.WriteByte(0xFF);
        file.WriteByte(marker);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)(payload.Length + 2));
        file.Write(length);
        file.Write(payload);
    }

    private static void Chunk(MemoryStream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32([.. typeBytes, .. data]));
        file.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
