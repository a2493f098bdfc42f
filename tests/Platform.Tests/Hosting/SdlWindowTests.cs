using KitLens.Platform.Hosting.Sdl;
using KitLens.Platform.Rendering;
using SkiaSharp;

namespace KitLens.Platform.Tests.Hosting;

[Collection("Engine")]
public sealed class SdlWindowTests
{
    [SkippableFact]
    public void A_real_window_opens_draws_a_frame_and_closes()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        host.Run(maxFrames: 3);
        SKBitmap? frame = host.LastFrame;
        Assert.NotNull(frame);
        Assert.Equal(640, frame!.Width);
        Assert.Equal(400, frame.Height);
        Assert.Equal(StageRenderer.Background, frame.GetPixel(5, 5));
        Assert.Equal(StageRenderer.Background, frame.GetPixel(630, 390));
    }
}
