namespace KitLens.DetectionService.Detection;

/// <summary>
/// Splits a region that holds several touching parts into one region per part, two ways, in turn:
/// <list type="bullet">
/// <item>by colour: parts of two colours are told apart by the hue of their flat pixels, which follows
/// their outlines at any angle (see <c>RegionSplitter.Colour.cs</c>);</item>
/// <item>at seams: parts laid flush side by side share a straight outline, seen as an edge running
/// right across the region along its own axes, a whole number of stud pitches from its side.</item>
/// </list>
/// </summary>
internal static partial class RegionSplitter
{
    /// <summary>Share of a cut line's pixels that must lie on a strong edge across it.</summary>
    public const double SeamShare = 0.8;

    /// <summary>Gradient (0-255, strongest channel) across a cut line that counts as an edge.</summary>
    public const double SeamGradient = 12;

    /// <summary>Largest spread of the gradient along a seam, as a share of its mean.</summary>
    public const double MaxSeamUnevenness = 0.45;

    /// <summary>
    /// Below this pitch (pixels) a look three pixels either side of a cut reaches past an eighth of a
    /// pitch, where the studs' rims (a fifth of a pitch from the line between two rows) and their
    /// shadows lie, and the gap between two rows of studs looks much like a seam; there a cut is looked
    /// at one pixel either side only and must be edge all along (<see cref="FineSeamShare"/>).
    /// </summary>
    public const double FinePitch = 24;

    /// <summary>Share of a cut line's pixels on an edge that a seam needs at a pitch below <see cref="FinePitch"/>.</summary>
    public const double FineSeamShare = 0.93;

    private const int MaxDepth = 5;

    /// <summary>How far a seam is looked for either side of the region's own axes, in degrees.</summary>
    private static readonly int[] s_seamTilts = [-4, -2, 0, 2, 4];

    /// <summary>The thinnest a piece cut off at a seam may be, in pitches: one stud, less what blur and foreshortening take.</summary>
    private const double ThinnestPart = 0.8;

    /// <summary>How deep a slope's row of studs may reach from its crease, in pitches: one stud, and a side seen beside it.</summary>
    private const double SlopeRowDepth = 1.6;

    /// <summary>Largest difference of chromaticity (red and green shares) between a part's side and its top.</summary>
    private const double SideHue = 0.06;

    /// <summary>A side is at most this bright against its top (light from above).</summary>
    private const double SideShade = 0.97;

    /// <summary>
    /// Every region split as <see cref="Split"/> does, side by side; the pieces come in the regions'
    /// order. Regions of the photo's foreground itself are split once per photo and shared.
    /// </summary>
    public static List<PixelRegion> SplitAll(PreparedImage image, IReadOnlyList<PixelRegion> regions, bool ofForeground = false) =>
        [.. SplitEach(image, regions, ofForeground).SelectMany(p => p)];

    /// <summary>
    /// The pieces of each region, as <see cref="SplitAll"/> splits them; entry i holds region i's. The
    /// colours read on the way are kept in <paramref name="readings"/>, if given, for a split again.
    /// </summary>
    public static List<PixelRegion>[] SplitEach(PreparedImage image, IReadOnlyList<PixelRegion> regions, bool ofForeground = false, ColourReadings? readings = null)
    {
        var pieces = new List<PixelRegion>[regions.Count];
        Parallel.For(0, regions.Count, i => pieces[i] = ofForeground ? image.PartsOfForegroundRegion(regions[i]) : Split(image, regions[i], sideBySide: true, readings));
        return pieces;
    }

    /// <summary>
    /// The region's parts: its pieces of one colour each, each cut at its seams, in order. With
    /// <paramref name="sideBySide"/> the pieces and the seams' directions are worked on side by side;
    /// a split that other threads may wait for (one shared per photo) runs on its own thread alone, as
    /// threads blocked on it hold the pool's threads that its pieces would be queued for. Colours already
    /// read in <paramref name="readings"/> are not read again.
    /// </summary>
    public static List<PixelRegion> Split(PreparedImage image, PixelRegion region, bool sideBySide = false, ColourReadings? readings = null)
    {
        List<PixelRegion> pieces = [.. SplitByColour(image, region, 0, sideBySide, readings)];
        var parts = new List<PixelRegion>[pieces.Count];
        Each(pieces.Count, sideBySide, i => parts[i] = [.. SplitAtSeams(image, pieces[i], 0, sideBySide)]);
        return [.. parts.SelectMany(p => p)];
    }

    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1, side by side or in turn on this thread.</summary>
    private static void Each(int count, bool sideBySide, Action<int> body)
    {
        if (sideBySide)
        {
            Parallel.For(0, count, body);
            return;
        }

        for (int i = 0; i < count; i++)
        {
            body(i);
        }
    }

