/*
 * Pins how a photo becomes the network's input: the size it is scaled to, and the order and offset
 * of its colour values.
 */
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Learned;

namespace KitLens.DetectionService.Tests.Learned;

public sealed class NetworkInputTests
{
    /// <summary>
    /// For 1600 x 900 the short side scales to 432, which is 13.5 times 32, and becomes 448; for
    /// 300 x 20 it scales to 51.2 and becomes 64.
    /// </summary>
    [Theory]
    [InlineData(1000, 750, 768, 576)]
    [InlineData(750, 1000, 576, 768)]
    [InlineData(800, 600, 768, 576)]
    [InlineData(1600, 900, 768, 448)]
    [InlineData(300, 20, 768, 64)]
    public void The_long_side_becomes_768_and_both_sides_multiples_of_32(int width, int height, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), NetworkInput.SizeFor(width, height));
    }

    [Fact]
    public void Planes_are_blue_green_red_with_the_channel_means_taken_off()
    {
        // A 2 x 1 photo: a pure red pixel and a pure blue one, kept at its size.
        var image = new AnalysisImage(2, 1, [255, 0, 0, 0, 0, 255], 2, 1);

        // Values are grouped by channel, not by pixel: both blues, both greens, then both reds.
        float[] planes = NetworkInput.Planes(image, 2, 1);

        Assert.Equal(
            [
                0 - NetworkInput.MeanBlue, 255 - NetworkInput.MeanBlue,
                0 - NetworkInput.MeanGreen, 0 - NetworkInput.MeanGreen,
                255 - NetworkInput.MeanRed, 0 - NetworkInput.MeanRed,
            ],
            planes);
    }
}
