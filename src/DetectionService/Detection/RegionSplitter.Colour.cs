using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// Touching parts of two colours: the region's flat pixels fall into two clusters of chromaticity
/// (each channel's share of the sum), which shading leaves alone, so a part's shaded side and its
/// stud shadows stay with its top while a neighbour of another hue does not. Pixels whose colour
/// cannot be read (stud rims, outlines, very dark ones) are given to the nearest cluster's pixels
/// through the region, so the pieces follow the parts' own outline at any angle and in any shape.
/// </summary>
internal static partial class RegionSplitter
{
    /// <summary>Least distance of two clusters' chromaticities (Euclidean over the three shares) for two parts' colours.</summary>
    public const double ColourSeparation = 0.06;

    /// <summary>A pixel darker than this (sum of the balanced channels) has too little light for its hue to be read.</summary>
    private const float DarkestReadable = 40;

    /// <summary>Least flat pixels of either colour, in square pitches, for it to be a part: what a 1 x 1's top shows between its stud's rim and its outline.</summary>
    private const double SmallestColourPatch = 0.3;

    /// <summary>Least size of a piece of one colour, in square pitches, for it to stand as a part of its own (and no thinner than <see cref="ThinnestPart"/>).</summary>
    private const double SmallestColourPiece = 0.6;

    private const int ColourRounds = 8;

    /// <summary>Label of a pixel whose colour is not read: on an outline or a stud's rim.</summary>
    private const sbyte Unread = -1;

    /// <summary>Largest difference of hue (degrees round the neutral point) of a colour and its own shade.</summary>
    private const double ShadeHue = 12;

    /// <summary>Least share of the other's saturation a colour keeps in its own shade or clipped by the camera.</summary>
    private const double ShadeSaturation = 0.35;

    /// <summary>Below this saturation (distance of the shares from neutral) a colour has no hue to speak of.</summary>
    private const double Neutral = 0.05;

    /// <summary>
    /// The region cut into its parts of different colours, or the region itself when its flat pixels
    /// show one colour only (or neutrals alone, whose shades a side shares). What is read before the
    /// pitch counts is taken from <paramref name="readings"/> where the same pixels were read before.
    /// </summary>
    private static List<PixelRegion> SplitByColour(PreparedImage image, PixelRegion region, double pitch, bool sideBySide, ColourReadings? readings)
    {
        ColourReading reading = readings?.Of(image, region, sideBySide) ?? new ColourReading(image, region, sideBySide);
        double patch = SmallestColourPatch * pitch * pitch;
        ClusterLabels? clusters = reading.Readable >= 2 * patch ? reading.Clusters : null;
        if (clusters is null)
        {
            return [region];
        }

        int bw = region.MaxX - region.MinX + 1;
        int bh = region.MaxY - region.MinY + 1;
        var label = (sbyte[])clusters.Label.Clone();
        int[] patchSizes = DropSmallPatches(label, bw, bh, (int)Math.Ceiling(0.25 * pitch * pitch));
        if (patchSizes.Count(size => size >= patch) < 2)
        {
            return [region];
        }

        GrowLabels(label, clusters.Inside, bw, bh);
        var sides = new[] { new List<int>(), new List<int>() };
        for (int i = 0; i < region.Area; i++)
        {
            sides[Math.Max(0, (int)label[reading.Cells[i]])].Add(region.Pixels[i]);
        }

        var pieces = new List<PixelRegion>();
        foreach (List<int> side in sides)
        {
            pieces.AddRange(Connected(side, image.Width));
        }

        List<PixelRegion> parts = GiveSmallPiecesAway(image, pieces, pitch);
        return parts.Count < 2 ? [region] : parts;
    }

    /// <summary>The labels of a region's flat pixels by colour cluster, before the pitch counts.</summary>
    /// <param name="Label">Over the region's box: 0 or 1 for a flat pixel's cluster, else <see cref="Unread"/>; not to be changed.</param>
    /// <param name="Inside">Over the region's box: the region's pixels; not to be changed.</param>
    internal sealed record ClusterLabels(sbyte[] Label, bool[] Inside);

    /// <summary>
    /// What the colour split reads of one region before its pitch counts: which pixels are flat and
    /// their colours' two clusters. It depends on the region's pixels alone (in their order), so a
    /// region split again at another pitch reads it once.
    /// </summary>
    internal sealed class ColourReading
    {
        private readonly (float R, float G, float B)[] _shares;
        private readonly sbyte[] _kind;
        private readonly PixelRegion _region;
        private readonly Lazy<ClusterLabels?> _clusters;

