namespace KitLens.DetectionService.Learned;

/// <summary>
/// Reads parts off the head's maps: every cell whose centre score is the highest of its 3 x 3
/// neighbourhood is one part, with the box that cell predicts. Peaks keep touching parts apart; a box
/// that covers an already kept, stronger box almost entirely is the same part seen twice and dropped.
/// </summary>
internal static class PeakDecoder
{
    /// <summary>Overlap (intersection over union) above which two boxes count as one part.</summary>
    public const double SameBoxOverlap = 0.5;

    public static IReadOnlyList<LearnedBox> Decode(HeadMaps maps, double minimumScore, int maximumParts = 300, double sameBoxOverlap = SameBoxOverlap)
    {
        var peaks = new List<(float Score, int X, int Y)>();
        for (int y = 0; y < maps.Height; y++)
        {
            for (int x = 0; x < maps.Width; x++)
            {
                float logit = maps[HeadLayout.Centre, x, y];
                float score = Sigmoid(logit);
                if (score < minimumScore || !IsPeak(maps, x, y, logit))
                {
                    continue;
                }

                peaks.Add((score, x, y));
            }
        }

        var kept = new List<LearnedBox>();
        double scale = 1.0 / Math.Max(maps.InputWidth, maps.InputHeight);
        foreach ((float score, int x, int y) in peaks.OrderByDescending(p => p.Score).Take(maximumParts))
        {
            LearnedBox box = BoxAt(maps, x, y, score, scale);
            if (kept.All(other => Overlap(box, other) <= sameBoxOverlap))
            {
                kept.Add(box);
            }
        }

        return kept;
    }

    private static bool IsPeak(HeadMaps maps, int x, int y, float logit)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx;
                int ny = y + dy;
                if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= maps.Width || ny >= maps.Height)
                {
                    continue;
                }

                // Ties go to the first cell in reading order, so a flat top gives one peak, not two.
                float other = maps[HeadLayout.Centre, nx, ny];
                if (other > logit || (other == logit && (dy < 0 || (dy == 0 && dx < 0))))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static LearnedBox BoxAt(HeadMaps maps, int x, int y, float score, double scale)
    {
        double cx = (x + 0.5) * HeadLayout.Stride;
        double cy = (y + 0.5) * HeadLayout.Stride;
        double Length(int channel) => Math.Exp(Math.Clamp(maps[channel, x, y], -6f, 6f)) * HeadLayout.LengthUnit;
        double x0 = Math.Max(0, cx - Length(HeadLayout.Left)) / maps.InputWidth;
        double y0 = Math.Max(0, cy - Length(HeadLayout.Top)) / maps.InputHeight;
        double x1 = Math.Min(maps.InputWidth, cx + Length(HeadLayout.Right)) / maps.InputWidth;
        double y1 = Math.Min(maps.InputHeight, cy + Length(HeadLayout.Bottom)) / maps.InputHeight;
        return new LearnedBox(
            score,
            x0,
            y0,
            x1,
            y1,
            Length(HeadLayout.LongSide) * scale,
            Length(HeadLayout.ShortSide) * scale);
    }

    private static double Overlap(LearnedBox a, LearnedBox b)
    {
        double ix = Math.Max(0, Math.Min(a.XMax, b.XMax) - Math.Max(a.XMin, b.XMin));
        double iy = Math.Max(0, Math.Min(a.YMax, b.YMax) - Math.Max(a.YMin, b.YMin));
        double intersection = ix * iy;
        double union = (a.XMax - a.XMin) * (a.YMax - a.YMin) + (b.XMax - b.XMin) * (b.YMax - b.YMin) - intersection;
        return union > 0 ? intersection / union : 0;
    }

    private static float Sigmoid(float value) => 1 / (1 + MathF.Exp(-value));
}
