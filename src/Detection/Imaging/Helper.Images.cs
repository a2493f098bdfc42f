using System.Security.Cryptography;
using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Services;

public static partial class Helper
{
    public const string CameraPermission = "android.permission.CAMERA";

    /// <summary>
    /// A new texture: the source turned by one quarter turn, clockwise or counter-clockwise. Pixel rows run
    /// bottom-first; destination index (c + 1) * H - r - 1 takes source index N - 1 - (r * W + c) clockwise,
    /// r * W + c otherwise. The source is not changed.
    /// </summary>
    public static Texture2D rotateTexture(Texture2D originalTexture, bool clockwise) =>
        // The engine's quarter turn follows exactly these index formulas, ordered for the cache.
        PixelTransforms.QuarterTurn(originalTexture, clockwise);

    /// <summary>
    /// A new <paramref name="targetWidth"/> x <paramref name="targetHeight"/> texture: the largest centred region
    /// of the source with the target's proportions, scaled with bilinear filtering in single precision.
    /// </summary>
    public static Texture2D ResampleAndCrop(Texture2D source, int targetWidth, int targetHeight)
    {
        int w = source.Width;
        int h = source.Height;
        float sourceAspect = (float)w / h;
        float targetAspect = (float)targetWidth / targetHeight;
        float factor;
        int xOffset = 0;
        int yOffset = 0;
        if (sourceAspect > targetAspect)
        {
            factor = (float)targetHeight / h;
            xOffset = (int)((w - (h * targetAspect)) * 0.5f);
        }
        else
        {
            factor = (float)targetWidth / w;
            yOffset = (int)((h - (w / targetAspect)) * 0.5f);
        }
        ReadOnlySpan<Color32> pixels = source.GetPixelSpan();
        var target = new Color32[targetWidth * targetHeight];
        for (int y = 0; y < targetHeight; y++)
        {
            float py = Math.Clamp(yOffset + (y / factor), 0f, h - 1);
            int y0 = (int)MathF.Floor(py);
            int y1 = (int)MathF.Ceiling(py);
            float fy = py - y0;
            for (int x = 0; x < targetWidth; x++)
            {
                float px = Math.Clamp(xOffset + (x / factor), 0f, w - 1);
                int x0 = (int)MathF.Floor(px);
                int x1 = (int)MathF.Ceiling(px);
                float fx = px - x0;
                target[x + (y * targetWidth)] = Blend(
                    pixels[x0 + (w * y0)], pixels[x0 + (w * y1)], pixels[x1 + (w * y0)], pixels[x1 + (w * y1)], fx, fy);
            }
        }
        Texture2D result = Texture2D.CreateFromPixels(targetWidth, targetHeight, target, mipChain: true);
        result.Apply(updateMipmaps: true);
        return result;
    }

    /// <summary>The MD5 digest of the whole file as 32 lower-case hex digits; file errors reach the caller.</summary>
    public static string CalculateMD5(string filePath)
    {
        using FileStream stream = File.OpenRead(filePath);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>Makes sure the camera permission is held, asking for it if not; the answer is not awaited.</summary>
    public static void CheckCameraPermission()
    {
        IPermissions permissions = Engine.Services.Permissions;
        if (permissions.HasUserAuthorizedPermission(CameraPermission))
        {
            Engine.Log.Info("Camera permission has been granted.");
        }
        else
        {
            permissions.RequestUserPermission(CameraPermission);
        }
    }

    private static Color32 Blend(Color32 c11, Color32 c12, Color32 c21, Color32 c22, float fx, float fy) => new(
        Channel(c11.R, c12.R, c21.R, c22.R, fx, fy),
        Channel(c11.G, c12.G, c21.G, c22.G, fx, fy),
        Channel(c11.B, c12.B, c21.B, c22.B, fx, fy),
        Channel(c11.A, c12.A, c21.A, c22.A, fx, fy));

    private static byte Channel(byte c11, byte c12, byte c21, byte c22, float fx, float fy)
    {
        float left = Lerp(c11 / 255f, c12 / 255f, fy);
        float right = Lerp(c21 / 255f, c22 / 255f, fy);
        float value = Lerp(left, right, fx);
        return (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
