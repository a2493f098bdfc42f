using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// A part's true box in photo pixels (y down, clipped to the photo), the long and short side of its top
/// face and the stud pitch where it lies, in photo pixels, and the colour it was drawn in (its tint, where
/// it is see-through). An ignored part is mostly outside the photo: finding it is neither right nor wrong.
/// </summary>
public sealed record TruthPart(double XMin, double YMin, double XMax, double YMax, double LongSide, double ShortSide, double StudPitch, PartShape Shape, bool Ignore, SKColor Colour = default, bool Transparent = false);