    /// <summary>The region's pieces of one colour each: split in two colours, then each piece again.</summary>
    private static IEnumerable<PixelRegion> SplitByColour(PreparedImage image, PixelRegion region, int depth, bool sideBySide, ColourReadings? readings)
    {
        (double cx, double cy, _) = Identity.StudGrid.Axes(region, image.Width);
        double pitch = image.Scale.PitchAt(cx, cy);
        List<PixelRegion> pieces = depth >= MaxDepth || region.Area < 1.5 * pitch * pitch ? [region] : SplitByColour(image, region, pitch, sideBySide, readings);
        if (pieces.Count == 1)
        {
            return pieces;
        }

        var deeper = new List<PixelRegion>[pieces.Count];
        Each(pieces.Count, sideBySide, i => deeper[i] = [.. SplitByColour(image, pieces[i], depth + 1, sideBySide, readings)]);
        return deeper.SelectMany(p => p);
    }

    private static IEnumerable<PixelRegion> SplitAtSeams(PreparedImage image, PixelRegion region, int depth, bool sideBySide)
    {
        int w = image.Width;
        (double cx, double cy, _) = Identity.StudGrid.Axes(region, w);
        double pitch = image.Scale.PitchAt(cx, cy);
        if (depth >= MaxDepth || region.Area < 2.5 * pitch * pitch)
        {
            yield return region;
            yield break;
        }

        // Parts slid along each other clip the corners of their joint outline, which turns its
        // minimum-area rectangle a little; the seam is looked for a few degrees either way too.
        (_, _, double angle) = RegionGeometry.RectangleOf(region, w);
        // The directions are tried (side by side where the split may be) and taken in turn.
        double[] thetas = [.. new[] { angle + Math.PI / 2, angle }.SelectMany(normal => s_seamTilts.Select(degrees => normal + degrees * Math.PI / 180))];
        var inside = new RegionFootprint(region, w);
        var cuts = new (double Offset, double Score)[thetas.Length];
        Each(thetas.Length, sideBySide, k => cuts[k] = BestCut(image, region, inside, cx, cy, thetas[k], pitch));
        (double Offset, double Score, double Theta)? best = null;
        for (int k = 0; k < thetas.Length; k++)
        {
            (double offset, double score) = cuts[k];
            if (score >= (pitch < FinePitch ? FineSeamShare : SeamShare) && (best is null || score > best.Value.Score))
            {
                best = (offset, score, thetas[k]);
            }
        }

        if (best is null)
        {
            yield return region;
            yield break;
        }

        double cutTheta = best.Value.Theta;
        double cos = Math.Cos(cutTheta);
        double sin = Math.Sin(cutTheta);
        var below = new List<int>();
        var above = new List<int>();
        foreach (int index in region.Pixels)
        {
            double t = (index % w - cx) * cos + (index / w - cy) * sin;
            (t < best.Value.Offset ? below : above).Add(index);
        }

        // Outline pixels (the part's own edge, and the cut's) are strong edges on either piece: rims are
        // counted away from them.
        int margin = Math.Max(2, (int)Math.Round(0.1 * pitch));
        bool Interior(int index)
        {
            double t = (index % w - cx) * cos + (index / w - cy) * sin;
            return Math.Abs(t - best.Value.Offset) > margin
                && inside.Contains(index - margin) && inside.Contains(index + margin)
                && inside.Contains(index - margin * w) && inside.Contains(index + margin * w);
        }

        if (IsSlopeCrease(image, below, above, Interior, cx, cy, cos, sin, pitch) || IsSideBand(image, below, above, cx, cy, cos, sin, pitch))
        {
            yield return region;
            yield break;
        }

        foreach (List<int> side in new[] { below, above })
        {
            foreach (PixelRegion piece in Connected(side, w))
            {
                foreach (PixelRegion part in SplitAtSeams(image, piece, depth + 1, sideBySide))
                {
                    yield return part;
                }
            }
        }
    }

