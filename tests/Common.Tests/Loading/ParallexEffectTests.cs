/*
 * Runs ParallexEffect on an object that also holds a RawImage, with a Slider beside it, steps the
 * scene through TestHost and reads the image's UvRect for the drift and the repeat count.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Common.Tests.Loading;

public sealed class ParallexEffectTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_texture_drifts_one_width_per_second_and_repeats_as_the_slider_says()
    {
        var holder = new ScreenObject("parallax");
        RawImage raw = holder.AddComponent<RawImage>();
        RawImage elsewhere = new ScreenObject("other").AddComponent<RawImage>();
        Slider slider = new ScreenObject("slider").AddComponent<Slider>();
        slider.MaxValue = 6;
        slider.Value = 3;
        ParallexEffect effect = holder.AddComponent<ParallexEffect>();
        // The first step must replace this foreign image with the RawImage on the effect's own
        // object, and the foreign UvRect must stay at its full 0..1 rectangle.
        effect.rawImage = elsewhere;
        effect.slider = slider;

        _host.Step(1, 0f);
        Assert.Same(raw, effect.rawImage);
        float start = raw.UvRect.X;
        // Twenty steps of 0.1 s make 2 s, so X falls by two widths.
        _host.Step(20, 0.1f);

        Assert.Equal(start - 2f, raw.UvRect.X, 3);
        Assert.Equal(5f, raw.UvRect.Width, 4);
        Assert.Equal(1f, raw.UvRect.Height);
        Assert.Equal(new Rect(0, 0, 1, 1), elsewhere.UvRect);
    }
}
