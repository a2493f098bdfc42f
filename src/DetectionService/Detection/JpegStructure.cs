using System.Buffers.Binary;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// The marker structure of a JPEG file, read without decoding: the frame (size, progressive or not, the
/// components' sampling factors) and the number of scans. Every scan of a progressive file is a pass over
/// the coefficients of the whole image, so the count bounds the decoding work before it starts.
/// </summary>
internal sealed class JpegStructure
{
    private JpegStructure(bool progressive, int width, int height, IReadOnlyList<(int H, int V)> sampling, int scans)
    {
        Progressive = progressive;
        Width = width;
        Height = height;
        Sampling = sampling;
        Scans = scans;
    }

    public bool Progressive { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Horizontal and vertical sampling factor of each component.</summary>
    public IReadOnlyList<(int H, int V)> Sampling { get; }

    public int Scans { get; }

    /// <summary>
    /// Bytes of the coefficient buffer a decoder keeps for the whole image of a progressive file: 64
    /// coefficients of two bytes per block of every component, rounded up to whole sampling units.
    /// </summary>
    public long CoefficientBytes
    {
        get
        {
            int hMax = Sampling.Max(s => s.H);
            int vMax = Sampling.Max(s => s.V);
            long total = 0;
            foreach ((int h, int v) in Sampling)
            {
                long blocksAcross = RoundUp(CeilDiv(CeilDiv((long)Width * h, hMax), 8), h);
                long blocksDown = RoundUp(CeilDiv(CeilDiv((long)Height * v, vMax), 8), v);
                total += blocksAcross * blocksDown * 128;
            }

            return total;
        }
    }

    /// <summary>Reads the markers; null when no frame header is found before the data ends.</summary>
    public static JpegStructure? Read(ReadOnlySpan<byte> data)
    {
        int position = 2;
        int scans = 0;
        bool? progressive = null;
        int width = 0;
        int height = 0;
        var sampling = new List<(int, int)>();
        while (position + 1 < data.Length)
        {
            if (data[position] != 0xFF)
            {
                return null;
            }

            byte marker = data[position + 1];
            position += 2;
            if (marker == 0xFF)
            {
                position--;
                continue;
            }

            if (marker == 0xD9)
            {
                break;
            }

            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7)
            {
                continue;
            }

            if (position + 2 > data.Length)
            {
                break;
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data[position..]);
            if (length < 2 || position + length > data.Length)
            {
                break;
            }

            ReadOnlySpan<byte> segment = data.Slice(position + 2, length - 2);
            position += length;
            if (IsFrame(marker) && progressive is null && segment.Length >= 6)
            {
                progressive = marker is 0xC2 or 0xC6 or 0xCA or 0xCE;
                height = BinaryPrimitives.ReadUInt16BigEndian(segment[1..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(segment[3..]);
                int components = segment[5];
                for (int c = 0; c < components && 8 + 3 * c < segment.Length; c++)
                {
                    byte factors = segment[7 + 3 * c];
                    sampling.Add((Math.Max(1, factors >> 4), Math.Max(1, factors & 0x0F)));
                }
            }
            else if (marker == 0xDA)
            {
                scans++;
                position = SkipEntropyData(data, position);
            }
        }

        return progressive is null || sampling.Count == 0 ? null : new JpegStructure(progressive.Value, width, height, sampling, scans);
    }

    /// <summary>The position of the first marker after a scan's entropy-coded data (stuffed bytes and restart markers belong to it).</summary>
    private static int SkipEntropyData(ReadOnlySpan<byte> data, int position)
    {
        while (true)
        {
            int next = data[position..].IndexOf((byte)0xFF);
            if (next < 0 || position + next + 1 >= data.Length)
            {
                return data.Length;
            }

            position += next;
            byte following = data[position + 1];
            if (following != 0x00 && following != 0xFF && following is not (>= 0xD0 and <= 0xD7))
            {
                return position;
            }

            position += following == 0xFF ? 1 : 2;
        }
    }

    private static bool IsFrame(byte marker) => marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;

    private static long CeilDiv(long value, long divisor) => (value + divisor - 1) / divisor;

    private static long RoundUp(long value, long multiple) => CeilDiv(value, multiple) * multiple;
}