    /// <summary>
    /// A slope's crease looks like a seam: one row of studs on one side, a smooth face on the other.
    /// </summary>
    private static bool IsSlopeCrease(PreparedImage image, List<int> first, List<int> second, Func<int, bool> interior, double cx, double cy, double cos, double sin, double pitch)
    {
        double a = RimShare(image, first, interior);
        double b = RimShare(image, second, interior);
        (List<int> studded, double more, double less) = a >= b ? (first, a, b) : (second, b, a);

        // The studs stand in one row (a stud deep, and at most two across), give or take the side a
        // tilted view shows beside them.
        int w = image.Width;
        double deep = Extent(studded, w, cx, cy, cos, sin);
        double across = Extent(studded, w, cx, cy, -sin, cos);
        return deep < SlopeRowDepth * pitch && across < (2 + SlopeRowDepth - 1) * pitch && less < 0.35 * more;
    }

    /// <summary>How far the pixels reach along direction (cos, sin), in pixels.</summary>
    private static double Extent(List<int> pixels, int w, double cx, double cy, double cos, double sin)
    {
        double min = double.MaxValue;
        double max = double.MinValue;
        foreach (int index in pixels)
        {
            double t = (index % w - cx) * cos + (index / w - cy) * sin;
            min = Math.Min(min, t);
            max = Math.Max(max, t);
        }

        return max - min + 1;
    }

    /// <summary>
    /// A part's side seen along its outline meets the top at a straight edge too, but no part is thinner
    /// than a stud: a piece that thin across the cut, of the other's hue and in its shade, is its side.
    /// </summary>
    private static bool IsSideBand(PreparedImage image, List<int> first, List<int> second, double cx, double cy, double cos, double sin, double pitch)
    {
        int w = image.Width;
        double Thickness(List<int> pixels) => Extent(pixels, w, cx, cy, cos, sin);

        (List<int> thin, List<int> other) = Thickness(first) <= Thickness(second) ? (first, second) : (second, first);
        if (Thickness(thin) >= ThinnestPart * pitch)
        {
            return false;
        }

        (double r1, double g1, double b1) = MedianColour(image, thin);
        (double r2, double g2, double b2) = MedianColour(image, other);
        double sum1 = Math.Max(1, r1 + g1 + b1);
        double sum2 = Math.Max(1, r2 + g2 + b2);
        double hue = Math.Abs(r1 / sum1 - r2 / sum2) + Math.Abs(g1 / sum1 - g2 / sum2);
        return hue < SideHue && sum1 < SideShade * sum2;
    }

    /// <summary>The median of each channel: a thin piece's outline pixels, half table, do not pull it.</summary>
    private static (double R, double G, double B) MedianColour(PreparedImage image, List<int> pixels)
    {
        var r = new float[pixels.Count];
        var g = new float[pixels.Count];
        var b = new float[pixels.Count];
        for (int i = 0; i < pixels.Count; i++)
        {
            image.Balanced(pixels[i], out r[i], out g[i], out b[i]);
        }

        Array.Sort(r);
        Array.Sort(g);
        Array.Sort(b);
        int middle = pixels.Count / 2;
        return pixels.Count == 0 ? (0, 0, 0) : (r[middle], g[middle], b[middle]);
    }

    /// <summary>The share of the piece's interior pixels on a stud's rim.</summary>
    private static double RimShare(PreparedImage image, List<int> pixels, Func<int, bool> interior)
    {
        int rims = 0;
        int counted = 0;
        foreach (int index in pixels)
        {
            if (!interior(index))
            {
                continue;
            }

            counted++;
            if (image.LuminanceGradient(index) > RegionMeasurer.StudEdge)
            {
                rims++;
            }
        }

        return counted == 0 ? 0 : (double)rims / counted;
    }

    /// <summary>
    /// The best straight cut perpendicular to direction <paramref name="theta"/>: tried a whole number
    /// of pitches in from either end (give or take a quarter pitch); its score is the share of its
    /// pixels inside the region with a strong edge across it.
    /// </summary>
    private static (double Offset, double Score) BestCut(PreparedImage image, PixelRegion region, RegionFootprint inside, double cx, double cy, double theta, double pitch)
    {
        int w = image.Width;
        double cos = Math.Cos(theta);
        double sin = Math.Sin(theta);
        double min = double.MaxValue;
        double max = double.MinValue;
        foreach (int index in region.Pixels)
        {
            double t = (index % w - cx) * cos + (index / w - cy) * sin;
            min = Math.Min(min, t);
            max = Math.Max(max, t);
        }

        var cut = new CutLine(image, region, inside, cx, cy, cos, sin, pitch);
        double bestOffset = 0;
        double bestScore = 0;
        int studs = (int)Math.Round((max - min) / pitch);
        for (int k = 1; k < studs; k++)
        {
            foreach (double nominal in new[] { min + k * pitch, max - k * pitch })
            {
                for (double shift = -0.25 * pitch; shift <= 0.25 * pitch; shift += 1)
                {
                    double offset = nominal + shift;
                    if (offset - min < 0.6 * pitch || max - offset < 0.6 * pitch)
                    {
                        continue;
                    }

                    double score = cut.Score(offset);
                    if (score > bestScore)
                    {
                        bestScore = score;
                        bestOffset = offset;
                    }
                }
            }
        }

        return (bestOffset, bestScore);
    }

