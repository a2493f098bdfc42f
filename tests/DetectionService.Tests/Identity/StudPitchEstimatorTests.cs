using KitLens.AssetGen;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Identity;

/// <summary>The photo's stud pitch where the parts' tops show a period at a fraction of it.</summary>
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
}