        public ColourReading(PreparedImage image, PixelRegion region, bool sideBySide)
        {
            _region = region;
            _shares = new (float R, float G, float B)[region.Area];
            _kind = ReadFlatPixels(image, region, _shares, sideBySide, out int readable);
            Readable = readable;
            int w = image.Width;
            int bw = region.MaxX - region.MinX + 1;
            Cells = new int[region.Area];
            for (int i = 0; i < region.Area; i++)
            {
                int y = region.Pixels[i] / w;
                Cells[i] = (y - region.MinY) * bw + region.Pixels[i] - y * w - region.MinX;
            }

            _clusters = new Lazy<ClusterLabels?>(Cluster);
        }

        /// <summary>How many of the region's pixels are flat, with light enough for a hue.</summary>
        public int Readable { get; }

        /// <summary>Each pixel's cell (in the region's order) in a grid over the region's box.</summary>
        public int[] Cells { get; }

        /// <summary>The flat pixels' labels by cluster; null where they show one colour (or one and its shade).</summary>
        public ClusterLabels? Clusters => _clusters.Value;

        private ClusterLabels? Cluster()
        {
            (float R, float G, float B)[]? centres = TwoClusters(_shares, _kind);
            if (centres is null || Distance(centres[0], centres[1]) < ColourSeparation || OneInShadeOfTheOther(centres))
            {
                return null;
            }

            // Flat pixels take their cluster's label; patches too small for a part's top are a fringe
            // of two colours mixed at an outline, or a highlight, and are read as unknown.
            int cells = (_region.MaxX - _region.MinX + 1) * (_region.MaxY - _region.MinY + 1);
            var label = new sbyte[cells];
            Array.Fill(label, Unread);
            var inside = new bool[cells];
            for (int i = 0; i < _region.Area; i++)
            {
                int cell = Cells[i];
                inside[cell] = true;
                label[cell] = _kind[i] == 0 && !NoFarther(SquaredDistance(_shares[i], centres[0]), SquaredDistance(_shares[i], centres[1])) ? (sbyte)1 : _kind[i];
            }

            return new ClusterLabels(label, inside);
        }
    }

    /// <summary>
    /// The colour readings of one photo's regions, by their pixels: a split made again at a new pitch
    /// finds what it read at the first. Safe to share between threads.
    /// </summary>
    internal sealed class ColourReadings
    {
        private readonly ConcurrentDictionary<RegionPixels, ColourReading> _readings = new();

        public ColourReading Of(PreparedImage image, PixelRegion region, bool sideBySide = false) =>
            _readings.GetOrAdd(new RegionPixels(region.Pixels), _ => new ColourReading(image, region, sideBySide));
    }

    /// <summary>A region's pixels, in order, as a key: equal when every pixel is.</summary>
    private readonly struct RegionPixels : IEquatable<RegionPixels>
    {
        private readonly int[] _pixels;
        private readonly int _hash;

        public RegionPixels(int[] pixels)
        {
            _pixels = pixels;
            var hash = new HashCode();
            hash.AddBytes(MemoryMarshal.AsBytes(pixels.AsSpan()));
            _hash = hash.ToHashCode();
        }

        public bool Equals(RegionPixels other) => _pixels.AsSpan().SequenceEqual(other._pixels);

        public override bool Equals(object? obj) => obj is RegionPixels other && Equals(other);

        public override int GetHashCode() => _hash;
    }

    /// <summary>
    /// Each of the region's pixels: 0 with its chromaticity in <paramref name="shares"/> where it lies
    /// off any stud rim or outline (as <see cref="PreparedImage.LuminanceGradient"/> has it) and has
    /// light enough for a hue, else <see cref="Unread"/>. With <paramref name="sideBySide"/> a large
    /// region is read in blocks side by side (each pixel alone decides its own).
    /// </summary>
    private static sbyte[] ReadFlatPixels(PreparedImage image, PixelRegion region, (float R, float G, float B)[] shares, bool sideBySide, out int readable)
    {
        int w = image.Width;
        int h = image.Height;
        var kind = new sbyte[region.Area];
        int Read(int from, int to)
        {
            int count = 0;
            for (int i = from; i < to; i++)
            {
                int index = region.Pixels[i];
                int py = index / w;
                int px = index - py * w;
                kind[i] = Unread;
                if (px > 0 && py > 0 && px < w - 1 && py < h - 1)
                {
                    float L(int offset) => image.BalancedLuminance(index + offset);
                    float gx = L(1 - w) + 2 * L(1) + L(w + 1) - L(-w - 1) - 2 * L(-1) - L(w - 1);
                    float gy = L(w - 1) + 2 * L(w) + L(w + 1) - L(-w - 1) - 2 * L(-w) - L(1 - w);
                    if (MathF.Sqrt(gx * gx + gy * gy) / 4 > RegionMeasurer.StudEdge)
                    {
                        continue;
                    }
                }

                image.Balanced(index, out float r, out float g, out float b);
                float sum = r + g + b;
                if (sum >= DarkestReadable)
                {
                    shares[i] = (r / sum, g / sum, b / sum);
                    kind[i] = 0;
                    count++;
                }
            }

            return count;
        }

        if (!sideBySide || region.Area < FlatPixelsInTurn)
        {
            readable = Read(0, region.Area);
            return kind;
        }

        var counts = new int[(region.Area + FlatPixelsInTurn - 1) / FlatPixelsInTurn];
        Parallel.For(0, counts.Length, k => counts[k] = Read(k * FlatPixelsInTurn, Math.Min(region.Area, (k + 1) * FlatPixelsInTurn)));
        readable = counts.Sum();
        return kind;
    }

