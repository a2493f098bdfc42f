using System.Collections.Concurrent;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Identity;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// What every model needs from one photo, computed once: a lightly smoothed copy of the pixels, the
/// estimated surface colour under the photo's lighting at every pixel, the white balance, the pixels
/// that differ from the surface and the stud pitch measured on them.
/// The surface is modelled per channel as a quadratic in x and y, fitted to the pixels that look like
/// the surface (robustly: parts and shadows are rejected over a few rounds), which absorbs vignetting
/// and a lighting gradient.
/// </summary>
public sealed partial class PreparedImage
{
    /// <summary>The grey of a typical light table top; white-balanced colours are expressed as if seen on it.</summary>
    public const float ReferenceSurface = (float)ColourClassifier.ReferenceSurface;

    /// <summary>
    /// How much of the surface's tint is taken for the light's: a table may be wooden or grey-blue
    /// without the light being so, and a full correction would push every part away from its colour.
    /// </summary>
    private const double TintCorrection = 0.6;

    /// <summary>How far the photo's exposure is pulled towards a light table's.</summary>
    private const double ExposureCorrection = 0.5;

    /// <summary>The most parts whose colours the light's cast is told from: the largest.</summary>
    private const int MostPartsForCast = 24;

    /// <summary>Parts of at least this many studs' area count fully towards the cast; smaller ones, whose tops are mostly rims, less.</summary>
    private const double FullWeightStuds = 2;

    private readonly float[] _target;
    private readonly float[] _luminance;
    private readonly Lazy<byte[]> _edges;
    private readonly Lazy<byte[]> _enclosed;
    private readonly ConcurrentDictionary<int, Lazy<List<PixelRegion>>> _foregroundParts = new();
    private readonly ConcurrentDictionary<(PixelRegion Part, PhotoScale Scale), Lazy<Identification>> _names = new();
    private readonly ConcurrentDictionary<(PixelRegion Part, double Min, double Max), Lazy<StudGridReading>> _grids = new();
    private readonly ConcurrentDictionary<PhotoScale, Lazy<double>> _pitchErrors = new();
    private readonly Lock _castLock = new();
    private List<PixelRegion> _parts = [];
    private ColourCast? _cast;

    private PreparedImage(AnalysisImage source, byte[] smoothed, float[] surface, float[] target, double edgeThreshold)
    {
        Source = source;
        Width = source.Width;
        Height = source.Height;
        Smoothed = smoothed;
        Surface = surface;
        _target = target;
        _luminance = new float[Width * Height];
        _edges = new Lazy<byte[]>(() => FindEdges(edgeThreshold));
        _enclosed = new Lazy<byte[]>(FindEnclosed);
        Scale = null!;
        Foreground = [];
        ForegroundRegions = [];
    }