    /// <summary>
    /// Cut lines across one region in one direction: each scored as a seam, with the gradient across
    /// worked out once per pixel (neighbouring cuts cross many of the same pixels) and only as far
    /// along a line as it can still be a seam.
    /// </summary>
    private sealed class CutLine
    {
        private readonly PreparedImage _image;
        private readonly PixelRegion _region;
        private readonly RegionFootprint _inside;
        private readonly double _cx;
        private readonly double _cy;
        private readonly double _cos;
        private readonly double _sin;
        private readonly double _pitch;
        private readonly float[] _across;
        private readonly List<int> _pixels = [];
        private readonly List<int> _cells = [];
        private readonly List<double> _samples = [];

        public CutLine(PreparedImage image, PixelRegion region, RegionFootprint inside, double cx, double cy, double cos, double sin, double pitch)
        {
            _image = image;
            _region = region;
            _inside = inside;
            _cx = cx;
            _cy = cy;
            _cos = cos;
            _sin = sin;
            _pitch = pitch;
            _across = new float[(region.MaxX - region.MinX + 1) * (region.MaxY - region.MinY + 1)];
            Array.Fill(_across, float.NaN);
        }

        public double Score(double offset)
        {
            int w = _image.Width;
            int h = _image.Height;

            // Walk the line (direction (-sin, cos)) through the region, one pixel at a time, skipping its ends near the outline.
            double reach = Math.Max(_image.Width, _image.Height);
            double x0 = _cx + offset * _cos;
            double y0 = _cy + offset * _sin;
            (double first, double last) = StepsNear(_region, x0, y0, _cos, _sin, reach);
            int boxWidth = _region.MaxX - _region.MinX + 1;
            _pixels.Clear();
            _cells.Clear();
            for (double s = first; s <= last; s += 1)
            {
                int x = (int)Math.Round(x0 - s * _sin);
                int y = (int)Math.Round(y0 + s * _cos);
                if (x < 1 || y < 1 || x >= w - 1 || y >= h - 1)
                {
                    continue;
                }

                int index = y * w + x;
                if (_inside.Contains(index))
                {
                    _pixels.Add(index);
                    _cells.Add((y - _region.MinY) * boxWidth + x - _region.MinX);
                }
            }

            int trim = Math.Max(1, (int)(0.15 * _pitch));
            int onLine = Math.Max(0, _pixels.Count - 2 * trim);

            // Shorter cuts run between two studs of one part as often as between two parts.
            if (onLine < 1.5 * _pitch)
            {
                return 0;
            }

            // A seam is strong all along; the gap between two rows of studs is strong only beside each stud.
            double weakest = Math.Max(2, 0.25 * _pitch);
            int strong = 0;
            int weak = 0;
            _samples.Clear();
            for (int i = trim; i < _pixels.Count - trim; i++)
            {
                double sample = Across(_pixels[i], _cells[i]);
                _samples.Add(sample);
                if (sample > SeamGradient)
                {
                    strong++;
                    weak = 0;
                }
                else if (++weak > weakest)
                {
                    return 0;
                }
            }

            // A seam is even along its length; the gap between stud rows swings with every stud.
            double mean = 0;
            foreach (double sample in _samples)
            {
                mean += sample;
            }

            mean /= onLine;
            double variance = 0;
            foreach (double sample in _samples)
            {
                variance += (sample - mean) * (sample - mean);
            }

            return Math.Sqrt(variance / onLine) > MaxSeamUnevenness * mean ? 0 : (double)strong / onLine;
        }

        private double Across(int index, int cell)
        {
            ref float known = ref _across[cell];
            if (float.IsNaN(known))
            {
                // Steps of whole grey levels and their halves: exact in a float.
                known = (float)GradientAcross(_image, index, _cos, _sin, _pitch < FinePitch);
            }

            return known;
        }
    }

