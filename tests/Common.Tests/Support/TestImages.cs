using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;

namespace KitLens.Common.Tests.Support;

public static class TestImages
{
    /// <summary>A PNG of <paramref name="width"/> x <paramref name="height"/> pixels of one colour.</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(200, 40, 40, 255));
        using Texture2D texture = Texture2D.CreateFromPixels(width, height, pixels, false);
        return texture.EncodeToPNG();
    }
}