    /// <summary>Regions of fewer pixels have their flat pixels read in turn; larger ones in blocks of this many, side by side.</summary>
    private const int FlatPixelsInTurn = 1 << 14;

    /// <summary>Two-means of the readable shares from the two most different of them; null when all are alike.</summary>
    private static (float R, float G, float B)[]? TwoClusters((float R, float G, float B)[] shares, sbyte[] kind)
    {
        (float R, float G, float B) mean = (0, 0, 0);
        int n = 0;
        for (int i = 0; i < shares.Length; i++)
        {
            if (kind[i] == 0)
            {
                mean = (mean.R + shares[i].R, mean.G + shares[i].G, mean.B + shares[i].B);
                n++;
            }
        }

        mean = (mean.R / n, mean.G / n, mean.B / n);

        // Seeds: the pixel at the 95th percentile of distance from the mean (the farthest few may
        // be noise), and the mean itself.
        (double far, int seed) = FarSeed(shares, kind, mean, n);
        if (far < ColourSeparation / 2)
        {
            return null;
        }

        var centres = new[] { mean, shares[seed] };
        for (int round = 0; round < ColourRounds; round++)
        {
            // Each cluster's sums in the pixels' order, in doubles.
            double r0 = 0, g0 = 0, b0 = 0, r1 = 0, g1 = 0, b1 = 0;
            int n0 = 0;
            int n1 = 0;
            (float R, float G, float B) c0 = centres[0];
            (float R, float G, float B) c1 = centres[1];
            for (int i = 0; i < shares.Length; i++)
            {
                if (kind[i] != 0)
                {
                    continue;
                }

                (float r, float g, float b) = shares[i];
                if (NoFarther(SquaredDistance(shares[i], c0), SquaredDistance(shares[i], c1)))
                {
                    r0 += r;
                    g0 += g;
                    b0 += b;
                    n0++;
                }
                else
                {
                    r1 += r;
                    g1 += g;
                    b1 += b;
                    n1++;
                }
            }

            if (n0 == 0 || n1 == 0)
            {
                return null;
            }

            centres[0] = ((float)(r0 / n0), (float)(g0 / n0), (float)(b0 / n0));
            centres[1] = ((float)(r1 / n1), (float)(g1 / n1), (float)(b1 / n1));
        }

        return centres;
    }

    /// <summary>
    /// The readable share at the 95th percentile of distance from the mean (of the <paramref name="n"/>
    /// readable ones, sorted by distance), and that distance. The distance there is found by selection;
    /// where pixels of different shares lie at exactly that distance, which of them a sort puts there
    /// is the sort's own matter, and the sort itself is asked.
    /// </summary>
    private static (double Distance, int Index) FarSeed((float R, float G, float B)[] shares, sbyte[] kind, (float R, float G, float B) mean, int n)
    {
        var distances = new double[n];
        var indices = new int[n];
        for (int i = 0, j = 0; i < shares.Length; i++)
        {
            if (kind[i] == 0)
            {
                distances[j] = Distance(shares[i], mean);
                indices[j++] = i;
            }
        }

        int rank = (int)(0.95 * (n - 1));
        double far = Selected((double[])distances.Clone(), rank);
        int seed = -1;
        for (int j = 0; j < n; j++)
        {
            if (distances[j] != far)
            {
                continue;
            }

            if (seed < 0)
            {
                seed = indices[j];
            }
            else if (shares[indices[j]] != shares[seed])
            {
                var sorted = distances.Zip(indices).ToList();
                sorted.Sort((a, b) => a.First.CompareTo(b.First));
                return sorted[rank];
            }
        }

        return (far, seed);
    }

