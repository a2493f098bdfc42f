using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>A photographed surface and the name it is known by.</summary>
public sealed record NamedTexture(string Name, SKBitmap Bitmap);
