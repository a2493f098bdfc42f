using KitLens.Platform.Hosting.Sdl;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Rendering;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.TestSupport;
using SkiaSharp;

namespace KitLens.Platform.Tests.Hosting;

/// <summary>A real SDL window under the display (a virtual X server in CI); events go through SDL's own queue.</summary>
[Collection("Engine")]
public sealed class SdlWindowTests
{
    [SkippableFact]
    public void A_real_window_opens_draws_a_frame_and_closes()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        host.Run(maxFrames: 3);
        SKBitmap? frame = host.LastFrame;
        Assert.NotNull(frame);
        Assert.Equal(640, frame!.Width);
        Assert.Equal(400, frame.Height);
        Assert.Equal(StageRenderer.Background, frame.GetPixel(5, 5));
        Assert.Equal(StageRenderer.Background, frame.GetPixel(630, 390));
        Assert.Equal("KitLens test", host.Title);
    }

    [SkippableFact]
    public void Typed_and_composed_text_reach_the_focused_field()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        using var queue = new SdlEventQueue();
        Canvas canvas = UiFactory.Canvas("canvas");
        InputField field = UiFactory.InputField(canvas.Object, "name", "Type a name");
        UiFactory.PlaceTopLeft(field.Transform, 20, 20, 300, 40);
        host.Run(maxFrames: 1, restWhenIdle: false);
        field.ActivateInputField();

        queue.PushText("Καλη");
        queue.PushComposition("μέ", 0, 2);
        host.Run(maxFrames: 2, restWhenIdle: false);
        Assert.Equal("Καλη", field.Text);
        Assert.Equal("μέ", field.CompositionText);
        Assert.Equal("Καλημέ", field.TextComponent!.Value);

        queue.PushText("μέρα");
        host.Run(maxFrames: 2, restWhenIdle: false);
        Assert.Equal("Καλημέρα", field.Text);
        Assert.Equal(string.Empty, field.CompositionText);
        Assert.Equal("Καλημέρα", field.TextComponent.Value);
    }

    [SkippableFact]
    public void A_resize_of_the_window_relays_the_screen()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        Canvas canvas = UiFactory.Canvas("canvas");
        var panel = new KitLens.Platform.Scene.ScreenObject("panel", canvas.Object);
        panel.Transform.AnchorMin = Vector2.Zero;
        panel.Transform.AnchorMax = Vector2.One;
        host.Run(maxFrames: 2, restWhenIdle: false);
        Vector2 before = panel.Transform.WorldRect().Size;

        host.SetWindowSize(900, 500);
        host.Run(maxFrames: 10, restWhenIdle: false);

        Assert.Equal(new Vector2(900 * host.PixelScale, 500 * host.PixelScale), Engine.ScreenSize);
        Vector2 after = panel.Transform.WorldRect().Size;
        // The canvas scales to the new window, so the panel that fills it grows with it.
        Assert.True(after.X > before.X * 1.2f && after.Y > before.Y * 1.1f, $"{before} -> {after}");
        Assert.Equal((int)Engine.ScreenSize.X, host.LastFrame!.Width);
    }

    [SkippableFact]
    public void Files_dropped_in_one_drag_arrive_together_in_drop_order()
    {
        Skip.IfNot(SdlEventQueue.HasDisplay, "no display");
        using SdlHost host = SdlHost.Open("KitLens test", 640, 400);
        using var queue = new SdlEventQueue();
        var drops = new List<FileDropEvent>();
        Engine.Input.FilesDropped += drops.Add;

        queue.PushDrop(["/photos/b.jpg", "/photos/a.jpg", "/photos/c.png"], x: 30, y: 40);
        queue.PushDrop(["/notes.txt"]);
        host.Run(maxFrames: 2, restWhenIdle: false);

        Assert.Equal(2, drops.Count);
        Assert.Equal(["/photos/b.jpg", "/photos/a.jpg", "/photos/c.png"], drops[0].Paths);
        Assert.Equal(new Vector2(30 * host.PixelScale, Engine.ScreenSize.Y - (40 * host.PixelScale)), drops[0].Position);
        Assert.Equal(["/notes.txt"], drops[1].Paths);
    }
}