    /// <summary>The value a sort would put at <paramref name="rank"/> (0 = smallest); reorders <paramref name="values"/>.</summary>
    private static double Selected(double[] values, int rank)
    {
        int low = 0;
        int high = values.Length - 1;
        while (low < high)
        {
            double pivot = values[low + (high - low) / 2];
            int i = low;
            int j = high;
            while (i <= j)
            {
                while (values[i] < pivot)
                {
                    i++;
                }

                while (values[j] > pivot)
                {
                    j--;
                }

                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }

            if (rank <= j)
            {
                high = j;
            }
            else if (rank >= i)
            {
                low = i;
            }
            else
            {
                return values[rank];
            }
        }

        return values[rank];
    }

    /// <summary>
    /// Whether one cluster could be the other in shade rather than another colour: a side or a slope's
    /// face keeps its top's hue, and most of its saturation (a bright top clipped by the camera, or
    /// light scattered into a shadow, moves the shares towards neutral). Two colours of one hue, and
    /// two neutral ones, are left to their seam.
    /// </summary>
    private static bool OneInShadeOfTheOther((float R, float G, float B)[] centres)
    {
        (double hue0, double saturation0) = HueOf(centres[0]);
        (double hue1, double saturation1) = HueOf(centres[1]);
        if (saturation0 < Neutral && saturation1 < Neutral)
        {
            return true;
        }

        if (saturation0 < Neutral || saturation1 < Neutral)
        {
            return false;
        }

        double turn = Math.Abs(Math.IEEERemainder(hue0 - hue1, 360));
        return turn < ShadeHue && Math.Min(saturation0, saturation1) > ShadeSaturation * Math.Max(saturation0, saturation1);
    }

    /// <summary>Hue (degrees) and saturation of a colour's shares, on the plane through neutral.</summary>
    private static (double Hue, double Saturation) HueOf((float R, float G, float B) share)
    {
        double x = share.R - 0.5 * share.G - 0.5 * share.B;
        double y = Math.Sqrt(3) / 2 * (share.G - share.B);
        return (Math.Atan2(y, x) * 180 / Math.PI, Math.Sqrt(x * x + y * y));
    }

    private static double Distance((float R, float G, float B) a, (float R, float G, float B) b) => Math.Sqrt(SquaredDistance(a, b));

    private static double SquaredDistance((float R, float G, float B) a, (float R, float G, float B) b)
    {
        double dr = a.R - b.R;
        double dg = a.G - b.G;
        double db = a.B - b.B;
        return dr * dr + dg * dg + db * db;
    }

    /// <summary>
    /// Whether √a ≤ √b, as the rounded roots compare, for squared distances a and b: their order tells
    /// it unless they are within <see cref="CloseSquares"/> of each other, where two roots may round to
    /// one value and are taken.
    /// </summary>
    private static bool NoFarther(double a, double b) => a <= b || (a <= b * CloseSquares && Math.Sqrt(a) <= Math.Sqrt(b));

    /// <summary>A ratio of squares beyond which the roots differ by far more than their rounding.</summary>
    private const double CloseSquares = 1 + 1e-9;

    /// <summary>Clears the labels of 4-connected patches smaller than <paramref name="least"/>; the labelled pixels left of each cluster.</summary>
    private static int[] DropSmallPatches(sbyte[] label, int w, int h, int least)
    {
        var kept = new int[2];
        var seen = new bool[label.Length];

        // The patch's cells, in the order they are reached: the first ones wait on it to be walked from.
        var patch = new int[label.Length];
        Span<int> around = stackalloc int[4];
        for (int start = 0; start < label.Length; start++)
        {
            if (label[start] < 0 || seen[start])
            {
                continue;
            }

            sbyte l = label[start];
            int count = 0;
            seen[start] = true;
            patch[count++] = start;
            for (int next = 0; next < count; next++)
            {
                foreach (int n in around[..Around(patch[next], w, h, around)])
                {
                    if (!seen[n] && label[n] == l)
                    {
                        seen[n] = true;
                        patch[count++] = n;
                    }
                }
            }

            if (count < least)
            {
                for (int k = 0; k < count; k++)
                {
                    label[patch[k]] = -1;
                }
            }
            else
            {
                kept[l] += count;
            }
        }

        return kept;
    }

    /// <summary>The 4-neighbours of cell <paramref name="i"/> of a w x h grid, written to <paramref name="into"/>; their count.</summary>
    private static int Around(int i, int w, int h, Span<int> into)
    {
        int x = i % w;
        int n = 0;
        if (x > 0)
        {
            into[n++] = i - 1;
        }

        if (x < w - 1)
        {
            into[n++] = i + 1;
        }

        if (i >= w)
        {
            into[n++] = i - w;
        }

        if (i < (h - 1) * w)
        {
            into[n++] = i + w;
        }

        return n;
    }

