using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Media;

/// <summary>
/// Whole-image pixel operations that are too slow written as one plain loop over a large photo. Results are
/// exactly those of the plain index formulas; the work is only ordered for the cache and spread over cores.
/// Safe on any thread for textures no one else is writing.
/// </summary>
public static class PixelTransforms
{
    private const int Tile = 64;

    /// <summary>
    /// A new texture of <paramref name="source"/> turned by a quarter turn (source unchanged). With W, H the
    /// source size and N = W × H, the destination index (c + 1) × H − r − 1 takes the source index
    /// N − 1 − (r × W + c) when <paramref name="clockwise"/>, else r × W + c, for every row r and column c.
    /// </summary>
    public static Texture2D QuarterTurn(Texture2D source, bool clockwise, bool mipChain = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        int width = source.Width;
        int height = source.Height;
        Color32[] turned = GC.AllocateUninitializedArray<Color32>(width * height);
        QuarterTurn(source.GetPixelSpan(), width, height, turned, clockwise);
        return Texture2D.CreateFromPixels(height, width, turned, mipChain);
    }

    /// <summary>The quarter turn of <see cref="QuarterTurn(Texture2D, bool, bool)"/> between pixel arrays (rows bottom-first).</summary>
    public static unsafe void QuarterTurn(ReadOnlySpan<Color32> source, int width, int height, Span<Color32> destination, bool clockwise)
    {
        if (source.Length != width * height || destination.Length != source.Length)
        {
            throw new ArgumentException("Source and destination must both hold width × height pixels.");
        }
        fixed (Color32* from = source)
        fixed (Color32* to = destination)
        {
            // Destination row c, column j (the destination is height wide): clockwise it takes source row j,
            // column W − 1 − c; counter-clockwise source row H − 1 − j, column c.
            var job = new TurnJob(from, to, width, height, clockwise);
            int bands = (width + Tile - 1) / Tile;
            if ((long)width * height < 1 << 18)
            {
                for (int band = 0; band < bands; band++)
                {
                    job.Run(band);
                }
            }
            else
            {
                Parallel.For(0, bands, job.Run);
            }
        }
    }

    private readonly unsafe struct TurnJob
    {
        private readonly Color32* _from;
        private readonly Color32* _to;
        private readonly int _width;
        private readonly int _height;
        private readonly bool _clockwise;

        public TurnJob(Color32* from, Color32* to, int width, int height, bool clockwise)
        {
            _from = from;
            _to = to;
            _width = width;
            _height = height;
            _clockwise = clockwise;
        }

        public void Run(int band)
        {
            int rowStart = band * Tile;
            int rowEnd = Math.Min(rowStart + Tile, _width);
            for (int columnStart = 0; columnStart < _height; columnStart += Tile)
            {
                int columnEnd = Math.Min(columnStart + Tile, _height);
                for (int c = rowStart; c < rowEnd; c++)
                {
                    Color32* target = _to + ((long)c * _height);
                    if (_clockwise)
                    {
                        Color32* column = _from + (_width - 1 - c);
                        for (int j = columnStart; j < columnEnd; j++)
                        {
                            target[j] = column[(long)j * _width];
                        }
                    }
                    else
                    {
                        Color32* column = _from + c;
                        for (int j = columnStart; j < columnEnd; j++)
                        {
                            target[j] = column[(long)(_height - 1 - j) * _width];
                        }
                    }
                }
            }
        }
    }
}
