/*
 * Checks the confidence threshold on the real detection screen: which rows and boxes stay active,
 * what the texts count, and what is stored as a preference. The tests take confidences from a live
 * reply and derive a threshold from them, since the detector's exact values are not fixed here;
 * the test of a stored filter uses 90 percent instead. They set the slider directly, step the host
 * and compare the screen with a count made from the predictions.
 */
using KitLens.Detection.Tests.Support;
using KitLens.Platform;
using KitLens.Platform.UI.Controls;

namespace KitLens.Detection.Tests.Viewer;

/// <summary>The legend's confidence filter hides what is below it, says how many, and is kept for the next run.</summary>
public sealed class ConfidenceFilterTests : IClassFixture<EmbeddedServiceFixture>
{
    private readonly EmbeddedServiceFixture _service;

    public ConfidenceFilterTests(EmbeddedServiceFixture service)
    {
        _service = service;
    }

    /// <summary>
    /// Looked up on each use, because the filter belongs to the screen that the current test's rig
    /// has loaded; use it only after creating the rig.
    /// </summary>
    private static Slider FilterSlider => ConfidenceFilter.instance!.slider!;

    /// <summary>
    /// A threshold of whole hundredths (as the slider keeps it) just above the middle of the detections'
    /// confidences, so that some pass and some do not and no rounding of the slider can move it.
    /// </summary>
    private static float Between(Datum datum)
    {
        // Needs at least two predictions, as a single one would give index -1. For 0.31, 0.52,
        // 0.61 and 0.90 the middle pair averages 0.565, which rounds up to 0.57: two are hidden
        // and two pass.
        double[] sorted = datum.predictions.Select(p => p.confidence).Order().ToArray();
        return (float)(Math.Ceiling((sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2 * 100) / 100);
    }

    private static void AssertFiltered(DetectionScreenRig rig, float threshold)
    {
        int hidden = 0;
        for (int k = 0; k < rig.Rows.Count; k++)
        {
            // Rounding as a double removes the float's error: 0.6f is slightly more than 0.6, so
            // without it a confidence of exactly 0.6 would be expected to fail. Rows and boxes are
            // paired by index with the same prediction.
            bool passes = rig.Rows[k].prediction!.confidence >= Math.Round(threshold, 2);
            hidden += passes ? 0 : 1;
            Assert.Equal(passes, rig.Rows[k].Object.ActiveSelf);
            Assert.Equal(passes, rig.Boxes[k].ActiveSelf);
        }
        // With nothing hidden the text is empty and not "0 hidden", so the comparison below holds
        // only for a positive count.
        Assert.True(hidden > 0);
        Assert.Equal($"{hidden} hidden", ConfidenceFilter.instance!.hiddenText!.Value);
    }

    [Fact]
    public void A_rows_count_of_parts_like_it_counts_only_those_the_filter_shows()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(Enumerable.Range(1, 12).Select(DetectionScreenRig.Sample).ToArray());
        JSONData reply = rig.Detect();
        // A photo and model where some part is found twice with different confidences.
        (Datum? datum, Prediction[]? found) = reply.data
            .Select(d => (d, d.predictions.GroupBy(p => p.name)
                .FirstOrDefault(g => g.Count() >= 2 && g.Min(p => p.confidence) < g.Max(p => p.confidence) - 0.02)?.ToArray()))
            .FirstOrDefault(pair => pair.Item2 is not null);
        // If no photo has such a pair, found is null and the test stops here. The spread of more
        // than 0.02 leaves room for rounding the threshold up by as much as a hundredth while the
        // surest part still passes.
        Prediction[] alike = Assert.IsType<Prediction[]>(found);
        rig.Host.ClickAt(KitLens.Platform.Hosting.HeadlessHost.CentreOf(rig.Cells.Children[rig.Strip.imagesData.FindIndex(e => e.fileName == datum!.imageName)]));
        rig.Legend.detectionModelDropdown!.Value = reply.models.FindIndex(m => m.key == datum!.modelKey);
        rig.Host.Step(2);
        // Reads the screen anew on each call, so the same function serves before and after the
        // filter moves.
        string[] Counts() => rig.Rows.Where(r => r.Object.ActiveSelf && r.prediction!.name == alike[0].name).Select(r => r.detailText!.Value).ToArray();
        Assert.All(Counts(), text => Assert.EndsWith($"{alike.Length} in this photo", text, StringComparison.Ordinal));

        // Just above the least sure of them: that one goes, and the rows left count one fewer.
        float threshold = (float)(Math.Ceiling((alike.Min(p => p.confidence) * 100) + 1e-6) / 100);
        // The tiny addition lifts a value already on a hundredth to the next one: a lowest
        // confidence of 0.61 gives 0.62, just as 0.614 does, so the least sure part always falls
        // below.
        FilterSlider.Value = threshold;
        rig.Host.Step();

        int shown = alike.Count(p => p.confidence >= threshold);
        Assert.InRange(shown, 1, alike.Length - 1);
        Assert.Equal(shown, Counts().Length);
        Assert.All(Counts(), text => Assert.EndsWith($"{shown} in this photo", text, StringComparison.Ordinal));
    }

