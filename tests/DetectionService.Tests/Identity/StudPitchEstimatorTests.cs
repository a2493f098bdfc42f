using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;
using KitLens.Train.Synthesis;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>The photo's stud pitch: where the parts' tops show a period at a fraction of it, and how it changes across a tilted view.</summary>
public sealed class StudPitchEstimatorTests
{
    private static readonly PartDetector s_detector = new(TestPhotos.Catalogue);

    [Fact]
    public void A_close_view_whose_tops_show_a_third_of_the_pitch_is_read_at_the_pitch_the_kit_sizes_fit()
    {
        // A close, slightly tilted view of tiles and plates (evaluation photo 15): the tiles' smooth tops
        // and the few studs show a regular period at about a third of the pitch, and the rings no clearer
        // at the pitch itself than the margin a multiple needs; every part read there is three, six or
        // twelve studs wide.
        Scene scene = EvaluationSet.Scenes(TestPhotos.Catalogue, 15)[14];
        PreparedImage image = TableScenes.Prepare(s_detector, scene);

        double truth = scene.StudPitch * image.Width / scene.Width;
        Assert.InRange(image.Scale.Pitch / truth, 0.9, 1.12);
    }

    public static TheoryData<int, string> EvaluationViews => new()
    {
        // Tilted views of few parts with a stud grid of their own: the parts' profiles show the trend only
        // faintly (below the correlation and the gain over one pitch that they must show alone), and the
        // parts' sides fit the kit's sizes clearly better under it. Under one pitch 5 of 9, 6 of 9 and 3 of
        // 10 parts were read within 8 %.
        { 31, "tilted 0.22, 14 studs across" },
        { 58, "tilted 0.14, 17 studs across" },
        { 91, "tilted 0.28, 46 studs across" },

        // Tilted views whose regions confirm the trend before touching parts are split and whose split
        // parts, cut at that trend's pitch, no longer tell it from one pitch: the trend is kept (one pitch
        // misread 7 of 9 and 3 of 7 parts).
        { 162, "tilted 0.34, 33 studs across" },
        { 193, "tilted 0.18, 43 studs across" },

        // Views within 0.04 of straight down whose profiles also show a faint trend, a false one: the
        // parts' sides fit no better under it, and one pitch holds (taken, it would misread 10 of 13
        // parts of the second).
        { 44, "straight down, 48 studs across" },
        { 103, "straight down, 13 studs across" },
    };

    [Theory]
    [MemberData(nameof(EvaluationViews))]
    public void Every_part_of_an_evaluation_view_is_read_at_the_pitch_where_it_lies(int index, string view)
    {
        Scene scene = EvaluationSet.Scenes(TestPhotos.Catalogue, index + 1)[index];
        PreparedImage image = TableScenes.Prepare(s_detector, scene);
        List<string> misread = TableScenes.MisreadPitches(scene, image);

        Assert.True(misread.Count == 0, $"{view}: {string.Join("; ", misread)}");
    }

    [Theory]
    [InlineData(22)]
    [InlineData(36)]
    [InlineData(65)]
    public void A_textured_table_seen_straight_down_keeps_one_pitch(int seed)
    {
        // Tiles and paper with writing: their texture makes the parts' profiles show a faint trend, and the
        // table's own regions (many, fitting no size the kit makes) and the parts' sides give it no support.
        SynthPhoto photo = new SceneSynthesizer(TextureLibrary.None).Generate(TexturedSeeds + seed, new SceneRequest(1600, 1200) { Textured = true, Tilted = false });
        PreparedImage image = s_detector.Prepare(ImageDecoder.Decode(photo.Jpeg, long.MaxValue));

        List<double> pitches = [.. photo.Parts.Where(t => !t.Ignore).Select(t => image.Scale.PitchAt(
            (t.XMin + t.XMax) / 2 * image.Width / photo.Width,
            (t.YMin + t.YMax) / 2 * image.Height / photo.Height))];
        Assert.True(pitches.Max() / pitches.Min() < 1.02, $"{photo.Surface}: pitch from {pitches.Min():F2} to {pitches.Max():F2} px");
    }

    /// <summary>Seeds far from the training set's and from the held-out benchmark's.</summary>
    private const int TexturedSeeds = 600_000_000;
}
