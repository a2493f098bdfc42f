using KitLens.DetectionService.Learned;
using KitLens.Train.Synthesis;

namespace KitLens.Train.Training;

/// <summary>
/// What the head should say at every cell of one photo's stride-8 grid: the centre score target
/// (1 at the cell holding a part's centre, a Gaussian falling off around it), whether the cell is left
/// out of the score's loss (near a part mostly outside the photo), which cells lie on or beside a part
/// or a thing that is not a part and, near each centre, the lengths the head should predict, as logs of
/// network pixels over <see cref="HeadLayout.LengthUnit"/>.
/// </summary>
internal sealed class CellTargets
{
    /// <summary>Cells with at least this much centre target also learn the part's box and sizes.</summary>
    public const float RegressionFloor = 0.2f;

    /// <summary>
    /// Weight of a cell on or beside a crumb, against 1 for every other cell trained each epoch: a lone
    /// crumb looks much like a small far part and is rare among the cells, so its "no part" counts more.
    /// </summary>
    public const float CrumbWeight = 3;

    public CellTargets(int width, int height)
    {
        Width = width;
        Height = height;
        Score = new float[width * height];
        Ignored = new bool[width * height];
        OnPart = new bool[width * height];
        OnClutter = new bool[width * height];
        OnCrumb = new bool[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public float[] Score { get; }

    public bool[] Ignored { get; }

    /// <summary>
    /// Cells that touch a part's box (widened by one cell): where false centres come from, at a seam
    /// between two parts or along a long one, so the trainer sees every one of them each epoch.
    /// </summary>
    public bool[] OnPart { get; }

    /// <summary>
    /// Cells that touch a non-part object's box (widened by one cell): the coin or pen that would
    /// otherwise be boxed on a busy surface is seen, with its score of 0, every epoch.
    /// </summary>
    public bool[] OnClutter { get; }

    /// <summary>Cells that touch a crumb's box (widened by one cell); each is also <see cref="OnClutter"/>.</summary>
    public bool[] OnCrumb { get; }

    /// <summary>Cell index to the seven length targets (left, top, right, bottom, long, short, pitch) and their weight.</summary>
    public Dictionary<int, (float[] Lengths, float Weight)> Regression { get; } = [];

    /// <summary>Number of part centres (cells with a target of exactly 1).</summary>
    public int Centres { get; private set; }

    /// <summary>
    /// Targets for a photo with the given truth and non-part objects, their boxes scaled by
    /// <paramref name="scale"/> to network pixels.
    /// </summary>
    public static CellTargets Build(IReadOnlyList<TruthPart> truth, IReadOnlyList<ClutterBox> clutter, double scale, int inputWidth, int inputHeight)
    {
        int stride = HeadLayout.Stride;
        var targets = new CellTargets(inputWidth / stride, inputHeight / stride);
        foreach (ClutterBox thing in clutter)
        {
            targets.Mark(targets.OnClutter, thing.XMin * scale, thing.YMin * scale, thing.XMax * scale, thing.YMax * scale);
            if (thing.Crumb)
            {
                targets.Mark(targets.OnCrumb, thing.XMin * scale, thing.YMin * scale, thing.XMax * scale, thing.YMax * scale);
            }
        }

        var owner = new float[targets.Score.Length];
        foreach (TruthPart part in truth)
        {
            double x0 = part.XMin * scale;
            double y0 = part.YMin * scale;
            double x1 = part.XMax * scale;
            double y1 = part.YMax * scale;
            targets.Mark(targets.OnPart, x0, y0, x1, y1);
            double cx = (x0 + x1) / 2 / stride;
            double cy = (y0 + y1) / 2 / stride;
            double sigma = Math.Max(0.6, 0.1 * Math.Min(x1 - x0, y1 - y0) / stride);
            int peakX = Math.Clamp((int)cx, 0, targets.Width - 1);
            int peakY = Math.Clamp((int)cy, 0, targets.Height - 1);
            int reach = (int)Math.Ceiling(3 * sigma);
            for (int y = Math.Max(0, peakY - reach); y <= Math.Min(targets.Height - 1, peakY + reach); y++)
            {
                for (int x = Math.Max(0, peakX - reach); x <= Math.Min(targets.Width - 1, peakX + reach); x++)
                {
                    int cell = y * targets.Width + x;
                    double dx = x + 0.5 - cx;
                    double dy = y + 0.5 - cy;
                    float value = x == peakX && y == peakY ? 1 : (float)Math.Exp(-(dx * dx + dy * dy) / (2 * sigma * sigma));
                    if (part.Ignore)
                    {
                        if (value > 0.1f)
                        {
                            targets.Ignored[cell] = true;
                        }

                        continue;
                    }

                    if (value > targets.Score[cell])
                    {
                        targets.Score[cell] = value;
                    }

                    if (value >= RegressionFloor && value > owner[cell])
                    {
                        owner[cell] = value;
                        double px = (x + 0.5) * stride;
                        double py = (y + 0.5) * stride;
                        targets.Regression[cell] = (
                        [
                            Log(px - x0), Log(py - y0), Log(x1 - px), Log(y1 - py),
                            Log(part.LongSide * scale), Log(part.ShortSide * scale), Log(part.StudPitch * scale),
                        ], value);
                    }
                }
            }
        }

        for (int i = 0; i < targets.Score.Length; i++)
        {
            if (targets.Score[i] >= 1)
            {
                targets.Centres++;
                targets.Ignored[i] = false;
            }
        }

        return targets;
    }

    /// <summary>
    /// The weight of a cell trained every epoch: <see cref="CrumbWeight"/> on or beside a crumb where no
    /// part's targets reach, else 1.
    /// </summary>
    public float Weight(int cell) =>
        OnCrumb[cell] && !OnPart[cell] && Score[cell] <= 0.02f && !Regression.ContainsKey(cell) ? CrumbWeight : 1;

    private void Mark(bool[] cells, double x0, double y0, double x1, double y1)
    {
        int stride = HeadLayout.Stride;
        int left = Math.Max(0, (int)Math.Floor(x0 / stride) - 1);
        int top = Math.Max(0, (int)Math.Floor(y0 / stride) - 1);
        int right = Math.Min(Width - 1, (int)Math.Ceiling(x1 / stride));
        int bottom = Math.Min(Height - 1, (int)Math.Ceiling(y1 / stride));
        for (int y = top; y <= bottom; y++)
        {
            Array.Fill(cells, true, y * Width + left, Math.Max(0, right - left + 1));
        }
    }

    private static float Log(double pixels) => (float)Math.Log(Math.Max(1.0, pixels) / HeadLayout.LengthUnit);
}