    [Fact]
    public void The_slider_hides_boxes_and_rows_below_it_and_counts_them()
    {
        using var rig = new DetectionScreenRig(_service.BaseUrl);
        rig.AddPhotos(DetectionScreenRig.Sample(1));
        JSONData reply = rig.Detect();
        Datum datum = reply.data.First(d => d.modelKey == reply.models[0].key);
        Assert.All(rig.Boxes, b => Assert.True(b.ActiveSelf));
        float threshold = Between(datum);

        FilterSlider.Value = threshold;
        rig.Host.Step();

        AssertFiltered(rig, threshold);
        // The preference holds whole percent, so 0.57 is stored as 57. The fallback of -1 makes a
        // threshold that was not saved fail the check.
        Assert.Equal((int)MathF.Round(threshold * 100), Engine.Services.Preferences.GetInt(ConfidenceFilter.PreferenceKey, -1));

        // The all-boxes switch brings back only the boxes that pass.
        rig.Host.Click("DetectionCanvas/Body/Legend/Header/AllBoxes");
        // The second click puts the switch back on, which must not reactivate boxes that the
        // filter hides.
        rig.Host.Click("DetectionCanvas/Body/Legend/Header/AllBoxes");
        AssertFiltered(rig, threshold);

        FilterSlider.Value = 0;
        rig.Host.Step();
        Assert.All(rig.Boxes, b => Assert.True(b.ActiveSelf));
        Assert.All(rig.Rows, r => Assert.True(r.Object.ActiveSelf));
        Assert.Equal(string.Empty, ConfidenceFilter.instance!.hiddenText!.Value);
    }

    [Fact]
    public void The_filter_is_kept_between_runs()
    {
        // The rig writes preferences before it loads the screen, so the filter finds 90 as if an
        // earlier run had left it.
        using var rig = new DetectionScreenRig(_service.BaseUrl, preferences: new Dictionary<string, int> { [ConfidenceFilter.PreferenceKey] = 90 });
        Assert.Equal(0.9f, FilterSlider.Value, 3);
        Assert.Contains("90%", ConfidenceFilter.instance!.valueText!.Value);
        rig.AddPhotos(DetectionScreenRig.Sample(1));

        // The filter is already set when these results arrive, so new rows and boxes must obey it
        // without the slider moving.
        rig.Detect();

        Assert.All(rig.Rows, r => Assert.Equal(r.prediction!.confidence >= 0.9, r.Object.ActiveSelf));
        Assert.All(rig.Boxes, b => Assert.Equal(b.GetComponent<DetectionBox>()!.Prediction!.confidence >= 0.9, b.ActiveSelf));
    }
}