    /// <summary>The decoded photo these values were computed from, for models that read the pixels themselves.</summary>
    public AnalysisImage Source { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>3x3 box-smoothed RGB, three bytes per pixel.</summary>
    public byte[] Smoothed { get; }

    /// <summary>Estimated surface RGB at every pixel, three floats per pixel.</summary>
    public float[] Surface { get; }

    /// <summary>The stud pitch measured on this photo.</summary>
    public PhotoScale Scale { get; private set; }

    /// <summary>Typical distance between stud centres, in analysis pixels (<see cref="Scale"/>'s pitch).</summary>
    public double StudPitch => Scale.Pitch;

    /// <summary>One byte per pixel: 1 where the photo shows something other than the table (parts, not their shadows).</summary>
    public byte[] Foreground { get; private set; }

    /// <summary>The connected regions of <see cref="Foreground"/> (touching parts not yet split apart), largest and smallest alike.</summary>
    internal IReadOnlyList<PixelRegion> ForegroundRegions { get; private set; }

    /// <summary>One byte per pixel: 1 on a strong colour edge (Sobel of the strongest channel).</summary>
    public byte[] Edges => _edges.Value;

    /// <summary>Prepares a decoded photo for the models; <paramref name="shapes"/> are the shapes the kit makes (they help read the photo's pitch).</summary>
    public static PreparedImage From(AnalysisImage image, DetectorSettings settings, IReadOnlyList<PartShape> shapes)
    {
        int w = image.Width;
        int h = image.Height;
        byte[] smoothed = BoxSmooth(image.Rgb, w, h);
        float[] surface = FitSurface(smoothed, w, h);
        var prepared = new PreparedImage(image, smoothed, surface, BalanceTarget(surface), settings.EdgeThreshold);
        prepared.Foreground = prepared.BuildForeground(settings);
        int smallest = Math.Max(4, (int)(settings.MinimumAreaInStuds * Math.Pow(StudPitchEstimator.PitchRange(Math.Max(w, h), settings).Min, 2)));
        List<PixelRegion> regions = MaskOperations.FindRegions(prepared.Foreground, w, h, smallest);
        prepared.ForegroundRegions = regions;

        // Touching parts whose studs are out of step blur each other's grid: measure, split the
        // regions at that pitch, then measure again on the parts alone.
        prepared.Scale = StudPitchEstimator.Estimate(prepared, regions, settings, shapes);
        PhotoScale splitAt = prepared.Scale;
        var readings = new RegionSplitter.ColourReadings();
        List<PixelRegion>[] pieces = RegionSplitter.SplitEach(prepared, regions, readings: readings);
        List<PixelRegion> parts = pieces.SelectMany(p => p).Where(r => r.Area >= smallest).ToList();
        if (parts.Count != regions.Count)
        {
            prepared.Scale = StudPitchEstimator.Estimate(prepared, parts, settings, shapes, prepared.Scale);
        }

        // The regions' split at the photo's pitch is what every model asks for: where the pitch moved,
        // it is made again here, side by side, and not later, on one thread, while boxes wait for it;
        // what it read of the colours before the pitch counts is read once.
        if (!prepared.Scale.SameAs(splitAt))
        {
            pieces = RegionSplitter.SplitEach(prepared, regions, readings: readings);
        }

        for (int i = 0; i < regions.Count; i++)
        {
            List<PixelRegion> split = pieces[i];
            prepared._foregroundParts[regions[i].Pixels[0]] = new Lazy<List<PixelRegion>>(split);
        }

        prepared._parts = parts;
        return prepared;
    }

    /// <summary>
    /// Fits the light's cast (<see cref="Cast"/>) now, side by side: the last step of the preparation,
    /// as every model's naming asks for it. Fitted where it is first asked for instead, on a thread
    /// that boxes wait for under the cast's lock, it is worked in turn (a loop side by side there would
    /// hold the pool's threads that its iterations are queued for).
    /// </summary>
    internal void FitCast(PaletteBalance balance)
    {
        ColourCast fitted = balance.Fit(PartColours(sideBySide: true), sideBySide: true);
        lock (_castLock)
        {
            _cast ??= fitted;
        }
    }

    /// <summary>
    /// The light's cast that the table's balance leaves, told from the photo's parts by <paramref name="balance"/>:
    /// fitted once, on first request, and the same for every model after.
    /// </summary>
    internal ColourCast Cast(PaletteBalance balance)
    {
        lock (_castLock)
        {
            _cast ??= balance.Fit(PartColours(sideBySide: false));
            return _cast.Value;
        }
    }

    /// <summary>The top colours of the photo's largest parts, largest first, each weighed by its size up to a few studs.</summary>
    private List<TopColourSample> PartColours(bool sideBySide)
    {
        PixelRegion[] largest = [.. _parts.OrderByDescending(p => p.Area).Take(MostPartsForCast)];
        var colours = new TopColourSample[largest.Length];
        void Sample(int i)
        {
            PixelRegion part = largest[i];
            ((double r, double g, double b), ColourChannels clipped) = RegionMeasurer.TopColourOf(this, part);
            double pitch = Scale.PitchAt((part.MinX + part.MaxX) / 2.0, (part.MinY + part.MaxY) / 2.0);
            colours[i] = new TopColourSample(r, g, b, clipped, Math.Min(1, part.Area / (FullWeightStuds * pitch * pitch)));
        }

        if (sideBySide)
        {
            Parallel.For(0, largest.Length, Sample);
        }
        else
        {
            for (int i = 0; i < largest.Length; i++)
            {
                Sample(i);
            }
        }

        return [.. colours];
    }

    /// <summary>
    /// The parts a whole connected region of <see cref="Foreground"/> (as <see cref="MaskOperations.FindRegions"/>
    /// finds it there) splits into, split once per photo and shared by every model that asks; not to be changed.
    /// </summary>
    internal List<PixelRegion> PartsOfForegroundRegion(PixelRegion region) =>
        _foregroundParts.GetOrAdd(region.Pixels[0], _ => new Lazy<List<PixelRegion>>(() => RegionSplitter.Split(this, region))).Value;

    /// <summary>
    /// The name of one of this photo's regions at one scale, worked out by <paramref name="name"/> the
    /// first time any model asks and shared after (by reference: the same region object and scale).
    /// </summary>
    internal Identification NamedOnce(PixelRegion part, PhotoScale scale, Func<Identification> name) =>
        _names.GetOrAdd((part, scale), _ => new Lazy<Identification>(name)).Value;

    /// <summary>The stud grid of one of this photo's regions over one range of periods, read by <paramref name="read"/> the first time it is asked for.</summary>
    internal StudGridReading GridOnce(PixelRegion part, double minPitch, double maxPitch, Func<StudGridReading> read) =>
        _grids.GetOrAdd((part, minPitch, maxPitch), _ => new Lazy<StudGridReading>(read)).Value;

    /// <summary>
    /// How far (log) a pitch of this photo is off at its split parts (see <see cref="PartPitch.PhotoError"/>),
    /// worked out once per scale; <paramref name="sideBySide"/> reads the parts' grids in parallel.
    /// </summary>
    internal double PitchErrorOnce(PhotoScale scale, bool sideBySide = false) =>
        _pitchErrors.GetOrAdd(scale, s => new Lazy<double>(() => PartPitch.PhotoError(this, _parts, s, sideBySide))).Value;

    /// <summary>Pixel colour divided by the surface colour, per channel (1 = looks like the surface).</summary>
    public void Ratio(int index, out float r, out float g, out float b)
    {
        int o = index * 3;
        r = Smoothed[o] / Surface[o];
        g = Smoothed[o + 1] / Surface[o + 1];
        b = Smoothed[o + 2] / Surface[o + 2];
    }

    /// <summary>
    /// The pixel's colour with the light taken out: uneven light fully, the light's tint and the
    /// exposure partly (see <see cref="TintCorrection"/>), on the 0-255 sRGB scale.
    /// </summary>
    public void Balanced(int index, out float r, out float g, out float b)
    {
        Ratio(index, out r, out g, out b);
        r *= _target[0];
        g *= _target[1];
        b *= _target[2];
    }

    /// <summary>The table's colour after white balance (0-255 sRGB): what a transparent part is seen over.</summary>
    public (double R, double G, double B) BalancedSurface => (_target[0], _target[1], _target[2]);

    /// <summary>White-balanced luminance, worked out once per pixel with the foreground.</summary>
    public float BalancedLuminance(int index) => _luminance[index];

    /// <summary>The luminance of a white-balanced colour, as <see cref="BalancedLuminance"/> holds it.</summary>
    private static float Luminance(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>Sobel magnitude of white-balanced luminance, scaled so that a sharp step of D gives about D.</summary>
    public double LuminanceGradient(int index)
    {
        int w = Width;
        int x = index % w;
        int y = index / w;
        if (x == 0 || y == 0 || x == w - 1 || y == Height - 1)
        {
            return 0;
        }

        float L(int dx, int dy) => BalancedLuminance(index + dy * w + dx);
        double gx = L(1, -1) + 2 * L(1, 0) + L(1, 1) - L(-1, -1) - 2 * L(-1, 0) - L(-1, 1);
        double gy = L(-1, 1) + 2 * L(0, 1) + L(1, 1) - L(-1, -1) - 2 * L(0, -1) - L(1, -1);
        return Math.Sqrt(gx * gx + gy * gy) / 4;
    }

    /// <summary>What the surface is mapped to: its mean colour, part of its tint and exposure taken out.</summary>
    private static float[] BalanceTarget(float[] surface)
    {
        double r = 0;
        double g = 0;
        double b = 0;
        int n = surface.Length / 3;
        for (int i = 0; i < surface.Length; i += 3)
        {
            r += surface[i];
            g += surface[i + 1];
            b += surface[i + 2];
        }

        r /= n;
        g /= n;
        b /= n;
        double grey = 0.299 * r + 0.587 * g + 0.114 * b;
        double exposure = Math.Pow(ReferenceSurface / grey, ExposureCorrection);
        float Target(double channel) => (float)(channel * Math.Pow(grey / channel, TintCorrection) * exposure);
        return [Target(r), Target(g), Target(b)];
    }

    /// <summary>The mean of each pixel's 3 x 3 neighbourhood (fewer at the border), as column sums then row sums, rows side by side.</summary>
    private static byte[] BoxSmooth(byte[] rgb, int w, int h)
    {
        var result = new byte[rgb.Length];
        int stride = w * 3;
        Parallel.For(0, h, () => new int[stride], (y, _, columns) =>
        {
            int y0 = Math.Max(0, y - 1);
            int y1 = Math.Min(h - 1, y + 1);
            Array.Clear(columns);
            for (int yy = y0; yy <= y1; yy++)
            {
                ReadOnlySpan<byte> row = rgb.AsSpan(yy * stride, stride);
                for (int i = 0; i < stride; i++)
                {
                    columns[i] += row[i];
                }
            }

            int rows = y1 - y0 + 1;
            Span<byte> target = result.AsSpan(y * stride, stride);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Max(0, x - 1);
                int x1 = Math.Min(w - 1, x + 1);
                int count = rows * (x1 - x0 + 1);
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int xx = x0; xx <= x1; xx++)
                    {
                        sum += columns[xx * 3 + c];
                    }

                    target[x * 3 + c] = (byte)(sum / count);
                }
            }

            return columns;
        }, _ => { });

        return result;
    }
}
