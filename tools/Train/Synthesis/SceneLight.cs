using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// Where the light comes from and what its shadows look like: <see cref="ShadowPerHeight"/> is the
/// world offset of a shadow per unit of height, blur is in stud pitches, strength 0-255.
/// </summary>
public sealed record SceneLight(SKPoint ShadowPerHeight, double ShadowBlurInPitches, byte ShadowAlpha, double TopShade, double SideShade);