    /// <summary>
    /// Every unlabelled pixel inside takes the label of the nearest labelled one, nearness measured
    /// through the inside (breadth first, from the labelled cells in order; a tie goes to the label
    /// that reaches the pixel first).
    /// </summary>
    private static void GrowLabels(sbyte[] label, bool[] inside, int w, int h)
    {
        // Every cell joins the queue at most once: labelled at the start, or when it takes a label.
        var queue = new int[label.Length];
        int tail = 0;
        for (int i = 0; i < label.Length; i++)
        {
            if (label[i] >= 0 && inside[i])
            {
                queue[tail++] = i;
            }
        }

        Span<int> around = stackalloc int[4];
        for (int head = 0; head < tail; head++)
        {
            int i = queue[head];
            foreach (int n in around[..Around(i, w, h, around)])
            {
                if (inside[n] && label[n] < 0)
                {
                    label[n] = label[i];
                    queue[tail++] = n;
                }
            }
        }
    }

    /// <summary>
    /// Pieces too small or too thin to be a part (a fringe cut off by the other colour, a dark part's
    /// shaded side) join the whole piece they share the longest border with, smallest first.
    /// </summary>
    private static List<PixelRegion> GiveSmallPiecesAway(PreparedImage image, List<PixelRegion> pieces, double pitch)
    {
        int w = image.Width;
        bool Whole(PixelRegion piece) =>
            piece.Area >= SmallestColourPiece * pitch * pitch && RegionGeometry.RectangleOf(piece, w).Short >= ThinnestPart * pitch;

        var owner = new PieceOwners(pieces, w);

        bool[] whole = pieces.Select(Whole).ToArray();

        // Only whole pieces take others in, and only the others are given away.
        var grown = new List<int>?[pieces.Count];
        var given = new bool[pieces.Count];
        Span<int> around = stackalloc int[4];
        foreach (int p in Enumerable.Range(0, pieces.Count).Where(p => !whole[p]).OrderBy(p => pieces[p].Area))
        {
            var border = new Dictionary<int, int>();
            foreach (int index in pieces[p].Pixels)
            {
                foreach (int n in around[..Around(index, w, image.Height, around)])
                {
                    if (owner.TryGet(n, out int other) && whole[other])
                    {
                        border[other] = border.GetValueOrDefault(other) + 1;
                    }
                }
            }

            if (border.Count > 0)
            {
                int taker = border.MaxBy(kv => kv.Value).Key;
                (grown[taker] ??= [.. pieces[taker].Pixels]).AddRange(pieces[p].Pixels);
                given[p] = true;
            }
        }

        return Enumerable.Range(0, pieces.Count)
            .Where(p => !given[p])
            .Select(p => grown[p] is { } members ? new PixelRegion([.. members], w) : pieces[p])
            .ToList();
    }

    /// <summary>Which piece each pixel of a region's pieces belongs to, over the pieces' joint box (a pixel of two pieces: the later).</summary>
    private sealed class PieceOwners
    {
        private readonly int[] _owner;
        private readonly int _imageWidth;
        private readonly int _minX;
        private readonly int _minY;
        private readonly int _width;
        private readonly int _height;

        public PieceOwners(List<PixelRegion> pieces, int imageWidth)
        {
            _imageWidth = imageWidth;
            _minX = pieces.Count == 0 ? 0 : pieces.Min(p => p.MinX);
            _minY = pieces.Count == 0 ? 0 : pieces.Min(p => p.MinY);
            _width = pieces.Count == 0 ? 0 : pieces.Max(p => p.MaxX) - _minX + 1;
            _height = pieces.Count == 0 ? 0 : pieces.Max(p => p.MaxY) - _minY + 1;
            _owner = new int[_width * _height];
            Array.Fill(_owner, -1);
            for (int p = 0; p < pieces.Count; p++)
            {
                foreach (int index in pieces[p].Pixels)
                {
                    _owner[(index / imageWidth - _minY) * _width + index % imageWidth - _minX] = p;
                }
            }
        }

        public bool TryGet(int index, out int piece)
        {
            int x = index % _imageWidth - _minX;
            int y = index / _imageWidth - _minY;
            piece = index >= 0 && (uint)x < (uint)_width && (uint)y < (uint)_height ? _owner[y * _width + x] : -1;
            return piece >= 0;
        }
    }
}
