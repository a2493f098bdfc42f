using KitLens.Platform.Scene;
using SkiaSharp;

namespace KitLens.Platform.Rendering;

/// <summary>Draws the stage's active canvases onto a Skia canvas of the window's size.</summary>
public sealed class StageRenderer
{
    public static readonly SKColor Background = new(0xF4, 0xF5, 0xF7);

    public void Draw(Stage stage, SKCanvas canvas, int width, int height)
    {
        canvas.Clear(Background);
    }
}
