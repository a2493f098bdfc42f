using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>The pitch's trend across a tilted photo, read from parts too small to show a stud grid of their own.</summary>
public sealed class PitchTrendTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    public static TheoryData<double, double, double> Trends => new()
    {
        // pitch at the centre, change across the photo left to right, top to bottom (shares of the pitch)
        { 20, 0, 0.5 },
        { 20, 0, -0.4 },
        { 12, 0.45, 0 },
        { 30, 0.3, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Trends))]
    public void Short_profiles_that_each_peak_at_their_own_pitch_give_the_trend_through_them(double pitch, double gx, double gy)
    {
        var parts = new List<(double X, double Y, double[] Sums, double[] Weights)>();
        foreach (double x in new[] { -0.4, -0.1, 0.2, 0.4 })
        {
            foreach (double y in new[] { -0.4, 0, 0.35 })
            {
                (double[] sums, double[] weights) = Profile(pitch * PhotoScale.TrendShare(gx, gy, x, y), 1.5);
                parts.Add((x, y, sums, weights));
            }
        }

        (double Pitch, double Bx, double By)? trend = PitchTrend.Fit(pitch * 1.1, parts);

        Assert.NotNull(trend);
        (double found, double bx, double by) = trend.Value;
        string read = $"pitch {found:F2}, slopes {bx / found:F3} / {by / found:F3}";
        Assert.True(Math.Abs(found / pitch - 1) < 0.04, read);
        Assert.True(Math.Abs(bx / found - gx) < 0.06 && Math.Abs(by / found - gy) < 0.06, read);
    }

    [Fact]
    public void Profiles_that_all_peak_at_one_pitch_give_no_trend()
    {
        var parts = new List<(double X, double Y, double[] Sums, double[] Weights)>();
        foreach (double x in new[] { -0.4, -0.1, 0.2, 0.4 })
        {
            foreach (double y in new[] { -0.4, 0, 0.35 })
            {
                (double[] sums, double[] weights) = Profile(18, 1.5);
                parts.Add((x, y, sums, weights));
            }
        }

        Assert.Null(PitchTrend.Fit(18, parts));
    }

    [Theory]
    [InlineData(30, 0.3)]
    [InlineData(40, 0.35)]
    [InlineData(40, 0)]
    public void Every_small_part_of_a_tilted_view_is_read_at_the_pitch_where_it_lies(double studsAcross, double tilt)
    {
        // None long enough for a stud grid of its own (two whole periods): the trend must come from them all.
        string[] names = ["plate_2x2_red", "brick_1x2_blue", "brick_1x1_yellow", "brick_2x2_green", "plate_1x2_orange", "plate_2x2_white"];
        var layout = new List<(string, double, double, double)>();
        int n = 0;
        foreach (double y in new[] { -0.3, 0, 0.3 })
        {
            foreach (double x in new[] { -0.36, -0.12, 0.12, 0.36 })
            {
                layout.Add((names[n % names.Length], x * studsAcross, y * 0.75 * studsAcross, 15 * (n % 3)));
                n++;
            }
        }

        Scene scene = TableScenes.Layout(studsAcross, tilt, [.. layout]);
        PreparedImage image = TableScenes.Prepare(s_detector, scene);
        List<string> misread = TableScenes.MisreadPitches(scene, image);

        Assert.True(misread.Count == 0, string.Join("; ", misread));
    }

    /// <summary>
    /// A part's pooled profile correlations, as a top of studs this pitch apart gives them: a cosine of
    /// the lag, over a profile <paramref name="periods"/> pitches long (fewer steps compared at longer
    /// lags, none beyond the length over 1.3, as the grid reading pools them).
    /// </summary>
    private static (double[] Sums, double[] Weights) Profile(double pitch, double periods)
    {
        int length = (int)(pitch * periods);
        var sums = new double[80];
        var weights = new double[80];
        for (int lag = 1; lag <= Math.Min(79, (int)(length / 1.3)); lag++)
        {
            weights[lag] = length - lag;
            sums[lag] = weights[lag] * Math.Cos(2 * Math.PI * lag / pitch);
        }

        return (sums, weights);
    }
}
