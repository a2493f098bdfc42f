using SkiaSharp;

namespace KitLens.AssetGen;

/// <summary>
/// Everything needed to render one photo: size, stud pitch, table surface, lighting, shadow depth,
/// defocus (Gaussian sigma in pixels) and the parts.
/// Scenes come from <see cref="SceneGenerator"/> and are drawn by <see cref="SceneRenderer"/>.
/// </summary>
public sealed record Scene(
    int Width,
    int Height,
    double StudPitch,
    SKColor Surface,
    double Brightness,
    double Vignette,
    double GradientX,
    double GradientY,
    double NoiseSigma,
    int NoiseSeed,
    IReadOnlyList<ScenePart> Parts,
    byte ShadowAlpha = 80,
    double BlurSigma = 0);