    /// <summary>
    /// The whole steps, from -<paramref name="reach"/> to <paramref name="reach"/>, at which the walk
    /// from (x0, y0) along (-sin, cos) can land in the region's bounding box (with a pixel to spare for
    /// the rounding); every other step lies outside the region.
    /// </summary>
    private static (double First, double Last) StepsNear(PixelRegion region, double x0, double y0, double cos, double sin, double reach)
    {
        double first = -reach;
        double last = reach;
        void Narrow(double start, double step, int min, int max)
        {
            if (Math.Abs(step) < 1e-9)
            {
                return;
            }

            double a = (min - 1 - start) / step;
            double b = (max + 1 - start) / step;
            first = Math.Max(first, Math.Min(a, b));
            last = Math.Min(last, Math.Max(a, b));
        }

        Narrow(x0, -sin, region.MinX, region.MaxX);
        Narrow(y0, cos, region.MinY, region.MaxY);
        return (Math.Max(-reach, Math.Floor(first) - 1), Math.Min(reach, Math.Ceiling(last) + 1));
    }

    /// <summary>
    /// How strongly the line crosses an edge here: the strongest channel's step between the pixels two
    /// steps either side along (cos, sin), or the depth of a groove between them (two parts of one
    /// colour meet in a groove of their darker rims, with no step across it). Taken here and one pixel
    /// to either side, so that a cut a pixel off the seam still finds it.
    /// </summary>
    private static double GradientAcross(PreparedImage image, int index, double cos, double sin, bool fine)
    {
        int w = image.Width;
        int h = image.Height;
        int x = index % w;
        int y = index / w;
        double best = 0;

        // At a fine pitch the studs come within two pixels of the line: look no further than one.
        int reach = fine ? 1 : 2;
        int sideways = fine ? 0 : 1;
        for (int lateral = -sideways; lateral <= sideways; lateral++)
        {
            double px = x + lateral * cos;
            double py = y + lateral * sin;
            int a = Offset(px - reach * cos, py - reach * sin, w, h);
            int m = Offset(px, py, w, h);
            int b = Offset(px + reach * cos, py + reach * sin, w, h);
            for (int c = 0; c < 3; c++)
            {
                int left = image.Smoothed[a + c];
                int middle = image.Smoothed[m + c];
                int right = image.Smoothed[b + c];
                best = Math.Max(best, Math.Max(Math.Abs(right - left), (left + right) / 2.0 - middle));
            }
        }

        return best;
    }

    private static int Offset(double x, double y, int w, int h) =>
        ((Math.Clamp((int)Math.Round(y), 0, h - 1) * w) + Math.Clamp((int)Math.Round(x), 0, w - 1)) * 3;

    /// <summary>
    /// The 4-connected pieces of the pixels, each in the order a depth-first walk from its first pixel
    /// (in the list's order) reaches them; worked on a grid over their box.
    /// </summary>
    private static List<PixelRegion> Connected(List<int> pixels, int w)
    {
        if (pixels.Count == 0)
        {
            return [];
        }

        int minX = int.MaxValue;
        int minY = int.MaxValue;
        int maxX = int.MinValue;
        int maxY = int.MinValue;
        foreach (int p in pixels)
        {
            int y = p / w;
            int x = p - y * w;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }

        // 1: one of the pixels not reached yet, 2: reached.
        int bw = maxX - minX + 1;
        int bh = maxY - minY + 1;
        var state = new byte[bw * bh];
        var cells = new int[pixels.Count];
        for (int k = 0; k < pixels.Count; k++)
        {
            int y = pixels[k] / w;
            cells[k] = (y - minY) * bw + pixels[k] - y * w - minX;
            state[cells[k]] = 1;
        }

        var regions = new List<PixelRegion>();
        var stack = new int[pixels.Count];
        foreach (int start in cells)
        {
            if (state[start] != 1)
            {
                continue;
            }

            var found = new List<int>();
            int top = 0;
            state[start] = 2;
            stack[top++] = start;
            void Visit(int cell)
            {
                if (state[cell] == 1)
                {
                    state[cell] = 2;
                    stack[top++] = cell;
                }
            }

            int left = int.MaxValue;
            int right = int.MinValue;
            int upper = int.MaxValue;
            int lower = int.MinValue;
            while (top > 0)
            {
                int cell = stack[--top];
                int y = cell / bw;
                int x = cell - y * bw;
                found.Add((y + minY) * w + x + minX);
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                upper = Math.Min(upper, y);
                lower = Math.Max(lower, y);
                if (x > 0)
                {
                    Visit(cell - 1);
                }

                if (x < bw - 1)
                {
                    Visit(cell + 1);
                }

                if (y > 0)
                {
                    Visit(cell - bw);
                }

                if (y < bh - 1)
                {
                    Visit(cell + bw);
                }
            }

            regions.Add(new PixelRegion(found.ToArray(), minX + left, minY + upper, minX + right, minY + lower));
        }

        return regions;
    }
}
